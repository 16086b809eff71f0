/*
 * Runs a free prize wheel that pays coins, and signs the tokens that name a player to its page.
 * SpinAsync checks the player's last spin, draws a weighted segment, records the spin in
 * wheel_spins and credits the value through WalletLedger, in one transaction. WheelTokens stores
 * no tokens: IssueAsync signs the player and expiry, and VerifyAsync recomputes that signature
 * with the same key. Neither class calls the other, and SpinAsync takes the player id as given.
 */
using Microsoft.Extensions.Options;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

public sealed class WheelSettings
{
    public bool IsEnabled { get; init; } = true;
    public int SpinResetDurationHours { get; init; } = 24;
    public List<WheelSegmentSetting> Segments { get; init; } = [];

    /// <summary>
    /// JSON text of "null" gives the defaults, whose empty segment list makes SpinAsync refuse; a
    /// missing file or malformed JSON throws.
    /// </summary>
    public static WheelSettings Load(string path) =>
        JsonSerializer.Deserialize<WheelSettings>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
        ?? new WheelSettings();
}

public sealed class WheelSegmentSetting
{
    public long Value { get; init; }
    /// <summary>
    /// Relative share of the draw, not a percentage: weights 1, 3 and 2 give 1/6, 3/6 and 2/6. A
    /// negative weight counts as 0.
    /// </summary>
    public int Weight { get; init; } = 1;
}

public sealed record WheelSpinResult(int SegmentIndex, long Value, long Coins, long Dazid, string ResetDate, string NextSpinDate);

public sealed class WheelNotReadyException(string message, string nextSpinDate) : Exception(message)
{
    /// <summary>
    /// Empty when the wheel is closed or a racing spin got in first, so check it before parsing it
    /// as a date.
    /// </summary>
    public string NextSpinDate { get; } = nextSpinDate;
}

/// <summary>
/// The free prize wheel: one spin per reset period per player, the segment picked by the server.
/// "resetDate" is the time of the player's last spin; the app adds the period to it.
/// </summary>
public sealed class WheelBonus(IDatabase db, TimeProvider clock, WheelSettings settings, WalletLedger wallet, IGameRandom random)
{
    public WheelSettings Settings => settings;
    public TimeSpan Period => TimeSpan.FromHours(settings.SpinResetDurationHours);

    /// <summary>
    /// Fractions of a second are cut off, not rounded: 12:00:00.900 UTC becomes "12:00:00Z".
    /// </summary>
    public static string FormatDate(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    /// <summary>The last spin of the player, or one period ago when the player has never spun (so a spin is due).</summary>
    public async Task<DateTimeOffset> LastSpinAsync(long playerId, CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        var ms = await conn.QuerySingleOrDefaultAsync<long?>("SELECT last_spin_ms FROM wheel_spins WHERE player_id = @playerId", new { playerId });
        return ms is { } v ? DateTimeOffset.FromUnixTimeMilliseconds(v) : clock.GetUtcNow() - Period;
    }

    /// <summary>
    /// Keeps the order of the settings, because WheelSpinResult.SegmentIndex points into this same
    /// list; the weights are not sent.
    /// </summary>
    public JsonArray SegmentsJson() => new(settings.Segments.Select(s => (JsonNode?)new JsonObject { ["value"] = s.Value }).ToArray());

    /// <summary>The "GET_WHEEL_BONUS_DETAILS" script data.</summary>
    public async Task<JsonObject> DetailsAsync(long playerId, CancellationToken ct = default)
    {
        var last = await LastSpinAsync(playerId, ct);
        return new JsonObject
        {
            ["wheelSpinDetails"] = new JsonObject
            {
                ["resetDate"] = FormatDate(last),
                ["nextSpinDate"] = FormatDate(last + Period),
                // the server's own now, so a countdown does not depend on the device's clock
                ["serverTime"] = FormatDate(clock.GetUtcNow()),
                ["wheelSpinDetails"] = new JsonObject
                {
                    ["isEnabled"] = settings.IsEnabled,
                    ["spinResetDuration"] = settings.SpinResetDurationHours,
                    ["wheelSegments"] = SegmentsJson(),
                },
            },
        };
    }

    public async Task<WheelSpinResult> SpinAsync(long playerId, CancellationToken ct = default)
    {
        if (!settings.IsEnabled || settings.Segments.Count == 0) throw new WheelNotReadyException("The prize wheel is closed.", "");
        return await db.InTransactionAsync(async (conn, tx) =>
        {
            var now = clock.GetUtcNow();
            var nowMs = now.ToUnixTimeMilliseconds();
            // A player's first spin finds no row here to lock, so two first spins can both pass
            // the check below; the upsert then decides between them.
            var last = await conn.QuerySingleOrDefaultAsync<long?>("SELECT last_spin_ms FROM wheel_spins WHERE player_id = @playerId" + GameSql.ForUpdate(db), new { playerId }, tx);
            var periodMs = (long)Period.TotalMilliseconds;
            // A spin is allowed from exactly one period on: with 24 hours (86,400,000 ms),
            // 86,399,999 ms after the last spin is refused and 86,400,000 is accepted. The cutoff
            // in the upsert draws the same boundary.
            if (last is { } l && nowMs < l + periodMs)
            {
                var next = FormatDate(DateTimeOffset.FromUnixTimeMilliseconds(l + periodMs));
                throw new WheelNotReadyException($"Your next free spin is at {next}.", next);
            }
            var index = Pick();
            var value = settings.Segments[index].Value;
            // The guard in the update refuses a second spin that raced past the read above.
            var changed = await conn.ExecuteAsync(
                """
                INSERT INTO wheel_spins (player_id, last_spin_ms, last_value, spins) VALUES (@playerId, @nowMs, @value, 1)
                ON CONFLICT (player_id) DO UPDATE SET last_spin_ms = excluded.last_spin_ms, last_value = excluded.last_value, spins = wheel_spins.spins + 1
                WHERE wheel_spins.last_spin_ms <= @cutoff
                """, new { playerId, nowMs, value, cutoff = nowMs - periodMs }, tx);
            // The upsert touches no row when its WHERE fails, so 0 means another spin was recorded
            // first. Throwing here comes before the wallet is credited.
            if (changed != 1) throw new WheelNotReadyException("You have already spun the wheel in this period.", "");
            // Uses the spin's own transaction, so the coins and the recorded spin commit together.
            var balance = await wallet.ApplyAsync(conn, tx, playerId, value, 0, "wheel-spin", $"wheel:{playerId}:{nowMs}");
            return new WheelSpinResult(index, value, balance.coins, balance.dazid, FormatDate(now), FormatDate(now + Period));
        }, ct);
    }

    /// <summary>
    /// Walks the segments, subtracting each weight until the draw falls below zero. With weights 1,
    /// 3 and 2 the total is 6; a draw of 3 goes to 2, then to -1, and picks index 1.
    /// </summary>
    private int Pick()
    {
        var total = settings.Segments.Sum(s => Math.Max(0, s.Weight));
        var draw = random.Next(total);
        for (var i = 0; i < settings.Segments.Count; i++)
        {
            draw -= Math.Max(0, settings.Segments[i].Weight);
            if (draw < 0) return i;
        }
        return settings.Segments.Count - 1;
    }
}

/// <summary>
/// Signed, stateless tokens for the wheel page: they name the player and expire; the one-spin-per-period
/// rule lives in the database, so a copied token can win nothing extra.
/// </summary>
public sealed class WheelTokens(IDatabase db, IOptions<GamesOptions> settings, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);
    /// <summary>
    /// Filled on first use and kept for the life of this instance.
    /// </summary>
    private byte[]? key;

