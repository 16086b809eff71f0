/*
 * Serves the leaderboards and takes back the receipts for their prize messages, both through
 * Leaderboards and both for the signed-in player only. A client fetches the boards with their
 * undelivered messages, then sends the ids it has read so that they stop coming.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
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

/// <summary>"ACK_LB_REWARDS": the player has read these prize messages ("rewardIds", a list); they are not sent again.</summary>
public sealed class AcknowledgeLeaderboardRewardsScript(Leaderboards leaderboards) : IEventScript
{
    public string EventKey => "ACK_LB_REWARDS";
    public ScriptAccess Access => ScriptAccess.Player;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        if (context.Request["rewardIds"] is not JsonArray list)
            return ScriptResult.Fail("rewardIds must be a list of message ids.", "BAD_REQUEST");
        var ids = new List<long>();
        // Ids may come as text or numbers: "12" and 12 both give 12. The first item that is
        // neither, such as 12.5 or null, refuses the whole list, so nothing is acknowledged in
        // part.
        foreach (var item in list)
        {
            if (item is JsonValue v && v.GetValueKind() == JsonValueKind.String && long.TryParse(v.GetValue<string>(), out var fromText)) ids.Add(fromText);
            else if (item is JsonValue n && n.GetValueKind() == JsonValueKind.Number && n.TryGetValue<long>(out var number)) ids.Add(number);
            else return ScriptResult.Fail("rewardIds must be a list of message ids.", "BAD_REQUEST");
        }
        // Exactly 200 ids still pass, and duplicates count towards the limit. An empty list is
        // passed on.
        if (ids.Count > 200) return ScriptResult.Fail("Too many message ids at once.", "BAD_REQUEST");
        var changed = await leaderboards.AcknowledgeAsync(context.RequirePlayer(), ids, context.Cancel);
        return ScriptResult.Ok(new JsonObject { ["acknowledged"] = changed });
    }
}
