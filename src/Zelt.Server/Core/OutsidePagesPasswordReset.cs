/*
 * Issues and honours e-mailed password reset links. RequestAsync finds the player, checks that
 * mail can be sent and that fewer than MaxOpenLinks links are open, then stores the token's hash
 * and mails the token itself. IsUsableAsync tells whether a token would work without using it up;
 * ResetAsync looks again inside its own transaction, so an earlier yes is no promise. A
 * password_resets row is open while used_at is null and expires_at lies ahead, and these three
 * methods must keep testing that same pair.
 */
using Microsoft.Extensions.Options;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Microsoft.AspNetCore.Identity;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>
/// Password reset by e-mailed link. A request for a known address stores the SHA-256 of a fresh random
/// token (valid one hour, once) and mails the link; the answer is the same whether or not the address is
/// known. Mail is written as .eml files to the setting "Mail:PickupDirectory" for the mail relay to send;
/// without it no link can be sent and the request is only logged (without the token).
/// </summary>
public sealed class OutsidePagesPasswordReset(IDatabase db, TimeProvider clock, IOptions<MailOptions> mail,
    ILogger<OutsidePagesPasswordReset> log)
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 128;
    /// <summary>Unused links a player may have at once, so the form cannot be used to flood a mailbox.</summary>
    public const int MaxOpenLinks = 3;
    /// <summary>
    /// Added to the request time to give expires_at. The mail text says "within the next hour" in
    /// words, so the two must change together.
    /// </summary>
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(1);
    private static readonly PasswordHasher<object> Hasher = new();

    public bool CanSendMail => !string.IsNullOrWhiteSpace(mail.Value.PickupDirectory);

    /// <summary>
    /// Returns no value on any path, so the caller cannot tell from the result whether a mail was
    /// written.
    /// </summary>
    public async Task RequestAsync(string email, string resetPageUrl, CancellationToken ct = default)
    {
        email = email.Trim();
        // An empty or overlong address ends here before a connection is opened; 320 characters
        // still pass.
        if (email.Length is 0 or > 320) return;
        await using var c = await db.OpenAsync(ct);
        // No match gives the default tuple, whose Id of 0 is the test below. Two matches would
        // throw, so addresses must be unique regardless of case.
        var player = await c.QuerySingleOrDefaultAsync<(long Id, string Email, string DisplayName)>(
            "SELECT id AS Id, email AS Email, display_name AS DisplayName FROM players WHERE lower(email) = lower(@email)",
            new { email });
        if (player.Id == 0) return;
        if (!CanSendMail)
        {
            log.LogWarning("Password reset requested for player {Player}, but no mail pickup directory is set", player.Id);
            return;
        }

        var now = clock.GetUtcNow();
        // With two links open a third is sent; with three open the request is dropped until one
        // expires or a reset closes them.
        var open = await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM password_resets WHERE player_id = @Id AND used_at IS NULL AND expires_at > @now",
            new { player.Id, now = now.ToUnixTimeMilliseconds() });
        if (open >= MaxOpenLinks)
        {
            log.LogWarning("Password reset for player {Player} not sent: {Open} links are still open", player.Id, open);
            return;
        }
        // 32 random bytes become 44 base64 characters, 43 once the padding is trimmed.
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        // The row goes in before the mail is written, so a link that reaches a mailbox has a row
        // behind it.
        await c.ExecuteAsync(
            "INSERT INTO password_resets (token_hash, player_id, expires_at) VALUES (@hash, @Id, @expires)",
            new { hash = Hash(token), player.Id, expires = (now + Lifetime).ToUnixTimeMilliseconds() });

        var dir = mail.Value.PickupDirectory!;
        Directory.CreateDirectory(dir);
        var from = mail.Value.From;
        var link = resetPageUrl + "?token=" + token;
        // The blank line ends the headers. Line ends become CRLF, as mail requires; the
        // replacement counts on bare LF in this source text.
        var body = $"""
            From: Velmora <{from}>
            To: {SafeHeader(player.DisplayName)} <{SafeHeader(player.Email)}>
            Subject: Reset your Velmora password
            Date: {now:R}
            MIME-Version: 1.0
            Content-Type: text/plain; charset=utf-8

            Hello {SafeHeader(player.DisplayName)},

            Someone asked to reset the password of your Velmora account. To choose a new password, open
            this link within the next hour:

            {link}

            If you did not ask for this, ignore this e-mail: your password stays as it is.
            """.Replace("\n", "\r\n");
        // The time makes names sort by age; the GUID keeps two mails of the same second apart.
        var path = Path.Combine(dir, $"{now:yyyyMMddHHmmss}-{Guid.NewGuid():N}.eml");
        // UTF8Encoding(false) leaves out the byte order mark, which would otherwise stand before
        // the first header.
        await File.WriteAllTextAsync(path, body, new UTF8Encoding(false), ct);
        log.LogInformation("Password reset mail for player {Player} written to the pickup directory", player.Id);
    }

    public async Task<bool> IsUsableAsync(string token, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>(
            "SELECT COUNT(*) FROM password_resets WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now",
            new { hash = Hash(token), now = clock.GetUtcNow().ToUnixTimeMilliseconds() }) > 0;
    }

    /// <summary>Sets the new password; null on success, else the reason.</summary>
    public async Task<string?> ResetAsync(string token, string password, CancellationToken ct = default)
    {
        // Both limits are inclusive and tested before the token is touched, so a refused password
        // does not use up the link.
        if (password.Length < MinPasswordLength) return $"Your password must be at least {MinPasswordLength} characters long.";
        if (password.Length > MaxPasswordLength) return $"Your password can be at most {MaxPasswordLength} characters long.";
        var hash = Hash(token);
        // Password hashing is slow by design, so it is done before the transaction opens.
        var newHash = Hasher.HashPassword(new object(), password);
        return await db.InTransactionAsync(async (c, t) =>
        {
            var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
            var player = await c.ExecuteScalarAsync<long?>(
                "SELECT player_id FROM password_resets WHERE token_hash = @hash AND used_at IS NULL AND expires_at > @now"
                + RewardSql.ForUpdate(db), new { hash, now }, t);
            if (player == null) return "This reset link has expired or was already used. Please ask for a new one.";
            // Closes every unused link of the player, not just this one: after three mails, using
            // one makes the other two useless.
            await c.ExecuteAsync("UPDATE password_resets SET used_at = @now WHERE player_id = @player AND used_at IS NULL",
                new { now, player }, t);
            await c.ExecuteAsync("UPDATE players SET password_hash = @newHash WHERE id = @player", new { newHash, player }, t);
            // Shares the transaction, so the new password and the revoked resume tokens are
            // committed together.
            await ResumeTokens.RevokeAllAsync(c, t, player.Value);
            return (string?)null;
        }, ct);
    }

    /// <summary>
    /// Unsalted, because the row is found by comparing hashes; the token's own 32 random bytes make
    /// guessing hopeless.
    /// </summary>
    private static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>
    /// Without CR and LF a display name cannot start a header of its own: "Ann\r\nBcc: x" becomes
    /// "AnnBcc: x". Dropping angle brackets keeps it from posing as an address.
    /// </summary>
    private static string SafeHeader(string s) => new(s.Where(ch => ch is not ('\r' or '\n' or '<' or '>')).ToArray());
}
