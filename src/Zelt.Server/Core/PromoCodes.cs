/*
 * Creates and redeems promo codes held in the database, and turns the staff command's arguments
 * into a code's definition. ParseCommand yields a PromoCodeSpec, which CreateAsync checks and
 * hands to InsertAsync. RedeemAsync tidies the input and opens a transaction in which
 * RedeemInTransactionAsync does the checks and writes; with a request key, the outcome is stored
 * in that same transaction. Rows are matched on the form Normalize gives, so a caller of
 * InsertAsync must pass a code already in that form. Reward unlocks are checked after the
 * transaction, for a fresh success only.
 */
using System.Data.Common;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>A promo code as created by staff.</summary>
public sealed record PromoCodeSpec(string Code, long Coins, long Dazid, long? ClubId, DateTimeOffset? ExpiresAt, long? UseLimit);

/// <summary>The outcome of a redemption: the amounts credited, or the text that says why not.</summary>
public sealed record PromoRedemption(bool Success, long Coins, long Dazid, string? Error)
{
    /// <summary>The stored outcome of an earlier request with the same key (nothing was credited now).</summary>
    public bool Replayed { get; init; }

    public static PromoRedemption Refused(string error) => new(false, 0, 0, error);

    /// <summary>
    /// The stored form that FromJson reads back, so the four names must stay in step there.
    /// Replayed is left out because it belongs to one answer, not to the outcome.
    /// </summary>
    public JsonObject ToJson() => new() { ["success"] = Success, ["coins"] = Coins, ["dazid"] = Dazid, ["error"] = Error };

    /// <summary>
    /// A key reused for something else is sorted out before the members are read, since a missing
    /// member would throw here. Only the error may be null, as it is after a success.
    /// </summary>
    public static PromoRedemption FromJson(JsonObject o) => RequestOutcomes.IsReused(o)
        ? Refused("This request was already used for something else.")
        : new(o["success"]!.GetValue<bool>(), o["coins"]!.GetValue<long>(), o["dazid"]!.GetValue<long>(), o["error"]?.GetValue<string>());
}