    /// <summary>
    /// A configured key wins over the stored one. Nodes must end up with the same key, or a token
    /// issued by one fails on another; changing the key invalidates the tokens already issued.
    /// </summary>
    private async Task<byte[]> KeyAsync(CancellationToken ct)
    {
        if (key is not null) return key;
        var configured = settings.Value.TokenKey;
        if (!string.IsNullOrWhiteSpace(configured)) return key = Encoding.UTF8.GetBytes(configured);
        // One random key shared by every node through the database.
        var stored = await db.InTransactionAsync(async (conn, tx) =>
        {
            // The insert does nothing when a key already exists, and the read after it returns
            // whichever key was stored first, so nodes starting together agree.
            await conn.ExecuteAsync("INSERT INTO game_settings (key, value) VALUES ('wheel_token_key', @v) ON CONFLICT (key) DO NOTHING",
                new { v = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)) }, tx);
            return await conn.QuerySingleAsync<string>("SELECT value FROM game_settings WHERE key = 'wheel_token_key'", transaction: tx);
        }, ct);
        return key = Convert.FromBase64String(stored);
    }

    public async Task<string> IssueAsync(long playerId, CancellationToken ct = default)
    {
        // The payload has three dot-separated parts and the signature adds a fourth, the count
        // VerifyAsync requires. The expiry is in Unix milliseconds.
        var payload = $"w1.{playerId}.{(clock.GetUtcNow() + Lifetime).ToUnixTimeMilliseconds()}";
        return payload + "." + GameSessions.Base64Url(HMACSHA256.HashData(await KeyAsync(ct), Encoding.UTF8.GetBytes(payload)));
    }

    /// <summary>The player of a valid token; throws <see cref="GameSessionException"/> otherwise.</summary>
    public async Task<long> VerifyAsync(string? token, CancellationToken ct = default)
    {
        var parts = token?.Split('.') ?? [];
        if (parts.Length != 4 || parts[0] != "w1" || !long.TryParse(parts[1], out var playerId) || !long.TryParse(parts[2], out var expires))
            throw new GameSessionException("This wheel page is not valid. Please reopen it.", "SESSION_INVALID");
        // Signs the first three parts exactly as received, so a changed player id or expiry no
        // longer matches the signature.
        var expected = GameSessions.Base64Url(HMACSHA256.HashData(await KeyAsync(ct), Encoding.UTF8.GetBytes(string.Join('.', parts[..3]))));
        // The comparison takes the same time wherever the signatures differ, so timing does not
        // reveal how much of a guess was right.
        if (!CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(expected), Encoding.ASCII.GetBytes(parts[3])))
            throw new GameSessionException("This wheel page is not valid. Please reopen it.", "SESSION_INVALID");
        // Checked after the signature, so only a correctly signed token is reported as expired;
        // one that reaches its expiry millisecond is already refused.
        if (clock.GetUtcNow().ToUnixTimeMilliseconds() >= expires)
            throw new GameSessionException("This wheel page has expired. Please reopen it.", "SESSION_EXPIRED");
        return playerId;
    }
}
