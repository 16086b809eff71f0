using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>What the outside pages' forms send, kept for the clubs; at most a number an hour from one address.</summary>
public static class WebFormSubmissions
{
    /// <summary>Stores the form unless the address sent <paramref name="maxPerHour"/> in the last hour; true when stored.</summary>
    public static Task<bool> TryStoreAsync(IDatabase db, string form, JsonObject fields, string address, long nowMillis, int maxPerHour,
        CancellationToken ct = default) =>
        db.InTransactionAsync(async (c, t) =>
        {
            var recent = await c.ExecuteScalarAsync<long>(
                "SELECT COUNT(*) FROM web_form_submissions WHERE remote_address = @address AND created_at > @since",
                new { address, since = nowMillis - 3_600_000 }, t);
            if (recent >= maxPerHour) return false;
            await c.ExecuteAsync(
                "INSERT INTO web_form_submissions (form, fields, remote_address, created_at) VALUES (@form, @fields, @address, @now)",
                new { form, fields = fields.ToJsonString(), address, now = nowMillis }, t);
            return true;
        }, ct);
}
