/*
 * Turns each facade call into a request object sent over the one socket client, which VelmoraApp
 * builds, wraps here and then starts; VelmoraApp installs this wrapper as BackendService.Client.
 */
using Velmora.Backend;
using Zelt.Client;
using Zelt.Protocol;

namespace Velmora;

/// <summary>The facade's client over a real socket to the Zelt server; replies arrive through the client's post queue.</summary>
public sealed class ZeltBackendClient(ZeltClient client) : IBackendClient, IAsyncDisposable
{
    /// <summary>
    /// Checked while the wrapper is constructed, so a null client throws there and not at the first
    /// send.
    /// </summary>
    public ZeltClient Client { get; } = client ?? throw new ArgumentNullException(nameof(client));

    /// <summary>
    /// Asked of the socket client on each read, so the answer can change between two calls.
    /// </summary>
    public bool Available => Client.Available;

    public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) =>
        new DeviceAuthenticationRequest().SetScriptData(scriptData).Send(Client, callback);

    public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) =>
        new AuthenticationRequest().SetUserName(userName).SetPassword(password).Send(Client, callback);

    public void SendEvent(EventRequest request, Action<EventResponse> callback) => request.Send(Client, callback);

    public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) =>
        new GooglePlayBuyGoodsRequest().SetSignature(signature).SetSignedData(signedData).Send(Client, callback);

    public void Reconnect() => Client.Reconnect();

    /// <summary>
    /// Disposes the client passed in, so the wrapper owns it; VelmoraApp awaits this before it
    /// stops the embedded server.
    /// </summary>
    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
