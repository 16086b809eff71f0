/*
 * Stands in for a connection by turning each request into a locally built error reply, so callers
 * run their normal failure path and need no null check. The request methods ignore their arguments
 * except the callback and the event request, and all go through Fail, which needs the request only
 * to shape the reply.
 */
using Zelt.Protocol;
using Velmora.Engine;

namespace Velmora.Backend;

/// <summary>The client in place until a real one is set: never available, answers every request with "not connected".</summary>
internal sealed class DisconnectedClient : IBackendClient
{
    public bool Available => false;

    public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) =>
        Fail(new DeviceAuthenticationRequest(), j => callback(new AuthenticationResponse(j)));

    public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) =>
        Fail(new AuthenticationRequest(), j => callback(new AuthenticationResponse(j)));

    public void SendEvent(EventRequest request, Action<EventResponse> callback) =>
        Fail(request, j => callback(new EventResponse(j)));

    public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) =>
        Fail(new GooglePlayBuyGoodsRequest(), j => callback(new BuyVirtualGoodResponse(j)));

    public void Reconnect() { }

    /// <summary>
    /// The reply is built at once from the request's own class tag, then posted, which keeps the
    /// interface's rule that callbacks run on the frame thread.
    /// </summary>
    private static void Fail(RequestFrame request, Action<System.Text.Json.Nodes.JsonObject> deliver)
    {
        var error = ErrorShapes.ClientError(request.ClassTag, ErrorShapes.MessageFor(ErrorShapes.NotConnected), ErrorShapes.NotConnected);
        var reply = request.CreateErrorReply(null, error);
        MainThread.Post(() => deliver(reply));
    }
}
