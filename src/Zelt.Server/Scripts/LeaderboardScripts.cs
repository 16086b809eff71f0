using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_LBS_V2": the club's daily, weekly and monthly boards plus the player's undelivered prize messages.</summary>
public sealed class GetLeaderboardsScript(Leaderboards leaderboards) : IEventScript
{
    public string EventKey => "GET_LBS_V2";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(await leaderboards.GetForPlayerAsync(context.RequirePlayer(), context.Cancel));
}
