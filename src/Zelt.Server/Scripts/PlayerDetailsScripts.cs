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

/// <summary>"GET_PLAYER_DETAILS" ("filter" = "balance"): the same player fields; the app uses the balances.</summary>
public sealed class GetPlayerDetailsScript(PlayerProfile profiles) : IEventScript
{
    public string EventKey => "GET_PLAYER_DETAILS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(await profiles.ScriptDataAsync(context.RequirePlayer(), context.Cancel));
}