/// <summary>
/// Promo codes: coins and Dazid, optionally for one club only, with an optional expiry and an optional
/// limit on the number of players who may use them; each player may use a code once. A redemption
/// writes the player's use, counts it against the limit and credits the amounts in one transaction.
/// </summary>
public sealed partial class PromoCodes(IDatabase db, WalletLedger ledger, TimeProvider clock,
    RewardUnlockNotifier unlocks, RequestOutcomes outcomes, ILogger<PromoCodes> log)
{
    /// <summary>
    /// One leading letter or digit plus 2 to 31 more characters makes 3 to 32 in all. Only upper
    /// case matches, so the input must be upper-cased first.
    /// </summary>
    [GeneratedRegex("^[A-Z0-9][A-Z0-9_-]{2,31}$")]
    private static partial Regex CodePattern();

    /// <summary>Codes are matched without regard to case or surrounding spaces.</summary>
    public static string? Normalize(string? code)
    {
        // Invariant casing keeps the result independent of the server's culture. " summer-24 "
        // becomes "SUMMER-24"; "ab" is too short and gives null, as null itself does.
        var c = code?.Trim().ToUpperInvariant();
        return c != null && CodePattern().IsMatch(c) ? c : null;
    }

    public async Task CreateAsync(PromoCodeSpec spec, CancellationToken ct = default)
    {
        var code = Normalize(spec.Code)
            ?? throw new ArgumentException("a promo code is 3 to 32 letters, digits, '-' or '_', starting with a letter or digit");
        if (spec.Coins < 0 || spec.Dazid < 0) throw new ArgumentException("coins and Dazid cannot be negative");
        if (spec.Coins == 0 && spec.Dazid == 0) throw new ArgumentException("a promo code must give coins or Dazid");
        // A null limit does not match this pattern and passes: it means that there is no limit.
        if (spec.UseLimit is <= 0) throw new ArgumentException("the use limit must be at least 1");
        try
        {
            await db.InTransactionAsync(async (c, t) =>
            {
                if (spec.ClubId != null
                    && await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM clubs WHERE id = @ClubId", new { spec.ClubId }, t) == 0)
                    throw new ArgumentException($"there is no club {spec.ClubId}");
                await InsertAsync(c, t, code, spec.Coins, spec.Dazid, spec.ClubId, spec.ExpiresAt?.ToUnixTimeMilliseconds(), spec.UseLimit, clock.GetUtcNow());
                return 0;
            }, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (RewardSql.IsUniqueViolation(e))
        {
            // A taken code shows up as the failed insert, not through a query beforehand, so two
            // creations at the same moment cannot both succeed.
            throw new ArgumentException($"the promo code {code} exists already");
        }
    }

    /// <summary>Writes a new, unused code inside the caller's transaction; a taken code fails as a unique violation.</summary>
    internal static Task InsertAsync(DbConnection c, DbTransaction t, string code, long coins, long dazid, long? clubId,
        long? expiresAtMs, long? useLimit, DateTimeOffset now) =>
        c.ExecuteAsync(
            """
            INSERT INTO promo_codes (code, coins, dazid, club_id, expires_at, use_limit, use_count, created_at)
            VALUES (@code, @coins, @dazid, @clubId, @expiresAtMs, @useLimit, 0, @now)
            """, new { code, coins, dazid, clubId, expiresAtMs, useLimit, now = now.ToUnixTimeMilliseconds() }, t);

    /// <summary>
    /// Without a key, repeating a successful redemption is a new attempt and is refused as already
    /// redeemed.
    /// </summary>
    public Task<PromoRedemption> RedeemAsync(long playerId, string? input, CancellationToken ct = default) =>
        RedeemAsync(playerId, input, null, ct);

    /// <summary>Redeems a code; a redemption sent again with the same request key answers the first outcome and changes nothing.</summary>
    public async Task<PromoRedemption> RedeemAsync(long playerId, string? input, RequestKey? key, CancellationToken ct = default)
    {
        // Blank and malformed input is refused before the transaction, so neither refusal is
        // stored under the request key.
        if (string.IsNullOrWhiteSpace(input)) return PromoRedemption.Refused("Please enter a Dazid Code");
        var code = Normalize(input);
        if (code == null) return PromoRedemption.Refused("This promo code is not valid.");
        PromoRedemption result;
        try
        {
            result = await db.InTransactionAsync(async (c, t) =>
            {
                if (key == null) return await RedeemInTransactionAsync(c, t, playerId, code);
                // the player row is locked first, so a twin of this request waits and then sees the first outcome
                await c.ExecuteScalarAsync<long?>("SELECT id FROM players WHERE id = @playerId" + RewardSql.ForUpdate(db), new { playerId }, t);
                if (await outcomes.FindAsync(c, t, playerId, key) is { } first) return PromoRedemption.FromJson(first) with { Replayed = true };
                var once = await RedeemInTransactionAsync(c, t, playerId, code);
                // Refusals are stored as well as credits: the same key gets the same refusal again
                // even if the code has become usable since. Sharing the transaction means a credit
                // cannot commit without its stored outcome.
                await outcomes.RecordAsync(c, t, playerId, key, once.ToJson());
                return once;
            }, ct).ConfigureAwait(false);
        }
        catch (Exception e) when (RewardSql.IsUniqueViolation(e))
        {
            // The failed transaction has written nothing, so the lookup uses the database afresh.
            // A stored outcome means a twin of this request won; otherwise the player's use was
            // recorded by a different request.
            if (key != null && await outcomes.FindAsync(db, playerId, key, ct).ConfigureAwait(false) is { } first)
                return PromoRedemption.FromJson(first);
            return PromoRedemption.Refused("You have already redeemed this promo code.");
        }

        if (result is { Success: true, Replayed: false })
        {
            log.LogInformation("Promo code redeemed by player {Player}", playerId);
            await unlocks.CheckAsync(playerId, ct).ConfigureAwait(false);
        }
        return result;
    }

    /// <summary>
    /// Expects a normalized code and the caller's transaction. Each refusal returns before anything
    /// has been changed, so the caller can still commit the transaction to store the outcome.
    /// </summary>
    private async Task<PromoRedemption> RedeemInTransactionAsync(System.Data.Common.DbConnection c, System.Data.Common.DbTransaction t, long playerId, string code)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var promo = await c.QuerySingleOrDefaultAsync<PromoRow>(
            """
            SELECT coins AS Coins, dazid AS Dazid, club_id AS ClubId, expires_at AS ExpiresAt,
                   use_limit AS UseLimit, use_count AS UseCount
              FROM promo_codes WHERE code = @code
            """ + RewardSql.ForUpdate(db), new { code }, t);
        if (promo == null) return PromoRedemption.Refused("This promo code is not valid.");
        // The expiry is exclusive: a code stored with 1000 still works at 999 and is refused at
        // 1000.
        if (promo.ExpiresAt != null && now >= promo.ExpiresAt) return PromoRedemption.Refused("This promo code has expired.");
        // A missing player row and a NULL club both read as null here and get the same refusal.
        var club = await c.ExecuteScalarAsync<long?>("SELECT club_id FROM players WHERE id = @playerId", new { playerId }, t);
        if (club == null) return PromoRedemption.Refused("Your account could not be found.");
        if (promo.ClubId != null && promo.ClubId != club) return PromoRedemption.Refused("This promo code is not valid at your club.");
        var used = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM promo_redemptions WHERE code = @code AND player_id = @playerId", new { code, playerId }, t);
        if (used > 0) return PromoRedemption.Refused("You have already redeemed this promo code.");
        if (promo.UseLimit != null && promo.UseCount >= promo.UseLimit)
            return PromoRedemption.Refused("This promo code has been used up.");

        // The limit is tested again in the update itself, so the count cannot pass it even if
        // another redemption came in after the read. With a limit of 100, a count of 99 becomes
        // 100, and the next update changes no row.
        var counted = await c.ExecuteAsync(
            "UPDATE promo_codes SET use_count = use_count + 1 WHERE code = @code AND (use_limit IS NULL OR use_count < use_limit)",
            new { code }, t);
        if (counted == 0) return PromoRedemption.Refused("This promo code has been used up.");
        // If this insert hits a unique violation, the rollback also takes back the count raised
        // above.
        await c.ExecuteAsync(
            "INSERT INTO promo_redemptions (code, player_id, redeemed_at) VALUES (@code, @playerId, @now)",
            new { code, playerId, now }, t);
        // InsertAsync does not check amounts, so a code worth nothing can exist; its use is
        // recorded without a ledger entry.
        if (promo.Coins != 0 || promo.Dazid != 0)
            await ledger.ApplyAsync(c, t, playerId, promo.Coins, promo.Dazid, "promo_code", "promo:" + code);
        return new PromoRedemption(true, promo.Coins, promo.Dazid, null);
    }

    /// <summary>
    /// The staff command: create-promo CODE [--coins N] [--dazid N] [--club N] [--expires yyyy-mm-dd] [--limit N].
    /// An expiry date is the last day on which the code works (it ends at midnight UTC after it).
    /// </summary>
    public static PromoCodeSpec ParseCommand(IReadOnlyList<string> args)
    {
        if (args.Count == 0 || args[0].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException("usage: create-promo CODE --coins N --dazid N [--club N] [--expires yyyy-mm-dd] [--limit N]");
        long coins = 0, dazid = 0;
        long? club = null, limit = null;
        DateTimeOffset? expires = null;
        // Options come in name and value pairs after the code, in any order; a repeated option
        // keeps its last value.
        for (var i = 1; i < args.Count; i++)
        {
            var name = args[i];
            // The value is skipped unread, so one of these names at the very end is accepted
            // without a value.
            if (name == "--db" || name == "--urls") { i++; continue; } // the host's own options
            if (i + 1 >= args.Count) throw new ArgumentException($"{name} needs a value");
            var value = args[++i];
            switch (name)
            {
                case "--coins": coins = ParseNumber(name, value); break;
                case "--dazid": dazid = ParseNumber(name, value); break;
                case "--club": club = ParseNumber(name, value); break;
                case "--limit": limit = ParseNumber(name, value); break;
                case "--expires":
                    if (!DateOnly.TryParseExact(value, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var d))
                        throw new ArgumentException("--expires takes a date as yyyy-mm-dd");
                    // The stored moment is the start of the next day: 2030-06-30 gives 2030-07-01
                    // 00:00 UTC, and 23:59:59 on the 30th still works.
                    expires = new DateTimeOffset(d.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
                    break;
                default: throw new ArgumentException($"unknown option {name}");
            }
        }
        // Only the syntax has been checked so far; zero amounts, a zero limit, an unknown club and
        // the code's form are left to CreateAsync.
        return new PromoCodeSpec(args[0], coins, dazid, club, expires, limit);
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "-5", "1,000" and " 5" fail, and so does a number
    /// too large for a long.
    /// </summary>
    private static long ParseNumber(string name, string value) =>
        long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n : throw new ArgumentException($"{name} takes a whole number of 0 or more");

    /// <summary>
    /// Dapper fills this by name, so the properties must match the aliases in the SELECT. A null
    /// club, expiry or limit means that there is no such restriction.
    /// </summary>
    private sealed class PromoRow
    {
        public long Coins { get; set; }
        public long Dazid { get; set; }
        public long? ClubId { get; set; }
        public long? ExpiresAt { get; set; }
        public long? UseLimit { get; set; }
        public long UseCount { get; set; }
    }
}
