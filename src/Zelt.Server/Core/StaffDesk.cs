/*
 * Carries out staff actions on players and returns either a result or a StaffRefusal, so expected
 * refusals reach the caller as values and not as exceptions. An action on one player loads that
 * player first, because the role check needs the player's club, and then does its work and writes
 * an audit row. Changes run in one transaction with their check and audit row, while reads use a
 * plain connection. An actor without a PlayerId is the command line and passes the role checks.
 * Refused calls return before the audit write and leave no row.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// What staff do to players: search, read, adjust balances, set the staff flag, check the system.
/// Each call checks the actor's role at the player's club and writes one audit row.
/// </summary>
public sealed class StaffDesk(IDatabase db, WalletLedger ledger, AuditLog audit)
{
    /// <summary>Players of the clubs where the actor may search, whose e-mail or display name contains the text.</summary>
    public async Task<(IReadOnlyList<PlayerRow>? players, StaffRefusal? refusal)> FindPlayersAsync(StaffActor actor, string? search,
        long skip, long limit, CancellationToken ct = default)
    {
        // Lower-cased here to match the lower() calls in the query. An empty text becomes the
        // pattern "%%", which lists players without narrowing by name.
        var text = (search ?? "").Trim().ToLowerInvariant();
        skip = Math.Max(0, skip);
        // Out-of-range values are moved to the nearest bound, not refused: 0 becomes 1 and 500
        // becomes 100.
        limit = Math.Clamp(limit, 1, 100);
        await using var c = await db.OpenAsync(ct);
        var clubs = await ClubsAsync(c, actor, StaffPermission.FindPlayers);
        // Null and empty mean opposite things: null is the command line with no club limit, empty
        // is an actor with no suitable role. Stopping here also keeps an empty IN () out of the
        // query.
        if (clubs is { Count: 0 }) return (null, StaffRefusal.Forbidden("Your roles do not allow searching players."));
        // The backslash must be escaped first, or the ones added for % and _ would be doubled. The
        // text 50%_a becomes %50\%\_a%, so typed wildcards match literally.
        var pattern = "%" + text.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        // The ids are numbers from the role lookup, written straight into the SQL: clubs 3 and 7
        // give "AND club_id IN (3,7)". The brackets around the OR in the query make this filter
        // apply to both name and e-mail matches.
        var clubFilter = clubs == null ? "" : $"AND club_id IN ({string.Join(",", clubs)})";
        var rows = (await c.QueryAsync<PlayerRow>(
            $"""
             SELECT {PlayerRow.Columns} FROM players
             WHERE (lower(email) LIKE @pattern ESCAPE '\' OR lower(display_name) LIKE @pattern ESCAPE '\') {clubFilter}
             ORDER BY id LIMIT @limit OFFSET @skip
             """, new { pattern, limit, skip })).ToList();
        // Records the normalised text and clamped paging that were really used; "found" is the
        // size of this page, not the total number of matches.
        await audit.WriteAsync(c, null, actor, "player.search", null, null,
            new JsonObject { ["search"] = text, ["skip"] = skip, ["limit"] = limit },
            new JsonObject { ["found"] = rows.Count });
        return (rows, null);
    }

    /// <summary>One player with the latest ledger rows, newest first.</summary>
    public async Task<(PlayerRow? player, IReadOnlyList<LedgerLine>? ledger, StaffRefusal? refusal)> PlayerAsync(StaffActor actor,
        string? playerKey, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var player = await ByKeyAsync(c, playerKey);
        // An unknown key is reported before any role is checked, since without a player there is
        // no club to check against.
        if (player == null) return (null, null, StaffRefusal.UnknownPlayer);
        if (!await MayAsync(c, null, actor, player.ClubId, StaffPermission.ViewPlayer))
            return (null, null, StaffRefusal.Forbidden("That player belongs to a club where you hold no role."));
        var lines = await LedgerLine.PageAsync(c, player.Id, 50, 0);
        await audit.WriteAsync(c, null, actor, "player.view", player.ClubId, player.PlayerKey, null, null);
        return (player, lines, null);
    }

    /// <summary>Adds coins or Dazid (negative removes) through the ledger; never below zero.</summary>
    public async Task<((long coins, long dazid)? balances, StaffRefusal? refusal)> AdjustBalanceAsync(StaffActor actor, string? playerKey,
        string? currency, long? amount, CancellationToken ct = default)
    {
        currency = currency?.ToLowerInvariant();
        if (currency is not ("coins" or "dazid")) return (null, StaffRefusal.BadArgument("currencyType must be \"coins\" or \"dazid\"."));
        // Rejects both a missing amount and zero; a negative amount is valid and takes money away.
        if (amount is not { } delta || delta == 0) return (null, StaffRefusal.BadArgument("amount must be a non-zero whole number."));
        try
        {
            // The player, the role and the balance change share one transaction, so the "before"
            // figures in the audit row belong to the same unit of work as the change.
            return await db.InTransactionAsync<((long, long)?, StaffRefusal?)>(async (c, t) =>
            {
                var target = await ByKeyAsync(c, playerKey, t);
                if (target == null) return (null, StaffRefusal.UnknownPlayer);
                if (!await MayAsync(c, t, actor, target.ClubId, StaffPermission.AdjustBalance))
                    return (null, StaffRefusal.Forbidden("Your role at that player's club does not allow changing balances."));
                // Only the chosen currency gets a delta: "dazid" with -5 passes 0 coins and -5
                // Dazid. The reference names who did it, such as "staff:12" for player 12.
                var after = await ledger.ApplyAsync(c, t, target.Id, currency == "coins" ? delta : 0, currency == "dazid" ? delta : 0,
                    "staff-adjustment", actor.PlayerId is { } id ? $"staff:{id}" : "staff:command");
                await audit.WriteAsync(c, t, actor, "balance.adjust", target.ClubId, target.PlayerKey,
                    new JsonObject { ["coins"] = target.Coins, ["dazid"] = target.Dazid },
                    new JsonObject { ["coins"] = after.coins, ["dazid"] = after.dazid });
                return (after, null);
            }, ct);
        }
        catch (InsufficientFundsException)
        {
            // Caught outside the transaction call, so the callback ends by exception and not by a
            // normal return that would count as success.
            return (null, new StaffRefusal("The balance cannot go below zero.", "INSUFFICIENT_FUNDS"));
        }
    }

    /// <summary>Flips a player's staff flag (owners of the player's club only).</summary>
    public Task<(bool? isStaff, StaffRefusal? refusal)> ToggleStaffAsync(StaffActor actor, string? playerKey, CancellationToken ct = default) =>
        db.InTransactionAsync<(bool?, StaffRefusal?)>(async (c, t) =>
        {
            var target = await ByKeyAsync(c, playerKey, t);
            if (target == null) return (null, StaffRefusal.UnknownPlayer);
            if (!await MayAsync(c, t, actor, target.ClubId, StaffPermission.ManageStaff))
                return (null, StaffRefusal.Forbidden("Only an owner of the player's club can change who is staff."));
            // Sets the opposite of the value just read, so sending the same request twice restores
            // the old state. Role grants are not touched: clearing the flag only makes them
            // ineffective, because the role lookup requires is_staff, and setting it again revives
            // them. The flag alone gives no permission.
            await c.ExecuteAsync("UPDATE players SET is_staff = @flag WHERE id = @Id", new { flag = !target.IsStaff, target.Id }, t);
            await audit.WriteAsync(c, t, actor, "staff.toggle", target.ClubId, target.PlayerKey,
                new JsonObject { ["isStaff"] = target.IsStaff }, new JsonObject { ["isStaff"] = !target.IsStaff });
            return (!target.IsStaff, null);
        }, ct);

    /// <summary>
    /// Database holds the name of the SQL dialect in use, not a database name.
    /// </summary>
    public sealed record SystemCounts(string Database, long Clubs, long Players, long LedgerRows);

    /// <summary>The database answers, and the counts of the main tables.</summary>
    public async Task<(SystemCounts? counts, StaffRefusal? refusal)> SystemCheckAsync(StaffActor actor, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // One club with a suitable role is enough, as the check concerns the whole server.
        // StaffRoles.Allows gives SystemCheck to all three roles.
        if (actor.PlayerId is { } id && (await StaffRoles.ClubsWhereAsync(c, null, id, StaffPermission.SystemCheck)).Count == 0)
            return (null, StaffRefusal.Forbidden("You hold no staff role."));
        // Separate queries without a transaction, so under load the counts may come from slightly
        // different moments. They cover all clubs, not just the actor's.
        var counts = new SystemCounts(db.Dialect.ToString(),
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clubs"),
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players"),
            await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger"));
        await audit.WriteAsync(c, null, actor, "system.check", null, null, null, null);
        return (counts, null);
    }

    /// <summary>A player by playerID (the public key), or null.</summary>
    public static async Task<PlayerRow?> ByKeyAsync(DbConnection c, string? playerKey, DbTransaction? t = null) =>
        string.IsNullOrEmpty(playerKey)
            ? null
            : await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerRow.Columns} FROM players WHERE player_key = @playerKey", new { playerKey }, t);

    /// <summary>Null: every club (the command line).</summary>
    private static async Task<IReadOnlyList<long>?> ClubsAsync(DbConnection c, StaffActor actor, StaffPermission permission) =>
        actor.PlayerId is { } id ? await StaffRoles.ClubsWhereAsync(c, null, id, permission) : null;

    /// <summary>
    /// Pass the caller's transaction when there is one, so that the role is read within it. Without
    /// a PlayerId no query is made.
    /// </summary>
    private static async Task<bool> MayAsync(DbConnection c, DbTransaction? t, StaffActor actor, long clubId, StaffPermission permission) =>
        actor.PlayerId is not { } id || await StaffRoles.CanAsync(c, t, id, clubId, permission);
}

/// <summary>
/// One ledger row as shown to staff. The query in PageAsync aliases each column to a property name,
/// which is how Dapper fills it, so a renamed property needs its alias changed too.
/// </summary>
public sealed class LedgerLine
{
    public long Id { get; set; }
    /// <summary>
    /// Signed change, negative when money was taken; the matching After value is the balance once
    /// this row was applied.
    /// </summary>
    public long CoinsDelta { get; set; }
    public long DazidDelta { get; set; }
    public long CoinsAfter { get; set; }
    public long DazidAfter { get; set; }
    public string Reason { get; set; } = "";
    public string? Reference { get; set; }
    public long CreatedAt { get; set; }

    /// <summary>A player's ledger rows, newest first.</summary>
    public static async Task<IReadOnlyList<LedgerLine>> PageAsync(DbConnection c, long playerId, int limit, int skip) =>
        (await c.QueryAsync<LedgerLine>(
            """
            SELECT id AS Id, coins_delta AS CoinsDelta, dazid_delta AS DazidDelta, coins_after AS CoinsAfter, dazid_after AS DazidAfter,
                   reason AS Reason, reference AS Reference, created_at AS CreatedAt
            FROM ledger WHERE player_id = @playerId ORDER BY id DESC LIMIT @limit OFFSET @skip
            """, new { playerId, limit, skip })).ToList();

    /// <summary>
    /// Leaves out Id, so readers of the JSON must rely on the order of the rows.
    /// </summary>
    public JsonObject ToJson() => new()
    {
        ["coinsDelta"] = CoinsDelta, ["dazidDelta"] = DazidDelta, ["coinsAfter"] = CoinsAfter,
        ["dazidAfter"] = DazidAfter, ["reason"] = Reason, ["reference"] = Reference, ["createdAt"] = CreatedAt,
    };
}
