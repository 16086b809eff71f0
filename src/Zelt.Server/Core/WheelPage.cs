namespace Zelt.Server.Core;

/// <summary>The wheel page for "launchWheelSpin": the wheel's segments and a signed token for the spin API.</summary>
public sealed class WheelPage(WheelBonus wheel, WheelTokens tokens, GamePages pages, Storage.IDatabase db) : IWheelPageProvider
{
    public async Task<string> GetLaunchHtmlAsync(long playerId, CancellationToken ct)
    {
        var token = await tokens.IssueAsync(playerId, ct);
        var details = await wheel.DetailsAsync(playerId, ct);
        await using var conn = await db.OpenAsync(ct);
        var (coins, _) = await WalletLedger.ReadAsync(conn, playerId);
        return pages.WheelPage(token, details, coins);
    }
}
