namespace Zelt.Server.Core;

/// <summary>The wheel page sent as "launchWheelSpin" with the player's details.</summary>
public interface IWheelPageProvider
{
    Task<string> GetLaunchHtmlAsync(long playerId, CancellationToken ct);
}

/// <summary>Used when no module registers a wheel page.</summary>
public sealed class NoWheelPageProvider : IWheelPageProvider
{
    public Task<string> GetLaunchHtmlAsync(long playerId, CancellationToken ct) => Task.FromResult("");
}
