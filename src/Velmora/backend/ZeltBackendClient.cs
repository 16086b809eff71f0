using Zelt.Client;
using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>The facade's client over a Zelt socket; replies reach the callbacks through the client's dispatcher.</summary>
public sealed class ZeltBackendClient(ZeltClient client) : IBackendClient, IAsyncDisposable
{
    public ZeltClient Client { get; } = client ?? throw new ArgumentNullException(nameof(client));

    public bool Available => Client.Available;

    public void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback) =>
        new DeviceAuthenticationRequest().SetScriptData(scriptData).Send(Client, callback);

    public void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback) =>
        new AuthenticationRequest().SetUserName(userName).SetPassword(password).Send(Client, callback);

    public void SendEvent(EventRequest request, Action<EventResponse> callback) => request.Send(Client, callback);

    public void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback) =>
        new GooglePlayBuyGoodsRequest().SetSignature(signature).SetSignedData(signedData).Send(Client, callback);

    public void Reconnect() => Client.Reconnect();

    public ValueTask DisposeAsync() => Client.DisposeAsync();
}
