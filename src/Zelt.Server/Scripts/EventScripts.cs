using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"GET_EVENTS": the coming events of the player's club; a guest gets those of the club named by "clubID" (or the first open club).</summary>
public sealed class GetEventsScript(EventFeed feed) : IEventScript
{
    public string EventKey => "GET_EVENTS";
    public ScriptAccess Access => ScriptAccess.Device;

    public async Task<ScriptResult> RunAsync(ScriptContext context) =>
        ScriptResult.Ok(context.PlayerId is { } playerId
            ? await feed.FeedAsync(playerId, context.Cancel)
            : await feed.GuestFeedAsync(ScriptArgs.Long(context.Request, "clubID"), context.Cancel));
}
