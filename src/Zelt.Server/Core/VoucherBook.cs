/*
 * Reads one player's vouchers in ascending id order and has VoucherRow turn each row into its JSON
 * object.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>A player's vouchers, oldest first, so the newest is last.</summary>
public sealed class VoucherBook(IDatabase db, RewardUrls urls)
{
    public async Task<JsonArray> ListForPlayerAsync(long playerId, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct).ConfigureAwait(false);
        // Redeemed and expired vouchers are listed too; a player without vouchers gets an empty
        // array.
        var rows = await c.QueryAsync<VoucherRow>(VoucherRow.Select + " WHERE player_id = @playerId ORDER BY id", new { playerId });
        var list = new JsonArray();
        foreach (var v in rows) list.Add(v.ToJson(urls));
        return list;
    }
}
