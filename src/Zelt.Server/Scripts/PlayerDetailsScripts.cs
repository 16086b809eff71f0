using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_PLAYER_ACCOUNT_DETAILS": the player's details and wheel page.</summary>
public sealed class GetPlayerAccountDetailsScript(PlayerProfile profiles) : IEventScript
{
    public string EventKey => "GET_PLAYER_ACCOUNT_DETAILS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(await profiles.ScriptDataAsync(context.RequirePlayer(), context.Cancel));
}

/// <summary>
/// "GET_PLAYER_DETAILS": with "filter" = "balance", only "playerDetails" read in one query (the app
/// copies the balances; the wheel page it holds from sign-in stays); without a filter, the same
/// fields as the account details, wheel page included.
/// </summary>
public sealed class GetPlayerDetailsScript(PlayerProfile profiles) : IEventScript
{
    public const string BalanceFilter = "balance";

    public string EventKey => "GET_PLAYER_DETAILS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var playerId = context.RequirePlayer();
        var filter = context.Request["filter"];
        if (filter is null) return ScriptResult.Ok(await profiles.ScriptDataAsync(playerId, context.Cancel));
        if (ScriptArgs.Text(context.Request, "filter") is BalanceFilter)
            return ScriptResult.OkUtf8(await profiles.DetailsOnlyAsync(playerId, context.Cancel));
        return ScriptResult.Fail($"Unknown filter {filter.ToJsonString()}: send \"{BalanceFilter}\" or no filter.", "BAD_FILTER");
    }
}
