namespace Zelt.Server.Core;

/// <summary>The wheel page for "launchWheelSpin": the wheel's segments and a signed token for the spin API.</summary>
public sealed class WheelPage(WheelBonus wheel, WheelTokens tokens, GamePages pages) : IWheelPageProvider
{
    public async Task<string> GetLaunchHtmlAsync(long playerId, CancellationToken ct)
    {
        var token = await tokens.IssueAsync(playerId, ct);
        var details = await wheel.DetailsAsync(playerId, ct);
        return pages.WheelPage(token, details);
    }
}
