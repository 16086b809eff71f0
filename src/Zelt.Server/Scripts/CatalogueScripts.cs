/*
 * Answers the game-list and favourite events by turning loosely typed request JSON into checked
 * arguments for the CatalogueLists that both scripts use. Listing is open to a device with no
 * player, while changing a favourite needs a signed-in player. Malformed requests are refused with
 * an error code before CatalogueLists is called.
 */
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_GAMES": the lists of one category. Guests (no player yet) get an empty favourites list.</summary>
public sealed class GetGamesScript(CatalogueLists lists) : IEventScript
{
    public string EventKey => "GET_GAMES";
    public ScriptAccess Access => ScriptAccess.Device;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var gameType = ScriptArgs.Text(context.Request, "gameType");
        if (string.IsNullOrWhiteSpace(gameType))
            return ScriptResult.Fail("Choose a game type: slots, casino, fun or other.", "BAD_GAME_TYPE");
        // A missing or non-text filter becomes "all", but an empty string is passed on as it is.
        var filter = ScriptArgs.Text(context.Request, "filterType") ?? "all";
        return ScriptResult.Ok(await lists.GetGamesAsync(context.PlayerId, filter, gameType, context.Cancel));
    }
}

/// <summary>"FAVOURITE_GAMES": "add" or "Remove Favourite" one game; repeating either changes nothing.</summary>
public sealed class FavouriteGamesScript(CatalogueLists lists) : IEventScript
{
    public string EventKey => "FAVOURITE_GAMES";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        // If "payload" is missing or not an object, both reads below give null and the request
        // ends as BAD_REQUEST.
        var payload = context.Request["payload"] as JsonObject;
        var action = ScriptArgs.Text(payload, "action");
        var gameId = ScriptArgs.Long(payload, "gameID");
        if (gameId is null) return ScriptResult.Fail("The favourite request names no game.", "BAD_REQUEST");
        bool add;
        if (action == "add") add = true;
        else if (action == "Remove Favourite") add = false;
        else return ScriptResult.Fail($"Unknown favourite action '{action}'.", "BAD_ACTION");
        // False is answered as an unknown game, so repeating an add or a removal has to return
        // true.
        if (!await lists.SetFavouriteAsync(context.RequirePlayer(), gameId.Value, add, context.Cancel))
            return ScriptResult.Fail($"Game {gameId} does not exist.", "GAME_NOT_FOUND");
        return ScriptResult.Ok(new JsonObject { ["gameID"] = gameId.Value, ["favourite"] = add });
    }
}
