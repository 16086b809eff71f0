namespace Zelt.Server.Core;

/// <summary>Creates the jackpot pools on start; demo club events are generated when a feed is asked for.</summary>
public sealed class GameContentSeeder(Jackpots jackpots) : IContentSeeder
{
    public async Task SeedAsync(CancellationToken ct = default)
    {
        await jackpots.EnsureSeededAsync(ct);
    }
}
