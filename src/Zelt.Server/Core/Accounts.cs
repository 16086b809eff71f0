/*
 * Creates player and staff accounts and checks their passwords. SignInAsync and
 * VerifyPasswordAsync follow the same path: reserve an attempt with the throttle, find the
 * account, verify the hash, and mark the attempt as succeeded only if it matches. RegisterAsync
 * and CreateStaffAsync validate first, hash the password, and then write through InsertPlayerAsync
 * in one transaction, so an account and its starting balances appear together or not at all.
 * Player-facing failures come back as values, while staff creation throws.
 */
using Microsoft.Extensions.Options;
using System.Data.Common;
using System.Globalization;
using System.Net.Mail;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>What a new account needs, from either registration form.</summary>
public sealed record Registration(
    long ClubId, string Email, string Password, string DisplayName, DateOnly? DateOfBirth,
    string? BadgeNo, string FirstName, string LastName, bool MarketingConsent, bool IsMember);

/// <summary>A refused registration: a text for the player and a stable code.</summary>
public sealed record RegistrationRefusal(string Message, string Code);

/// <summary>Player accounts: sign-in with throttling, registration, staff accounts.</summary>
public sealed class Accounts(
    IDatabase db, TimeProvider clock, WalletLedger ledger, ClubDirectory clubs, DailyBonus bonus,
    LoginThrottle throttle, IOptions<AccountsOptions> settings, ILogger<Accounts> log, AuditLog audit)
{
    /// <summary>
    /// Given alike for unusable input, an unknown account and a wrong password, so the caller
    /// cannot tell which it was.
    /// </summary>
    public const string Unrecognised = "UNRECOGNISED";
    public const string Throttled = "THROTTLED";
    public const int MinPasswordLength = 8;
    /// <summary>
    /// Also applied at sign-in, where it limits how much text a caller can make the server hash.
    /// </summary>
    public const int MaxPasswordLength = 256;
    public const int MaxDisplayNameLength = 32;
    public const int MinimumAge = 18;

    /// <summary>
    /// The default PasswordHasher does not use the user object it is handed, which is why an empty
    /// PlayerRow will do wherever no account exists yet.
    /// </summary>
    private static readonly PasswordHasher<PlayerRow> Hasher = new();
    /// <summary>
    /// Hashing is slow by design, so this is computed once, on first need, and then reused by later
    /// checks of unknown accounts.
    /// </summary>
    private static readonly Lazy<string> DummyHash = new(() => Hasher.HashPassword(new PlayerRow(), "not-a-password-" + Guid.NewGuid()));

    public long StartingCoins => settings.Value.StartingCoins;
    public long StartingDazid => settings.Value.StartingDazid;

    /// <summary>
    /// FailureDetails is null on success. On failure it holds Unrecognised or Throttled, with no
    /// player and no bonus.
    /// </summary>
    public sealed record SignInResult(string? FailureDetails, PlayerRow? Player, DailyBonus.Award Bonus);

    public async Task<SignInResult> SignInAsync(string? userName, string? password, string remoteAddress, CancellationToken ct = default)
    {
        var typed = (userName ?? "").Trim();
        // The throttle key is lower-cased so that different casings of one address share a count,
        // while the lookup below uses the text as typed.
        var accountKey = typed.ToLowerInvariant();
        // Unusable input is refused before the throttle is asked, so it uses up no attempt.
        if (accountKey.Length == 0 || string.IsNullOrEmpty(password) || accountKey.Length > 320 || password.Length > MaxPasswordLength)
            return new(Unrecognised, null, DailyBonus.Award.None);

        // The attempt is reserved before the password is checked, so parallel guesses are counted
        // before any of them learns its result.
        var attempt = await throttle.TryReserveAsync(accountKey, remoteAddress, ct);
        if (attempt == null)
        {
            log.LogWarning("Sign-in throttled from {Address}", remoteAddress);
            return new(Throttled, null, DailyBonus.Award.None);
        }

        PlayerRow? player;
        // The connection is closed again before the slow hash check, so it is not held while
        // hashing.
        await using (var c = await db.OpenAsync(ct))
            // As typed: SQLite's lower() folds ASCII letters only, so a lowered "É" would never match a stored one.
            player = await PlayerProfile.FindByEmailAsync(c, typed);

        // Unknown accounts cost the same hash check, so timing does not tell them apart.
        var verdict = Hasher.VerifyHashedPassword(player ?? new PlayerRow(), player?.PasswordHash ?? DummyHash.Value, password);
        // The null test must stay: for an unknown account the verdict only concerns the dummy hash
        // and must not let anyone in.
        if (player == null || verdict == PasswordVerificationResult.Failed)
            return new(Unrecognised, null, DailyBonus.Award.None); // the reserved attempt stays as the failure

        // Without this call a correct password would remain counted as a failed attempt.
        await throttle.SucceededAsync(attempt, ct);
        // SuccessRehashNeeded means the password is right but its stored hash uses older settings.
        // The plain password is only at hand now, so the new hash is made here, ahead of the
        // transaction to keep that short.
        var rehash = verdict == PasswordVerificationResult.SuccessRehashNeeded ? Hasher.HashPassword(player, password) : null;
        // The new hash, the daily bonus and the sign-in record commit together; if one step
        // throws, none of them is kept.
        var (row, award) = await db.InTransactionAsync(async (c, t) =>
        {
            if (rehash != null)
                await c.ExecuteAsync("UPDATE players SET password_hash = @rehash WHERE id = @Id", new { rehash, player.Id }, t);
            var a = await bonus.ClaimAsync(c, t, player.Id, player.ClubId);
            await StaffConsole.SignInHistory.RecordAsync(c, t, player.Id, remoteAddress, clock.GetUtcNow());
            // The player is read again inside the transaction, so the returned row includes what
            // the steps above changed.
            return (await PlayerProfile.FindAsync(c, player.Id, t), a);
        }, ct);
        return new(null, row, award);
    }

    /// <summary>Checks and creates an account with its starting balances; returns the player or a refusal.</summary>
    public async Task<(PlayerRow? player, RegistrationRefusal? refusal)> RegisterAsync(Registration r, CancellationToken ct = default)
    {
        // The club comes first because its local date is needed for the age check further down.
        var club = await clubs.FindAsync(r.ClubId, ct);
        if (club == null) return (null, new("Please choose your club.", "invalid-club"));
        if (club.IsUpcoming) return (null, new($"{club.Name} is not open for registration yet.", "club-not-open"));

        var displayName = r.DisplayName.Trim();
        if (displayName.Length == 0) return (null, new("Please enter a display name.", "invalid-display-name"));
        if (displayName.Length > MaxDisplayNameLength)
            return (null, new($"Your display name can be at most {MaxDisplayNameLength} characters long.", "invalid-display-name"));

        var email = r.Email.Trim();
        if (!IsWellFormedEmail(email)) return (null, new("Please enter a valid e-mail address.", "invalid-email"));
        // Unlike the name and e-mail address, the password is not trimmed, so blanks at its ends
        // count and must be typed again at sign-in.
        if (r.Password.Length < MinPasswordLength)
            return (null, new($"Your password must be at least {MinPasswordLength} characters long.", "weak-password"));
        if (r.Password.Length > MaxPasswordLength)
            return (null, new($"Your password can be at most {MaxPasswordLength} characters long.", "weak-password"));

        if (r.DateOfBirth is not { } dob) return (null, new("Please enter your date of birth.", "invalid-date-of-birth"));
        // "Today" is the club's local day, so a birthday counts from midnight at the club and not
        // from midnight UTC.
        var today = club.LocalDate(clock.GetUtcNow());
        if (dob > today) return (null, new("Please enter your date of birth.", "invalid-date-of-birth"));
        if (AgeOn(dob, today) < MinimumAge)
            return (null, new($"You must be {MinimumAge} or over to register.", "under-age"));

        var badge = r.BadgeNo?.Trim();
        // A member needs only a badge number here, since the names come from the membership list
        // later. Everyone else must type both names.
        if (r.IsMember)
        {
            if (string.IsNullOrEmpty(badge) || badge.Length > 64)
                return (null, InvalidMembership);
        }
        else if (r.FirstName.Trim().Length == 0 || r.LastName.Trim().Length == 0)
            return (null, new("Please enter your first and last name.", "invalid-name"));

        // Hashed before the transaction opens, so the slow work does not prolong it.
        var hash = Hasher.HashPassword(new PlayerRow(), r.Password);
        // The query below compares this text with the stored date of birth, so the format and the
        // invariant culture must match what club_members holds.
        var dobText = dob.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        var todayText = today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        try
        {
            return await db.InTransactionAsync<(PlayerRow?, RegistrationRefusal?)>(async (c, t) =>
            {
                string firstName = r.FirstName.Trim(), lastName = r.LastName.Trim();
                if (r.IsMember)
                {
                    // Club, badge number and date of birth must all match. A miss gives the same
                    // refusal as a malformed badge number, so the player is not told which detail
                    // was wrong. More than one match would throw.
                    var member = await c.QuerySingleOrDefaultAsync<MemberRow>(
                        "SELECT first_name AS FirstName, last_name AS LastName FROM club_members WHERE club_id = @ClubId AND badge_no = @badge AND date_of_birth = @dobText",
                        new { r.ClubId, badge, dobText }, t);
                    if (member == null) return (null, InvalidMembership);
                    (firstName, lastName) = (member.FirstName, member.LastName);
                    // A badge number may be linked to one account per club; the same number at
                    // another club does not count.
                    var taken = await c.ExecuteScalarAsync<long>(
                        "SELECT COUNT(*) FROM players WHERE club_id = @ClubId AND badge_no = @badge", new { r.ClubId, badge }, t);
                    if (taken > 0) return (null, MembershipInUse);
                }
                if (await PlayerProfile.FindByEmailAsync(c, email, t) != null) return (null, EmailInUse);

                // A badge number sent by a non-member is dropped here, and InsertPlayerAsync
                // derives is_member from whether a badge is present.
                var id = await InsertPlayerAsync(c, t, email, hash, displayName, r.ClubId, firstName, lastName, dobText,
                    r.MarketingConsent, r.IsMember ? badge : null, isStaff: false, todayText);
                return (await PlayerProfile.FindAsync(c, id, t), null);
            }, ct);
        }
        catch (DbException e) when (IsUniqueViolation(e))
        {
            // Lost a race with an identical registration.
            await using var c = await db.OpenAsync(ct);
            // The failed transaction has been rolled back, so a new connection looks for the
            // winner's row. If the e-mail address is now present, that was the clash; otherwise it
            // is put down to the membership.
            return (null, await PlayerProfile.FindByEmailAsync(c, email) != null ? EmailInUse : MembershipInUse);
        }
    }

    /// <summary>Creates a staff account holding <paramref name="role"/> at its club (the create-staff command); audited.</summary>
    public async Task<PlayerRow> CreateStaffAsync(string email, string password, string displayName, long clubId,
        StaffRole role = StaffRole.ClubManager, StaffActor? actor = null, CancellationToken ct = default)
    {
        // Bad arguments throw here instead of returning a RegistrationRefusal, so callers must
        // handle exceptions.
        email = email.Trim();
        if (!IsWellFormedEmail(email)) throw new ArgumentException("not a valid e-mail address", nameof(email));
        if (password.Length < MinPasswordLength) throw new ArgumentException($"the password needs at least {MinPasswordLength} characters", nameof(password));
        if (string.IsNullOrWhiteSpace(displayName)) throw new ArgumentException("a display name is needed", nameof(displayName));
        var club = await clubs.FindAsync(clubId, ct) ?? throw new ArgumentException($"no club {clubId}", nameof(clubId));
        var hash = Hasher.HashPassword(new PlayerRow(), password);
        return await db.InTransactionAsync(async (c, t) =>
        {
            if (await PlayerProfile.FindByEmailAsync(c, email, t) != null)
                throw new InvalidOperationException("an account with this e-mail address already exists");
            // isStaff skips the welcome gift, but the configured starting balances are still
            // credited.
            var id = await InsertPlayerAsync(c, t, email, hash, displayName.Trim(), club.Id, "", "", "1970-01-01",
                false, null, isStaff: true, club.LocalDate(clock.GetUtcNow()).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture));
            // The role is granted in the same transaction as the account, so no staff account is
            // left without one. granted_by is null when no actor is given.
            await c.ExecuteAsync("INSERT INTO staff_roles (player_id, club_id, role, granted_by, granted_at) VALUES (@id, @clubId, @name, @by, @now)",
                new { id, clubId = club.Id, name = StaffRoles.Name(role), by = actor?.PlayerId, now = clock.GetUtcNow().ToUnixTimeMilliseconds() }, t);
            var row = (await PlayerProfile.FindAsync(c, id, t))!;
            // Uses the overload that takes the caller's transaction, so the audit row exists
            // exactly when the account does. It records the e-mail address and role, not the
            // password.
            await audit.WriteAsync(c, t, actor ?? StaffActor.CommandLine, "staff.create", club.Id, row.PlayerKey, null,
                new JsonObject { ["email"] = row.Email, ["role"] = StaffRoles.Name(role) });
            return row;
        }, ct);
    }

    /// <summary>
    /// Checks a password with the same throttling as player sign-in, without the sign-in's side effects
    /// (no daily bonus). Returns the account, or null for a wrong, unknown or throttled one.
    /// </summary>
    public async Task<PlayerRow?> VerifyPasswordAsync(string? userName, string? password, string remoteAddress, CancellationToken ct = default)
    {
        // The key is built exactly as in SignInAsync, so failures through either method count
        // against the same account.
        var typed = (userName ?? "").Trim();
        var accountKey = typed.ToLowerInvariant();
        if (accountKey.Length == 0 || string.IsNullOrEmpty(password) || accountKey.Length > 320 || password.Length > MaxPasswordLength) return null;
        var attempt = await throttle.TryReserveAsync(accountKey, remoteAddress, ct);
        if (attempt == null) return null;
        PlayerRow? player;
        await using (var c = await db.OpenAsync(ct))
            player = await PlayerProfile.FindByEmailAsync(c, typed);
        var verdict = Hasher.VerifyHashedPassword(player ?? new PlayerRow(), player?.PasswordHash ?? DummyHash.Value, password);
        if (player == null || verdict == PasswordVerificationResult.Failed) return null; // the reserved attempt stays as the failure
        await throttle.SucceededAsync(attempt, ct);
        // Nothing is written to the player here: a hash that needs renewal stays as it is until
        // the next SignInAsync.
        return player;
    }

    /// <summary>
    /// Must run inside the caller's transaction, because the player row, the ledger entries and the
    /// gift are separate writes.
    /// </summary>
    private async Task<long> InsertPlayerAsync(DbConnection c, DbTransaction t, string email, string hash, string displayName,
        long clubId, string firstName, string lastName, string dob, bool marketing, string? badge, bool isStaff, string bonusDate)
    {
        // Balances start at 0 and are credited through the ledger below, so the starting amounts
        // have ledger entries behind them. last_daily_bonus_date starts at the bonusDate passed
        // in, the club's current day.
        var id = await c.ExecuteScalarAsync<long>(
            """
            INSERT INTO players (player_key, email, password_hash, display_name, club_id, first_name, last_name, date_of_birth,
                                 marketing_consent, is_member, badge_no, coins, dazid, is_staff, created_at, last_daily_bonus_date)
            VALUES (@key, @email, @hash, @displayName, @clubId, @firstName, @lastName, @dob,
                    @marketing, @isMember, @badge, 0, 0, @isStaff, @now, @bonusDate)
            RETURNING id
            """,
            new
            {
                key = NewPlayerKey(), email, hash, displayName, clubId, firstName, lastName, dob, marketing,
                isMember = badge != null, badge, isStaff, now = clock.GetUtcNow().ToUnixTimeMilliseconds(), bonusDate,
            }, t);
        // Negative settings count as zero: 100 coins and -5 dazid credit 100 and 0. If neither is
        // above zero, no ledger entry is made.
        if (StartingCoins > 0 || StartingDazid > 0)
            await ledger.ApplyAsync(c, t, id, Math.Max(0, StartingCoins), Math.Max(0, StartingDazid), "registration", null);
        if (!isStaff) await WelcomeGift.GrantAsync(c, t, ledger, settings.Value.WelcomeDazid, id, clubId);
        return id;
    }

    public static readonly RegistrationRefusal InvalidMembership = new("Invalid membership details", "invalid-membership-details");
    /// <summary>
    /// Returned both by the check inside the transaction and after a lost race, so the player sees
    /// the same answer either way.
    /// </summary>
    public static readonly RegistrationRefusal MembershipInUse =
        new("This membership is already linked to an account. Please sign in instead.", "membership-in-use");
    public static readonly RegistrationRefusal EmailInUse =
        new("An account with this e-mail address already exists. Please sign in instead.", "email-in-use");

    /// <summary>
    /// Dapper fills these by name, so they must match the column aliases in the membership query.
    /// </summary>
    private sealed class MemberRow
    {
        public string FirstName { get; set; } = "";
        public string LastName { get; set; } = "";
    }

    /// <summary>
    /// Takes the difference in years, then subtracts one if this year's birthday is still ahead.
    /// Born in June 2000 and checked in May 2018: 18 at first, but AddYears(18) gives June 2018,
    /// which is later, so 17. AddYears moves 29 February to 28 February in ordinary years, so that
    /// birthday counts from the 28th.
    /// </summary>
    public static int AgeOn(DateOnly dob, DateOnly today)
    {
        var age = today.Year - dob.Year;
        if (today < dob.AddYears(age)) age--;
        return age;
    }

    public static bool IsWellFormedEmail(string email)
    {
        if (email.Length is < 3 or > 254 || email.Any(char.IsWhiteSpace)) return false;
        // TryCreate also accepts a display name around an address. Comparing the parsed address
        // with the input lets only a bare address through.
        if (!MailAddress.TryCreate(email, out var parsed) || parsed.Address != email) return false;
        // The last @ is the separator, since a quoted local part may contain one itself.
        var at = email.LastIndexOf('@');
        var domain = email[(at + 1)..];
        // The domain needs a dot that is neither first nor last: "club.example" passes, "club" and
        // "club." do not.
        return at > 0 && domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.');
    }

    /// <summary>
    /// 12 random bytes become 24 lower-case hex characters.
    /// </summary>
    public static string NewPlayerKey() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12));

    /// <summary>
    /// Lets RegisterAsync treat only a duplicate as a lost race; other database errors pass
    /// through. For SQLite, 19 is the general constraint error, and the extended codes 2067 and
    /// 1555 narrow it to a unique index or a primary key.
    /// </summary>
    internal static bool IsUniqueViolation(DbException e) => e switch
    {
        SqliteException s => s.SqliteErrorCode == 19 && s.SqliteExtendedErrorCode is 2067 or 1555,
        PostgresException p => p.SqlState == PostgresErrorCodes.UniqueViolation,
        _ => false,
    };
}
