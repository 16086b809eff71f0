using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Server.Scripts;

/// <summary>"reports_FINDPLAYER": players whose e-mail or display name contains "searchField", paged by "skip" and "limit".</summary>
public sealed class FindPlayerScript(IDatabase db) : IEventScript
{
    public string EventKey => "reports_FINDPLAYER";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var search = (ScriptArgs.Text(context.Request, "searchField") ?? "").Trim().ToLowerInvariant();
        var skip = Math.Max(0, ScriptArgs.Long(context.Request, "skip") ?? 0);
        var limit = Math.Clamp(ScriptArgs.Long(context.Request, "limit") ?? 20, 1, 100);
        var pattern = "%" + search.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        await using var c = await db.OpenAsync(context.Cancel);
        var rows = await c.QueryAsync<PlayerRow>(
            $"""
             SELECT {PlayerRow.Columns} FROM players
             WHERE lower(email) LIKE @pattern ESCAPE '\' OR lower(display_name) LIKE @pattern ESCAPE '\'
             ORDER BY id LIMIT @limit OFFSET @skip
             """, new { pattern, limit, skip });
        return ScriptResult.Ok(new JsonObject
        {
            ["players"] = new JsonArray(rows.Select(r => (JsonNode)StaffView(r)).ToArray()),
        });
    }

    internal static JsonObject StaffView(PlayerRow r)
    {
        var o = PlayerProfile.Details(r);
        o["isStaff"] = r.IsStaff;
        return o;
    }
}

/// <summary>"reports_GETPLAYERDATA": one player's details and latest ledger rows, by "playerID".</summary>
public sealed class GetPlayerDataScript(IDatabase db) : IEventScript
{
    public string EventKey => "reports_GETPLAYERDATA";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        await using var c = await db.OpenAsync(context.Cancel);
        var player = await StaffLookup.ByKeyAsync(c, ScriptArgs.Text(context.Request, "playerID"));
        if (player == null) return ScriptResult.Fail("No player has that playerID.", "UNKNOWN_PLAYER");
        var ledger = await c.QueryAsync<(long coinsDelta, long dazidDelta, long coinsAfter, long dazidAfter, string reason, string? reference, long at)>(
            "SELECT coins_delta, dazid_delta, coins_after, dazid_after, reason, reference, created_at FROM ledger WHERE player_id = @Id ORDER BY id DESC LIMIT 50",
            new { player.Id });
        return ScriptResult.Ok(new JsonObject
        {
            ["player"] = FindPlayerScript.StaffView(player),
            ["ledger"] = new JsonArray(ledger.Select(l => (JsonNode)new JsonObject
            {
                ["coinsDelta"] = l.coinsDelta, ["dazidDelta"] = l.dazidDelta, ["coinsAfter"] = l.coinsAfter,
                ["dazidAfter"] = l.dazidAfter, ["reason"] = l.reason, ["reference"] = l.reference, ["createdAt"] = l.at,
            }).ToArray()),
        });
    }
}

/// <summary>"reports_UPDATEBALANCE": adds "amount" (may be negative) of "currencyType" ("coins" or "dazid") to a player, through the ledger.</summary>
public sealed class UpdateBalanceScript(IDatabase db, WalletLedger ledger) : IEventScript
{
    public string EventKey => "reports_UPDATEBALANCE";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var currency = ScriptArgs.Text(context.Request, "currencyType")?.ToLowerInvariant();
        var amount = ScriptArgs.Long(context.Request, "amount");
        if (currency is not ("coins" or "dazid")) return ScriptResult.Fail("currencyType must be \"coins\" or \"dazid\".", "BAD_ARGUMENT");
        if (amount is not { } delta || delta == 0) return ScriptResult.Fail("amount must be a non-zero whole number.", "BAD_ARGUMENT");
        PlayerRow? target;
        await using (var c = await db.OpenAsync(context.Cancel))
            target = await StaffLookup.ByKeyAsync(c, ScriptArgs.Text(context.Request, "playerID"));
        if (target == null) return ScriptResult.Fail("No player has that playerID.", "UNKNOWN_PLAYER");
        try
        {
            var (coins, dazid) = await db.InTransactionAsync((c, t) => ledger.ApplyAsync(c, t, target.Id,
                currency == "coins" ? delta : 0, currency == "dazid" ? delta : 0, "staff-adjustment",
                $"staff:{context.PlayerId}"), context.Cancel);
            return ScriptResult.Ok(new JsonObject { ["balances"] = new JsonObject { ["coins"] = coins, ["dazid"] = dazid } });
        }
        catch (InsufficientFundsException)
        {
            return ScriptResult.Fail("The balance cannot go below zero.", "INSUFFICIENT_FUNDS");
        }
    }
}

/// <summary>"reports_TOGGLESTAFFMEMBER": flips a player's staff flag, by "playerID".</summary>
public sealed class ToggleStaffMemberScript(IDatabase db) : IEventScript
{
    public string EventKey => "reports_TOGGLESTAFFMEMBER";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        var key = ScriptArgs.Text(context.Request, "playerID");
        var isStaff = await db.InTransactionAsync(async (c, t) =>
        {
            var target = await StaffLookup.ByKeyAsync(c, key, t);
            if (target == null) return (bool?)null;
            await c.ExecuteAsync("UPDATE players SET is_staff = @flag WHERE id = @Id", new { flag = !target.IsStaff, target.Id }, t);
            return !target.IsStaff;
        }, context.Cancel);
        return isStaff is { } flag
            ? ScriptResult.Ok(new JsonObject { ["playerID"] = key, ["isStaff"] = flag })
            : ScriptResult.Fail("No player has that playerID.", "UNKNOWN_PLAYER");
    }
}

/// <summary>"test_systemCheck": the database answers and the counts of the main tables.</summary>
public sealed class SystemCheckScript(IDatabase db) : IEventScript
{
    public string EventKey => "test_systemCheck";
    public ScriptAccess Access => ScriptAccess.Staff;

    public async Task<ScriptResult> RunAsync(ScriptContext context)
    {
        await using var c = await db.OpenAsync(context.Cancel);
        return ScriptResult.Ok(new JsonObject
        {
            ["database"] = db.Dialect.ToString(),
            ["clubs"] = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clubs"),
            ["players"] = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players"),
            ["ledgerRows"] = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger"),
        });
    }
}

internal static class StaffLookup
{
    public static async Task<PlayerRow?> ByKeyAsync(System.Data.Common.DbConnection c, string? playerKey, System.Data.Common.DbTransaction? t = null) =>
        string.IsNullOrEmpty(playerKey)
            ? null
            : await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerRow.Columns} FROM players WHERE player_key = @playerKey", new { playerKey }, t);
}
