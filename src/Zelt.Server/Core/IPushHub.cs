using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>Pushes a tagged script message to every socket signed in as the player (on any node).</summary>
public interface IPushHub
{
    Task PushAsync(long playerId, string tag, JsonObject data, CancellationToken ct = default);

    /// <summary>Pushes a tagged script message to every open socket, signed in or not (on any node).</summary>
    Task BroadcastAsync(string tag, JsonObject data, CancellationToken ct = default) => Task.CompletedTask;
}
