using System.Text.Json.Nodes;

namespace Zelt.Server.Core;

/// <summary>Pushes a tagged script message to every socket signed in as the player (on any node).</summary>
public interface IPushHub
{
    Task PushAsync(long playerId, string tag, JsonObject data, CancellationToken ct = default);
}
