namespace Zelt.Server.Core;

/// <summary>
/// The wheel page for "launchWheelSpin": a signed token for the spin API and nothing read from the
/// database; the page asks the state API for the wheel and the balance when it opens.
/// </summary>
public sealed class WheelPage(WheelTokens tokens, GamePages pages) : IWheelPageProvider
{
    public async Task<string> GetLaunchHtmlAsync(long playerId, CancellationToken ct) =>
        pages.WheelPage(await tokens.IssueAsync(playerId, ct));
}
