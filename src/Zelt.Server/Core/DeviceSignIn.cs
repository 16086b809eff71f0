/*
 * Turns a client's device key into a stable id and assembles the start data that goes with it.
 * SignInAsync checks the key, upserts the device row, then orders the clubs by the location
 * ReadLocation finds in the request and adds the modal texts from ModalsAsync. The device row is
 * written before the clubs and texts are read, so a failure there leaves the sign-in recorded.
 */
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>Device sign-in: keeps the device record and answers with the clubs and the info-modal texts.</summary>
public sealed class DeviceSignIn(IDatabase db, TimeProvider clock, ClubDirectory clubs)
{
    public const int MaxDeviceKeyLength = 256;
    /// <summary>
    /// Null until ModalsAsync first succeeds, then kept for this instance's lifetime, so later
    /// changes to info_modals do not show in it.
    /// </summary>
    private IReadOnlyList<(string key, string message)>? _modals;

    public sealed record Result(string DeviceId, JsonObject ScriptData);

    /// <summary>Null when the device id is unusable.</summary>
    public async Task<Result?> SignInAsync(string? deviceKey, string? deviceOs, JsonObject? scriptData, CancellationToken ct = default)
    {
        if (string.IsNullOrWhiteSpace(deviceKey) || deviceKey.Length > MaxDeviceKeyLength) return null;
        // A null name is stored as empty, and a longer one is cut to 64 characters rather than
        // refused.
        var os = (deviceOs ?? "").Length > 64 ? deviceOs![..64] : deviceOs ?? "";
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var newId = NewId();
        string id;
        await using (var c = await db.OpenAsync(ct))
        {
            // On a known device_key the existing row keeps its id and created_at, and RETURNING
            // yields that id, so newId is used only for a first sign-in.
            id = await c.ExecuteScalarAsync<string>(
                """
                INSERT INTO devices (id, device_key, device_os, created_at, last_seen_at) VALUES (@newId, @deviceKey, @os, @now, @now)
                ON CONFLICT (device_key) DO UPDATE SET device_os = excluded.device_os, last_seen_at = excluded.last_seen_at
                RETURNING id
                """, new { newId, deviceKey, os, now }) ?? newId;
        }

        var ordered = await clubs.OrderedAsync(ReadLocation(scriptData), ct);
        var modals = await ModalsAsync(ct);
        var data = new JsonObject
        {
            ["clubs"] = new JsonArray(ordered.Select(x => (JsonNode)ClubDirectory.ToJson(x)).ToArray()),
            ["infoModals"] = new JsonArray(modals.Select(m => (JsonNode)new JsonObject { ["key"] = m.key, ["message"] = m.message }).ToArray()),
        };
        return new Result(id, data);
    }

    /// <summary>"userLocation" {"lat", "long"} when both are numbers in range.</summary>
    public static (double lat, double lon)? ReadLocation(JsonObject? scriptData)
    {
        if (scriptData?["userLocation"] is not JsonObject loc) return null;
        if (!TryNumber(loc["lat"], out var lat) || !TryNumber(loc["long"], out var lon)) return null;
        // Bounds are inclusive: latitude 90 passes, while 90.5 discards the whole location, not
        // just one coordinate.
        if (double.IsNaN(lat) || double.IsNaN(lon) || Math.Abs(lat) > 90 || Math.Abs(lon) > 180) return null;
        return (lat, lon);
    }

    internal static bool TryNumber(JsonNode? node, out double value)
    {
        value = 0;
        // The kind check comes first, so a quoted "52.1" is not a number here.
        return node is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.Number && v.TryGetValue(out value);
    }

    private async Task<IReadOnlyList<(string key, string message)>> ModalsAsync(CancellationToken ct)
    {
        if (_modals != null) return _modals;
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<(string, string)>("SELECT key, message FROM info_modals ORDER BY key");
        return _modals = rows.ToList();
    }

    /// <summary>
    /// 12 random bytes become 24 lowercase hex digits.
    /// </summary>
    private static string NewId() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));
}
