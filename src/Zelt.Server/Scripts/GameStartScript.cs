using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Server.Scripts;

/// <summary>"START_GAME": opens a game session and answers with the page ("html") or its address ("url").</summary>
public sealed class GameStartScript(GameLauncher launcher, IDatabase db, ILogger<GameStartScript> log) : IEventScript
{
    public string EventKey => "START_GAME";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var playerId = context.RequirePlayer();
        var gameId = ScriptArgs.Long(context.Request, "gameID");
        if (gameId is null) return ScriptResult.Fail("No game was chosen.", "GAME_NOT_FOUND");
        var ip = ScriptArgs.Text(ScriptArgs.Object(context.Request, "providerDetails"), "playerIP") ?? "";
        await using (var conn = await db.OpenAsync(context.Cancel))
        {
            var suspended = await conn.QuerySingleOrDefaultAsync<long?>("SELECT CAST(CASE WHEN is_suspended THEN 1 ELSE 0 END AS BIGINT) FROM players WHERE id = @playerId", new { playerId });
            if (suspended is null or not 0) return ScriptResult.Fail("This account cannot play games.", "ACCOUNT_SUSPENDED");
        }
        try
        {
            var launch = await launcher.StartAsync(playerId, gameId.Value, ip, context.Cancel);
            log.LogInformation("Player {Player} launched game {Game} ({Type})", playerId, gameId, launch.LaunchType);
            return ScriptResult.Ok(launch.ToScriptData());
        }
        catch (GameLaunchRefusedException e)
        {
            return ScriptResult.Fail(e.Message, e.Code);
        }
    }
}
