using System.Collections;
using Velmora.Engine;
using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>
/// Requests that move money (a voucher claim, a promo code, a purchase validation) carry a request id
/// of their own. When the reply is lost to a dropped connection, the same request, with the same id,
/// is sent again once the client is connected; the server answers a repeated id with its
/// first outcome, so a resend never spends twice.
/// </summary>
public static partial class BackendService
{
    /// <summary>How many times a money request is sent at most.</summary>
    public const int MoneyRequestSends = 3;

    /// <summary>How long a resend waits for the connection to come back, in frame time.</summary>
    public const double MoneyRequestReconnectWait = 20;

    /// <summary>A fresh id for one player action (one press of a claim, one purchase).</summary>
    public static string NewRequestId() => "m-" + Guid.NewGuid().ToString("N");

    /// <summary>Whether a reply is the client's own word that the server's answer never arrived.</summary>
    public static bool IsLostReply(ResponseFrame response) =>
        response.Errors?.GetObject("error")?.GetString("errorCode") is ErrorShapes.Timeout or ErrorShapes.ConnectionLost or ErrorShapes.NotConnected;

    // a dropped connection is worth sending again over the next one; a time-out (the server slow to
    // answer) is not: the player has waited long enough and hears what to do instead
    private static bool IsDropped(ResponseFrame response) =>
        response.Errors?.GetObject("error")?.GetString("errorCode") is ErrorShapes.ConnectionLost or ErrorShapes.NotConnected;

    /// <summary>Sends the event with its own request id, again with the same id while the reply is lost.</summary>
    internal static void SendOnce(EventRequest request, Action<EventResponse> callback)
    {
        request.RequestId ??= NewRequestId();
        Resend(1, send => client.SendEvent(request, send), callback);
    }

    private static void Resend<T>(int attempt, Action<Action<T>> send, Action<T> callback) where T : ResponseFrame
    {
        send(response =>
        {
            if (!IsDropped(response) || attempt >= MoneyRequestSends || BackendRoutines.Get() is not { } routines)
            {
                callback(response);
                return;
            }
            Log.Warning("A money request lost its reply; sending it again with the same id");
            routines.StartRoutine(AfterReconnect(() => Resend(attempt + 1, send, callback), () => callback(response)));
        });
    }

    private static IEnumerator AfterReconnect(Action resend, Action giveUp)
    {
        var waited = 0.0;
        // one frame at least, so a reply that failed at once does not loop within the frame
        yield return null;
        while (!client.Available && waited < MoneyRequestReconnectWait)
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (client.Available) resend();
        else giveUp();
    }
}
