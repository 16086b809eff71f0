/*
 * Reads player rows and shapes them into the "playerDetails" and "launchWheelSpin" parts of a
 * reply. Two routes lead to playerDetails: ScriptDataAsync builds a JSON tree from a PlayerRow
 * through Details, while DetailsOnlyAsync writes bytes straight from the database reader through
 * DetailsFrom. The compiler does not tie the two together, so a field added, renamed or moved in
 * one must be changed in the other. FindAsync and FindByEmailAsync run on the caller's connection
 * and, when given, its transaction.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// A snapshot filled by Dapper, which matches the aliases in Columns to property names. A property
/// without an alias silently keeps its default, so a new one must be added in both places. Setting
/// a property does not change the database.
/// </summary>
public sealed class PlayerRow
{
    public long Id { get; set; }
    public string PlayerKey { get; set; } = "";
    public string Email { get; set; } = "";
    /// <summary>
    /// Loaded with every row but left out of Details, whose output goes into replies; keep it out.
    /// </summary>
    public string PasswordHash { get; set; } = "";
    public string DisplayName { get; set; } = "";
    public long ClubId { get; set; }
    public long Coins { get; set; }
    public long Dazid { get; set; }
    public long IapCount { get; set; }
    public long VoucherCount { get; set; }
    public bool IsStaff { get; set; }
    public bool IsSuspended { get; set; }
    public string? LastDailyBonusDate { get; set; }

    /// <summary>
    /// Only the select list: each finder adds its own FROM and WHERE.
    /// </summary>
    internal const string Columns =
        "id AS Id, player_key AS PlayerKey, email AS Email, password_hash AS PasswordHash, display_name AS DisplayName, " +
        "club_id AS ClubId, coins AS Coins, dazid AS Dazid, iap_count AS IapCount, voucher_count AS VoucherCount, " +
        "is_staff AS IsStaff, is_suspended AS IsSuspended, last_daily_bonus_date AS LastDailyBonusDate";
}

/// <summary>The player fields every sign-in, registration and account reply carries.</summary>
public sealed class PlayerProfile(IDatabase db, IWheelPageProvider wheel)
{
    /// <summary>
    /// Null for an unknown id. Pass the transaction when one is open on the connection, so the read
    /// belongs to it.
    /// </summary>
    public static async Task<PlayerRow?> FindAsync(DbConnection c, long playerId, DbTransaction? t = null) =>
        await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerRow.Columns} FROM players WHERE id = @playerId", new { playerId }, t);

    /// <summary>
    /// Case is ignored on both sides. Two rows differing only in case would make this throw rather
    /// than pick one.
    /// </summary>
    public static async Task<PlayerRow?> FindByEmailAsync(DbConnection c, string email, DbTransaction? t = null) =>
        await c.QuerySingleOrDefaultAsync<PlayerRow>($"SELECT {PlayerRow.Columns} FROM players WHERE lower(email) = lower(@email)", new { email }, t);

    /// <summary>Whether the account is suspended; null for an unknown player.</summary>
    public static async Task<bool?> IsSuspendedAsync(IDatabase db, long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // The CASE gives both dialects the same integer type, and long? keeps three answers apart:
        // null for no row, 0 for active, 1 for suspended. A NULL flag falls to ELSE and reads as
        // 0.
        var flag = await c.QuerySingleOrDefaultAsync<long?>(
            "SELECT CAST(CASE WHEN is_suspended THEN 1 ELSE 0 END AS BIGINT) FROM players WHERE id = @playerId", new { playerId });
        return flag is null ? null : flag != 0;
    }

    public async Task<PlayerRow?> LoadAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await FindAsync(c, playerId);
    }

    /// <summary>"playerDetails" and "launchWheelSpin" for the player, read fresh.</summary>
    public async Task<JsonObject> ScriptDataAsync(long playerId, CancellationToken ct = default)
    {
        // A missing player is an exception here, unlike in LoadAsync, since there is no reply to
        // build without a row.
        var p = await LoadAsync(playerId, ct) ?? throw new KeyNotFoundException($"no player {playerId}");
        return await ScriptDataAsync(p, ct);
    }

    // Columns in the order DetailsFrom reads them.
    private static readonly RowQuery DetailsQuery = new(
        "SELECT email, player_key, club_id, display_name, is_suspended, coins, dazid, iap_count, voucher_count FROM players WHERE id = @id");

    /// <summary>
    /// Only "playerDetails", from one narrow read of the player row (no wheel page), written straight to
    /// the UTF-8 script data object: the same fields and order as <see cref="Details"/> gives.
    /// </summary>
    public async Task<byte[]> DetailsOnlyAsync(long playerId, CancellationToken ct = default) =>
        await db.ReadRowAsync(DetailsQuery, playerId, DetailsFrom, ct) ?? throw new KeyNotFoundException($"no player {playerId}");

    /// <summary>
    /// Reads by position in DetailsQuery: 0 is email, 4 is is_suspended, 8 is voucher_count. A
    /// column inserted in the middle of that list shifts each later number. The getters do not
    /// accept NULL, so these columns must hold values.
    /// </summary>
    private static readonly Func<DbDataReader, byte[]> DetailsFrom = row => Api.JsonBytes.Write(row, static (w, r) =>
    {
        w.WriteStartObject();
        w.WriteStartObject("playerDetails");
        w.WriteString("email", r.GetString(0));
        w.WriteString("playerID", r.GetString(1));
        w.WriteNumber("playerClubID", r.GetInt64(2));
        w.WriteString("displayName", r.GetString(3));
        w.WriteBoolean("isSuspended", r.GetBoolean(4));
        w.WriteStartObject("balances");
        w.WriteNumber("coins", r.GetInt64(5));
        w.WriteNumber("dazid", r.GetInt64(6));
        w.WriteEndObject();
        w.WriteNumber("iapCount", r.GetInt64(7));
        w.WriteNumber("voucherCount", r.GetInt64(8));
        w.WriteEndObject();
        w.WriteEndObject();
    });

    /// <summary>
    /// Uses the row as handed over, without reading it again, so a caller that has since changed
    /// the balances must reload or update it first.
    /// </summary>
    public async Task<JsonObject> ScriptDataAsync(PlayerRow p, CancellationToken ct = default) => new()
    {
        ["playerDetails"] = Details(p),
        ["launchWheelSpin"] = await wheel.GetLaunchHtmlAsync(p.Id, ct),
    };

    /// <summary>
    /// "playerID" carries the PlayerKey; the numeric database Id does not appear.
    /// </summary>
    public static JsonObject Details(PlayerRow p) => new()
    {
        ["email"] = p.Email,
        ["playerID"] = p.PlayerKey,
        ["playerClubID"] = p.ClubId,
        ["displayName"] = p.DisplayName,
        ["isSuspended"] = p.IsSuspended,
        ["balances"] = new JsonObject { ["coins"] = p.Coins, ["dazid"] = p.Dazid },
        ["iapCount"] = p.IapCount,
        ["voucherCount"] = p.VoucherCount,
    };
}
