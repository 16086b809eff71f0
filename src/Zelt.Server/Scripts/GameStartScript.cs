/*
 * Checks a start request and hands it to GameLauncher, which opens the session. The order is
 * player, game id, suspension, launch, so a suspended account never reaches the launcher. A
 * refusal by the launcher arrives as an exception and becomes an ordinary failure reply.
 */
using System.Text.Json.Nodes;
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
        // Only a definite false lets the player through; a null answer is refused just like true.
        if (await PlayerProfile.IsSuspendedAsync(db, playerId, context.Cancel) is not false)
            return ScriptResult.Fail("This account cannot play games.", "ACCOUNT_SUSPENDED");
        try
        {
            var launch = await launcher.StartAsync(playerId, gameId.Value, ip, context.Cancel);
            log.LogInformation("Player {Player} launched game {Game} ({Type})", playerId, gameId, launch.LaunchType);
            return ScriptResult.Ok(launch.ToScriptData());
        }
        catch (GameLaunchRefusedException e)
        {
            // The exception's message is sent to the client as it stands. Other exception types
            // are not caught here.
            return ScriptResult.Fail(e.Message, e.Code);
        }
    }
}
