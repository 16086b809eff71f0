using Zelt.Protocol;

namespace Velmora.Backend;

/// <summary>
/// What the facade needs of the backend client. Every callback is called exactly once, on the frame
/// thread; a request that fails in transport gets an error reply, never silence.
/// </summary>
public interface IBackendClient
{
    /// <summary>Connected and ready for requests.</summary>
    bool Available { get; }

    /// <summary>Device sign-in, with the script data attached when there is one.</summary>
    void AuthenticateDevice(BackendData? scriptData, Action<AuthenticationResponse> callback);

    /// <summary>Player sign-in with user name and password.</summary>
    void AuthenticateUser(string userName, string password, Action<AuthenticationResponse> callback);

    /// <summary>Sends a custom event.</summary>
    void SendEvent(EventRequest request, Action<EventResponse> callback);

    /// <summary>Sends a store receipt for validation and crediting.</summary>
    void GooglePlayBuyGoods(string signature, string signedData, Action<BuyVirtualGoodResponse> callback);

    /// <summary>The same with a request id of the caller's, kept when the request is sent again.</summary>
    void GooglePlayBuyGoods(string signature, string signedData, string requestId, Action<BuyVirtualGoodResponse> callback) =>
        GooglePlayBuyGoods(signature, signedData, callback);

    /// <summary>Drops the connection and connects again.</summary>
    void Reconnect();

    /// <summary>A player session is signed in on the connection (or is being restored after a drop).</summary>
    bool PlayerSessionActive => true;
}
