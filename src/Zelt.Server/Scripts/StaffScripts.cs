/*
 * Answers event keys for staff. A handler reads its arguments from the request, passes them with
 * the staff actor to one StaffDesk call, and turns the result into JSON. The desk's tuple ends in
 * a refusal: when it is set, StaffResult.Fail makes the reply, and the other elements may be read
 * only after that check, which is what the null-forgiving marks rely on. The handlers decide
 * nothing about clubs or roles beyond declaring staff access, so such refusals have to come from
 * the desk.
 */
using System.Text.Json.Nodes;
using Zelt.Server.Core;

namespace Zelt.Server.Scripts;

/// <summary>"reports_FINDPLAYER": players whose e-mail or display name contains "searchField", paged by "skip" and "limit", at the staff member's clubs.</summary>
public sealed class FindPlayerScript(StaffDesk desk) : IEventScript
{
    public string EventKey => "reports_FINDPLAYER";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        // A null skip becomes 0 and a null limit becomes 20, so a request with neither asks for
        // the first 20 rows. Other values go to the desk unchanged.
        var (rows, refusal) = await desk.FindPlayersAsync(context.StaffActor(), ScriptArgs.Text(context.Request, "searchField"),
            ScriptArgs.Long(context.Request, "skip") ?? 0, ScriptArgs.Long(context.Request, "limit") ?? 20, context.Cancel);
        if (refusal != null) return StaffResult.Fail(refusal);
        // An empty row list is still a success, with an empty "players" array.
        return ScriptResult.Ok(new JsonObject { ["players"] = new JsonArray(rows!.Select(r => (JsonNode)StaffView(r)).ToArray()) });
    }

    /// <summary>
    /// Also used by GetPlayerDataScript, so a change here alters both replies. The flag is written
    /// into the object Details returns, and a JsonNode can have just one parent, so Details has to
    /// return a new object per call.
    /// </summary>
    internal static JsonObject StaffView(PlayerRow r)
    {
        var o = PlayerProfile.Details(r);
        o["isStaff"] = r.IsStaff;
        return o;
    }
}

/// <summary>"reports_GETPLAYERDATA": one player's details and latest ledger rows, by "playerID".</summary>
public sealed class GetPlayerDataScript(StaffDesk desk) : IEventScript
{
    public string EventKey => "reports_GETPLAYERDATA";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var (player, ledger, refusal) = await desk.PlayerAsync(context.StaffActor(), ScriptArgs.Text(context.Request, "playerID"), context.Cancel);
        if (refusal != null) return StaffResult.Fail(refusal);
        return ScriptResult.Ok(new JsonObject
        {
            ["player"] = FindPlayerScript.StaffView(player!),
            ["ledger"] = new JsonArray(ledger!.Select(l => (JsonNode)l.ToJson()).ToArray()),
        });
    }
}

/// <summary>"reports_UPDATEBALANCE": adds "amount" (may be negative) of "currencyType" ("coins" or "dazid") to a player, through the ledger.</summary>
public sealed class UpdateBalanceScript(StaffDesk desk) : IEventScript
{
    public string EventKey => "reports_UPDATEBALANCE";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        // The amount has no default here: a null reaches the desk as null, not as 0.
        var (balances, refusal) = await desk.AdjustBalanceAsync(context.StaffActor(), ScriptArgs.Text(context.Request, "playerID"),
            ScriptArgs.Text(context.Request, "currencyType"), ScriptArgs.Long(context.Request, "amount"), context.Cancel);
        if (refusal != null) return StaffResult.Fail(refusal);
        // Value throws if the desk returns neither balances nor a refusal. Both currencies are
        // sent back, although the request names one.
        var (coins, dazid) = balances!.Value;
        return ScriptResult.Ok(new JsonObject { ["balances"] = new JsonObject { ["coins"] = coins, ["dazid"] = dazid } });
    }
}

/// <summary>"reports_TOGGLESTAFFMEMBER": flips a player's staff flag, by "playerID" (owners of the player's club only).</summary>
public sealed class ToggleStaffMemberScript(StaffDesk desk) : IEventScript
{
    public string EventKey => "reports_TOGGLESTAFFMEMBER";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        // Kept in a variable because the reply repeats the key as it was read from the request.
        var key = ScriptArgs.Text(context.Request, "playerID");
        var (isStaff, refusal) = await desk.ToggleStaffAsync(context.StaffActor(), key, context.Cancel);
        return refusal != null ? StaffResult.Fail(refusal) : ScriptResult.Ok(new JsonObject { ["playerID"] = key, ["isStaff"] = isStaff });
    }
}

/// <summary>"test_systemCheck": the database answers and the counts of the main tables.</summary>
public sealed class SystemCheckScript(StaffDesk desk) : IEventScript
{
    public string EventKey => "test_systemCheck";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var (counts, refusal) = await desk.SystemCheckAsync(context.StaffActor(), context.Cancel);
        if (refusal != null) return StaffResult.Fail(refusal);
        return ScriptResult.Ok(new JsonObject
        {
            ["database"] = counts!.Database, ["clubs"] = counts.Clubs, ["players"] = counts.Players, ["ledgerRows"] = counts.LedgerRows,
        });
    }
}

internal static class StaffResult
{
    public static ScriptResult Fail(StaffRefusal refusal) => ScriptResult.Fail(refusal.Message, refusal.Code);
}
