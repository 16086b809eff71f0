/*
 * Holds the console's database work on staff users and players: loading a user's grants, searching
 * players, reading a player's history, and changing balances or suspension. Reads open their own
 * connection, while AdjustAsync and SetSuspendedAsync run in a transaction that reads the player
 * again before checking rights. Those two return null on success and a sentence for the user on
 * refusal. They log under the player's key, which is what AccountEventsAsync later looks up.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Server.StaffConsole;

/// <summary>What the console reads and changes. Every change checks the actor's role at the club it touches and writes its audit row in the same transaction.</summary>
internal sealed class ConsoleStore(IDatabase db, TimeProvider clock, StaffRoles roles, AuditLog audit, WalletLedger ledger)
{
    /// <summary>
    /// Paged reads ask for one row more than this, so 26 rows back means another page follows.
    /// Callers must drop the extra row before display; the rewards list uses the same size.
    /// </summary>
    public const int PageSize = 25;

    public IDatabase Database => db;

    /// <summary>The staff member with fresh grants; null when the account is gone, suspended, no longer staff or holds no role.</summary>
    public async Task<ConsoleUser?> UserAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var p = await PlayerProfile.FindAsync(c, playerId);
        // The pattern also fails on null, so an unknown id and a player who is not staff take the
        // same path. Grants are read after this, which means the staff flag and a role are both
        // needed.
        if (p is not { IsStaff: true } || p.IsSuspended) return null;
        var grants = await roles.GrantsAsync(playerId, ct);
        if (grants.Count == 0) return null;
        // Loads the names of all clubs, not just those in the user's grants.
        var clubs = (await c.QueryAsync<(long id, string name)>("SELECT id, name FROM clubs ORDER BY id")).ToDictionary(r => r.id, r => r.name);
        return new ConsoleUser(p.Id, p.Email, p.DisplayName, grants, clubs);
    }

    /// <summary>
    /// Writes ids straight into SQL text, which works because they are numbers formatted without
    /// culture. Ids 3 and 7 give "(3,7)". No ids give "(NULL)", and since a comparison with NULL is
    /// never true, such a query finds no rows instead of all of them.
    /// </summary>
    public static string InList(IEnumerable<long> ids)
    {
        var list = ids.Select(i => i.ToString(CultureInfo.InvariantCulture)).ToList();
        return list.Count == 0 ? "(NULL)" : "(" + string.Join(",", list) + ")";
    }

    // ---- players

    public sealed class PlayerLine
    {
        public long Id { get; set; }
        public string PlayerKey { get; set; } = "";
        public string Email { get; set; } = "";
        public string DisplayName { get; set; } = "";
        public string FirstName { get; set; } = "";
        public string LastName { get; set; } = "";
        public string? BadgeNo { get; set; }
        public long ClubId { get; set; }
        public long Coins { get; set; }
        public long Dazid { get; set; }
        public bool IsStaff { get; set; }
        public bool IsSuspended { get; set; }
        public long CreatedAt { get; set; }

        /// <summary>
        /// Aliases must equal the property names for Dapper to fill them; a column left out leaves
        /// its property at the default.
        /// </summary>
        public const string Columns =
            "id AS Id, player_key AS PlayerKey, email AS Email, display_name AS DisplayName, first_name AS FirstName, last_name AS LastName, " +
            "badge_no AS BadgeNo, club_id AS ClubId, coins AS Coins, dazid AS Dazid, is_staff AS IsStaff, is_suspended AS IsSuspended, created_at AS CreatedAt";
    }

    /// <summary>Players of the given clubs matching a name, e-mail, badge number, playerID or row id; one page plus one row to tell whether more follow.</summary>
    public async Task<IReadOnlyList<PlayerLine>> SearchAsync(ConsoleUser user, string text, int page, CancellationToken ct)
    {
        // The clubs come from the user's FindPlayers right and restrict each match, so a user
        // without such a club finds nobody.
        var clubs = user.ClubsWhere(StaffPermission.FindPlayers);
        var needle = text.Trim().ToLowerInvariant();
        // Makes typed wildcards literal for the LIKE ... ESCAPE below: "a_5%" becomes "%a\_5\%%".
        // Backslashes are doubled first; done last, that step would also double the ones just
        // added.
        var pattern = "%" + needle.Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        // Text that is not plain digits leaves rowId at 0.
        long.TryParse(needle, NumberStyles.None, CultureInfo.InvariantCulture, out var rowId);
        await using var c = await db.OpenAsync(ct);
        // E-mail and names match on any part, while badge number, playerID and row id must match
        // whole. An empty search lists the players of the user's clubs. Ordering by id keeps the
        // pages stable.
        var rows = (await c.QueryAsync<PlayerLine>(
            $"""
             SELECT {PlayerLine.Columns} FROM players
             WHERE club_id IN {InList(clubs)} AND (@needle = ''
                OR lower(email) LIKE @pattern ESCAPE '\' OR lower(display_name) LIKE @pattern ESCAPE '\'
                OR lower(first_name || ' ' || last_name) LIKE @pattern ESCAPE '\'
                OR lower(badge_no) = @needle OR lower(player_key) = @needle OR id = @rowId)
             ORDER BY id LIMIT @limit OFFSET @skip
             """, new { needle, pattern, rowId, limit = PageSize + 1, skip = (page - 1) * PageSize })).ToList();
        // Browsing without search text is not logged. The count is what the page shows, so 26
        // fetched rows are logged as 25; it is not the total of matches.
        if (needle.Length > 0)
            await audit.WriteAsync(c, null, user.Actor, "player.search", null, null, new JsonObject { ["search"] = needle, ["page"] = page },
                new JsonObject { ["found"] = Math.Min(rows.Count, PageSize) });
        return rows;
    }

    public async Task<PlayerLine?> PlayerAsync(string key, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await PlayerAsync(c, null, key);
    }

    /// <summary>
    /// Shared by the public lookup and by the two changes, which pass their transaction so that the
    /// row is read inside it. Returns null for an unknown key, and throws if two rows had the same
    /// one.
    /// </summary>
    private static Task<PlayerLine?> PlayerAsync(DbConnection c, DbTransaction? t, string key) =>
        c.QuerySingleOrDefaultAsync<PlayerLine>($"SELECT {PlayerLine.Columns} FROM players WHERE player_key = @key", new { key }, t);

    /// <summary>
    /// Asks for one extra row, like SearchAsync. Pages count from 1. This and the other history
    /// reads take no user, so the decision on who may see the player lies with the caller.
    /// </summary>
    public async Task<IReadOnlyList<LedgerLine>> LedgerAsync(long playerId, int page, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await LedgerLine.PageAsync(c, playerId, PageSize + 1, (page - 1) * PageSize);
    }

    public sealed class VoucherLine
    {
        public string Code { get; set; } = "";
        public string Name { get; set; } = "";
        public long Cost { get; set; }
        public long IssuedAt { get; set; }
        public long ExpiresAt { get; set; }
        public long? RedeemedAt { get; set; }
        public string? RedeemedBy { get; set; }
    }

    /// <summary>
    /// The 20 newest vouchers by id, with no paging.
    /// </summary>
    public async Task<IReadOnlyList<VoucherLine>> VouchersAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<VoucherLine>(
            """
            SELECT code AS Code, name AS Name, cost AS Cost, issued_at AS IssuedAt, expires_at AS ExpiresAt, redeemed_at AS RedeemedAt, redeemed_by AS RedeemedBy
            FROM vouchers WHERE player_id = @playerId ORDER BY id DESC LIMIT 20
            """, new { playerId })).ToList();
    }

    public sealed class PurchaseLine
    {
        public string OrderId { get; set; } = "";
        public string ProductId { get; set; } = "";
        public long Coins { get; set; }
        public long Dazid { get; set; }
        public long CreditedAt { get; set; }
    }

    /// <summary>
    /// The 20 latest purchases by crediting time, with no paging.
    /// </summary>
    public async Task<IReadOnlyList<PurchaseLine>> PurchasesAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<PurchaseLine>(
            """
            SELECT order_id AS OrderId, product_id AS ProductId, coins AS Coins, dazid AS Dazid, credited_at AS CreditedAt
            FROM purchases WHERE player_id = @playerId ORDER BY credited_at DESC LIMIT 20
            """, new { playerId })).ToList();
    }

    /// <summary>The player's sign-ins to the console and staff plane, and other staff actions on the account, newest first.</summary>
    public async Task<IReadOnlyList<(string action, string channel, long at)>> AccountEventsAsync(string playerKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        // Dapper fills the tuple by column position, so the order in the SELECT must stay action,
        // channel, created_at.
        return (await c.QueryAsync<(string, string, long)>(
            "SELECT action, channel, created_at FROM staff_audit WHERE target = @playerKey ORDER BY id DESC LIMIT 20", new { playerKey })).ToList();
    }

    public async Task<IReadOnlyList<(string address, long at)>> SignInsAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await SignInHistory.RecentAsync(c, playerId);
    }

    /// <summary>Adds or removes coins or Dazid through the ledger, with the staff member's reason on the row.</summary>
    public async Task<string?> AdjustAsync(ConsoleUser user, string playerKey, string currency, long amount, string reason, CancellationToken ct)
    {
        // Input checks come before the transaction is opened. A negative amount removes and a
        // positive one adds, within 100,000,000 either way.
        if (currency is not ("coins" or "dazid")) return "Choose coins or Dazid.";
        if (amount == 0 || Math.Abs(amount) > 100_000_000) return "The amount must be a whole number other than zero (at most 100,000,000).";
        reason = reason.Trim();
        if (reason.Length is < 3 or > 200) return "Give a reason of 3 to 200 characters.";
        // The catch stands outside the transaction call, so the exception leaves the delegate and
        // the work is abandoned instead of being committed.
        try
        {
            return await db.InTransactionAsync<string?>(async (c, t) =>
            {
                var p = await PlayerAsync(c, t, playerKey);
                if (p == null) return "No player has that playerID.";
                if (!user.Can(StaffPermission.AdjustBalance, p.ClubId)) return "Your role at this player's club does not allow changing balances.";
                // One of the two amounts is always 0: -50 with "dazid" is applied as 0 coins and
                // -50 Dazid. The staff member's id goes in front of the reason.
                var after = await ledger.ApplyAsync(c, t, p.Id, currency == "coins" ? amount : 0, currency == "dazid" ? amount : 0,
                    "staff-adjustment", $"staff:{user.PlayerId}: {reason}");
                // The old balances come from the row read in this transaction and the new ones
                // from what the ledger returned.
                await audit.WriteAsync(c, t, user.Actor, "balance.adjust", p.ClubId, p.PlayerKey,
                    new JsonObject { ["coins"] = p.Coins, ["dazid"] = p.Dazid },
                    new JsonObject { ["coins"] = after.coins, ["dazid"] = after.dazid, ["reason"] = reason });
                return null;
            }, ct);
        }
        catch (InsufficientFundsException)
        {
            return "The balance cannot go below zero; nothing was changed.";
        }
    }

    /// <summary>Suspends or reinstates the account with a reason; a suspended player cannot play or buy rewards.</summary>
    public Task<string?> SetSuspendedAsync(ConsoleUser user, string playerKey, bool suspend, string reason, CancellationToken ct)
    {
        reason = reason.Trim();
        if (reason.Length is < 3 or > 200) return Task.FromResult<string?>("Give a reason of 3 to 200 characters.");
        return db.InTransactionAsync<string?>(async (c, t) =>
        {
            var p = await PlayerAsync(c, t, playerKey);
            if (p == null) return "No player has that playerID.";
            if (!user.Can(StaffPermission.AdjustBalance, p.ClubId)) return "Your role at this player's club does not allow suspending accounts.";
            // A staff account needs this second right on top of the first, for reinstating as well
            // as suspending.
            if (p.IsStaff && !user.Can(StaffPermission.ManageStaff, p.ClubId)) return "Only an owner of the club can suspend a staff account.";
            // Refusing a change to the state the account already has avoids an audit entry whose
            // before and after are the same.
            if (p.IsSuspended == suspend) return suspend ? "The account is already suspended." : "The account is not suspended.";
            await c.ExecuteAsync("UPDATE players SET is_suspended = @suspend WHERE id = @Id", new { suspend, p.Id }, t);
            await audit.WriteAsync(c, t, user.Actor, suspend ? "player.suspend" : "player.reinstate", p.ClubId, p.PlayerKey,
                new JsonObject { ["suspended"] = p.IsSuspended }, new JsonObject { ["suspended"] = suspend, ["reason"] = reason });
            return null;
        }, ct);
    }

    public DateTimeOffset Now => clock.GetUtcNow();
}
