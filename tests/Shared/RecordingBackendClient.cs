using System.Text;
using Velmora.Backend;
using Zelt.Protocol;

namespace Velmora.Testing;

/// <summary>
/// Passes every call on to the app's real client and records what the facade sends and gets back: the
/// event keys in order, each reply (its text, and the error when the server refused it), the bytes both
/// ways and the requests still unanswered. Safe to read while replies arrive on other threads.
/// </summary>
public sealed class RecordingBackendClient(IBackendClient inner) : IBackendClient
{
    public readonly record struct Reply(string Key, string Json, string? Error);

    private readonly object gate = new();
    private readonly List<string> keys = [];
    private readonly List<Reply> replies = [];
    private long requestBytes, replyBytes;
    private int pending;

    public List<string> Keys { get { lock (gate) return [.. keys]; } }
    public List<Reply> Replies { get { lock (gate) return [.. replies]; } }
    public int Pending { get { lock (gate) return pending; } }
    public long RequestBytes { get { lock (gate) return requestBytes; } }
    public long ReplyBytes { get { lock (gate) return replyBytes; } }

    /// <summary>How many times each event key was sent.</summary>
    public Dictionary<string, int> ByKey() { lock (gate) return keys.GroupBy(k => k).ToDictionary(g => g.Key, g => g.Count()); }

    /// <summary>Forgets what was recorded (requests in flight stay counted as pending).</summary>
    public void Reset()
    {
        lock (gate)
        {
            keys.Clear();
            replies.Clear();
            requestBytes = replyBytes = 0;
        }
    }

    public bool Available => inner.Available;
    public bool PlayerSessionActive => inner.PlayerSessionActive;

    public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) => inner.AuthenticateDevice(scriptData, callback);

    public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) => inner.AuthenticateUser(userName, password, callback);

    public void SendEvent(EventRequest request, Action<EventResponse> callback)
    {
        var key = request.EventKey ?? "";
        lock (gate)
        {
            keys.Add(key);
            requestBytes += Encoding.UTF8.GetByteCount(request.JSONString);
            pending++;
        }
        inner.SendEvent(request, response =>
        {
            lock (gate)
            {
                pending--;
                replyBytes += Encoding.UTF8.GetByteCount(response.JSONString);
                replies.Add(new Reply(key, response.JSONString, response.HasErrors ? response.Errors?.JSON ?? "error" : null));
            }
            callback(response);
        });
    }

    public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) => inner.GooglePlayBuyGoods(signature, signedData, callback);

    public void GooglePlayBuyGoods(string signature, string signedData, string requestId, Action<BuyVirtualGoodResponse> callback) =>
        inner.GooglePlayBuyGoods(signature, signedData, requestId, callback);

    public void Reconnect() => inner.Reconnect();
}
