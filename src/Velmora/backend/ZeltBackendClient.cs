using Zelt.Client;
using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>The facade's client over a Zelt socket; replies reach the callbacks through the client's dispatcher.</summary>
public sealed class ZeltBackendClient(ZeltClient client) : IBackendClient, IAsyncDisposable
{
    public ZeltClient Client { get; } = client ?? throw new ArgumentNullException(nameof(client));

    /// <summary>
    /// Opens a socket to the backend at a ws:// or wss:// address, with replies handed to the frame thread,
    /// and starts connecting. Assign the result to <see cref="BackendService.Client"/>.
    /// </summary>
    public static ZeltBackendClient Connect(Uri url, string? deviceId = null, Action<string>? log = null)
    {
        var client = new ZeltClient(new ZeltClientOptions
        {
            Url = url,
            Post = Velmora.Engine.MainThread.Dispatcher,
            DeviceId = deviceId,
            Log = log,
        });
        client.Start();
        return new ZeltBackendClient(client);
    }

    public bool Available => Client.Available;

    public bool PlayerSessionActive => Client.PlayerAuthenticated || !Client.Available;

    public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) =>
        new DeviceAuthenticationRequest().SetScriptData(scriptData).Send(Client, callback);

    public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) =>
        new AuthenticationRequest().SetUserName(userName).SetPassword(password).Send(Client, callback);

    public void SendEvent(EventRequest request, Action<EventResponse> callback) => request.Send(Client, callback);

    public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) =>
        new GooglePlayBuyGoodsRequest().SetSignature(signature).SetSignedData(signedData).Send(Client, callback);

    public void GooglePlayBuyGoods(string signature, string signedData, string requestId, Action<BuyVirtualGoodResponse> callback) =>
        new GooglePlayBuyGoodsRequest { RequestId = requestId }.SetSignature(signature).SetSignedData(signedData).Send(Client, callback);

    public void Reconnect() => Client.Reconnect();

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
