/*
 * Exports or anonymises what the database holds on one player, found by e-mail address or player
 * key. Both operations ask the database catalogue which tables have a player_id column, so a new
 * table of that kind enters the export by itself unless it is listed in SkippedTables. Deletion
 * clears only those also named in PersonalTables, so a new personal table must be added there by
 * hand. Exported rows pass through RowJson, which drops secret columns, and ToText turns the
 * finished object into text.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// A player's data for the export-player and delete-player commands. Export gathers the player row
/// (without the password hash) and every row of every table with a player_id column. Delete keeps the
/// money trail (ledger, vouchers, purchases, rounds) under an anonymous, suspended account and removes
/// what only identifies or signs in the person. Both are audited.
/// </summary>
public sealed class PlayerDataExport(IDatabase db, AuditLog audit)
{
    /// <summary>
    /// Matched by exact, case-sensitive column name in the players row and in every exported table,
    /// so a new secret column needs its name here.
    /// </summary>
    private static readonly HashSet<string> SecretColumns = ["password_hash", "token_hash", "token"];
    private static readonly HashSet<string> SkippedTables = ["staff_tokens", "resume_tokens"];
    /// <summary>
    /// Intersected with the catalogue's list, so a name without a matching table is passed over
    /// rather than failing the deletion.
    /// </summary>
    private static readonly string[] PersonalTables = ["game_favourites", "password_resets", "resume_tokens", "staff_roles", "staff_tokens", "reward_unlock_notices", "player_sign_ins"];

    /// <summary>A player by e-mail address or playerID.</summary>
    public async Task<PlayerRow?> FindAsync(string account, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        // The key is tried only when no e-mail address matches.
        return await PlayerProfile.FindByEmailAsync(c, account.Trim()) ?? await StaffDesk.ByKeyAsync(c, account.Trim());
    }

    public async Task<JsonObject?> ExportAsync(string account, StaffActor actor, CancellationToken ct = default)
    {
        var player = await FindAsync(account, ct);
        if (player == null) return null;
        await using var c = await db.OpenAsync(ct);
        // Dapper's untyped rows are dictionaries from column name to value, so SELECT * also
        // exports columns that no class names.
        var export = new JsonObject
        {
            ["player"] = RowJson((IDictionary<string, object?>)await c.QuerySingleAsync("SELECT * FROM players WHERE id = @Id", new { player.Id })),
        };
        var tables = new JsonObject();
        foreach (var table in await TablesWithPlayerIdAsync(c))
        {
            if (SkippedTables.Contains(table)) continue;
            // A table name cannot be an SQL parameter, so it is put into the text; it comes from
            // the catalogue, not from the caller.
            var rows = await c.QueryAsync($"SELECT * FROM \"{table}\" WHERE player_id = @Id", new { player.Id });
            // A table without rows for the player still appears, as an empty array.
            tables[table] = new JsonArray(rows.Select(r => (JsonNode)RowJson((IDictionary<string, object?>)r)).ToArray());
        }
        export["tables"] = tables;
        // Written before the export is returned: if the audit entry fails, the caller gets the
        // exception and no data.
        await audit.WriteAsync(c, null, actor, "player.export", player.ClubId, player.PlayerKey, null, null);
        return export;
    }

    /// <summary>Anonymises the account and removes its personal rows; false for an unknown account.</summary>
    public async Task<bool> DeleteAsync(string account, StaffActor actor, CancellationToken ct = default)
    {
        var player = await FindAsync(account, ct);
        if (player == null) return false;
        await db.InTransactionAsync(async (c, t) =>
        {
            // The catalogue is read on the same connection and transaction as the deletes.
            foreach (var table in (await TablesWithPlayerIdAsync(c, t)).Intersect(PersonalTables))
                await c.ExecuteAsync($"DELETE FROM \"{table}\" WHERE player_id = @Id", new { player.Id }, t);
            await c.ExecuteAsync(
                """
                UPDATE players SET email = @email, password_hash = '', display_name = 'Deleted player', first_name = '', last_name = '',
                                   date_of_birth = '1970-01-01', badge_no = NULL, marketing_consent = @no, is_staff = @no, is_suspended = @yes
                WHERE id = @Id
                """, new { email = $"deleted-{player.Id}@deleted.invalid", no = false, yes = true, player.Id }, t);
            // Part of the transaction, so the deletion and its record are committed together. The
            // old address is shown as "(removed)" so that the audit log does not preserve what was
            // just erased.
            await audit.WriteAsync(c, t, actor, "player.delete", player.ClubId, player.PlayerKey,
                new JsonObject { ["email"] = "(removed)", ["isStaff"] = player.IsStaff }, new JsonObject { ["anonymised"] = true });
            return 0;
        }, ct);
        return true;
    }

    /// <summary>
    /// Each dialect has its own catalogue: Postgres is limited to the current schema, while SQLite
    /// joins every table to its column list. Sorting keeps the export's table order steady.
    /// </summary>
    private async Task<IReadOnlyList<string>> TablesWithPlayerIdAsync(DbConnection c, DbTransaction? t = null) =>
        (await c.QueryAsync<string>(db.Dialect == SqlDialect.Postgres
            ? "SELECT table_name FROM information_schema.columns WHERE table_schema = current_schema() AND column_name = 'player_id' ORDER BY table_name"
            : "SELECT m.name FROM sqlite_master m JOIN pragma_table_info(m.name) p WHERE m.type = 'table' AND p.name = 'player_id' ORDER BY m.name",
            transaction: t)).ToList();

    private static JsonObject RowJson(IDictionary<string, object?> row)
    {
        var o = new JsonObject();
        foreach (var (k, v) in row)
            if (!SecretColumns.Contains(k)) o[k] = Value(v);
        return o;
    }

    /// <summary>
    /// Integers widen to 64 bits, and decimals become doubles, so 12.50 is exported as 12.5. Bytes
    /// turn into base64, and types not listed become text in the invariant culture, so the server's
    /// locale does not show.
    /// </summary>
    private static JsonNode? Value(object? v) => v switch
    {
        null or DBNull => null,
        bool b => JsonValue.Create(b),
        long or int or short or byte => JsonValue.Create(Convert.ToInt64(v, System.Globalization.CultureInfo.InvariantCulture)),
        double or float or decimal => JsonValue.Create(Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)),
        byte[] bytes => JsonValue.Create(Convert.ToBase64String(bytes)),
        DateTime d => JsonValue.Create(d.ToString("O", System.Globalization.CultureInfo.InvariantCulture)),
        _ => JsonValue.Create(Convert.ToString(v, System.Globalization.CultureInfo.InvariantCulture)),
    };

    /// <summary>The export as indented JSON text.</summary>
    public static string ToText(JsonObject export)
    {
        using var buffer = new MemoryStream();
        // The inner using ends first: disposing the writer flushes its last output into the buffer
        // before it is read.
        using (var w = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true }))
            export.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
