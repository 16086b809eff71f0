namespace Zelt.Server.Core;

/// <summary>Creates the jackpot pools and the demo club events on start.</summary>
public sealed class GameContentSeeder(Jackpots jackpots, EventFeed events) : IContentSeeder
{
    public async Task SeedAsync(CancellationToken ct = default)
    {
        await jackpots.EnsureSeededAsync(ct);
        await events.EnsureSeededAsync(ct);
    }
}
