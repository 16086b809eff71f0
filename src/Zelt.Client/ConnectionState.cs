namespace Zelt.Client;

public enum ConnectionState
{
    /// <summary>Not started, or disposed.</summary>
    Stopped,
    /// <summary>Opening the socket.</summary>
    Connecting,
    /// <summary>The socket is open and the previous session is being signed in again.</summary>
    Restoring,
    /// <summary>Open and ready for requests.</summary>
    Connected,
    /// <summary>Waiting for the reconnect delay after a drop or a failed attempt.</summary>
    WaitingToReconnect,
}
