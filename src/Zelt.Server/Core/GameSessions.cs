using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

public sealed record GameSessionRow(long Id, long PlayerId, long GameId, long CreatedMs, long ExpiresMs, long NextSeq, long Closed);

/// <summary>
/// Game session tokens. A launch makes one; the token authorises the rounds of that session, each
/// round carries the next sequence number, and only the hash of the token is stored.
/// </summary>
public sealed class GameSessions(IDatabase db, TimeProvider clock)
{
    /// <summary>A session dies after this long without a round.</summary>
    public static readonly TimeSpan IdleLifetime = TimeSpan.FromMinutes(30);
    /// <summary>No session outlives this, however busy.</summary>
    public static readonly TimeSpan MaxLifetime = TimeSpan.FromHours(4);

    public static string Hash(string token) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(32));

    internal static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public async Task<string> CreateAsync(long playerId, int gameId, string playerIp, CancellationToken ct = default)
    {
        var token = NewToken();
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        await db.InTransactionAsync(async (conn, tx) =>
            await conn.ExecuteAsync(
                """
                INSERT INTO game_sessions (token_hash, player_id, game_id, player_ip, created_ms, expires_ms, next_seq, closed)
                VALUES (@hash, @playerId, @gameId, @ip, @now, @expires, 1, 0)
                """,
                new { hash = Hash(token), playerId, gameId = (long)gameId, ip = Truncate(playerIp, 64), now, expires = now + (long)IdleLifetime.TotalMilliseconds },
                tx), ct);
        return token;
    }

    private static string Truncate(string s, int max) => s.Length <= max ? s : s[..max];

    /// <summary>The live session of a token inside a transaction, locked for update; throws when unknown, closed or expired.</summary>
    internal async Task<GameSessionRow> RequireLiveAsync(DbConnection conn, DbTransaction tx, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) throw new GameSessionException("This game session is not valid. Please relaunch the game.", "SESSION_INVALID");
        var row = await conn.QuerySingleOrDefaultAsync<GameSessionRow>(
            "SELECT id, player_id AS PlayerId, game_id AS GameId, created_ms AS CreatedMs, expires_ms AS ExpiresMs, next_seq AS NextSeq, closed FROM game_sessions WHERE token_hash = @hash" + GameSql.ForUpdate(db),
            new { hash = Hash(token) }, tx);
        if (row is null) throw new GameSessionException("This game session is not valid. Please relaunch the game.", "SESSION_INVALID");
        if (row.Closed != 0) throw new GameSessionException("This game session has ended. Please relaunch the game.", "SESSION_CLOSED");
        if (clock.GetUtcNow().ToUnixTimeMilliseconds() >= row.ExpiresMs) throw new GameSessionException("This game session has expired. Please relaunch the game.", "SESSION_EXPIRED");
        return row;
    }

    /// <summary>
    /// Checks a token before a request body is read (no transaction, no lock); throws like
    /// <see cref="RequireLiveAsync"/>. The round itself checks again inside its transaction.
    /// </summary>
    public async Task<GameSessionRow> CheckLiveAsync(string? token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) throw new GameSessionException("This game session is not valid. Please relaunch the game.", "SESSION_INVALID");
        await using var conn = await db.OpenAsync(ct);
        var row = await conn.QuerySingleOrDefaultAsync<GameSessionRow>(
            "SELECT id, player_id AS PlayerId, game_id AS GameId, created_ms AS CreatedMs, expires_ms AS ExpiresMs, next_seq AS NextSeq, closed FROM game_sessions WHERE token_hash = @hash",
            new { hash = Hash(token) });
        if (row is null) throw new GameSessionException("This game session is not valid. Please relaunch the game.", "SESSION_INVALID");
        if (row.Closed != 0) throw new GameSessionException("This game session has ended. Please relaunch the game.", "SESSION_CLOSED");
        if (clock.GetUtcNow().ToUnixTimeMilliseconds() >= row.ExpiresMs) throw new GameSessionException("This game session has expired. Please relaunch the game.", "SESSION_EXPIRED");
        return row;
    }

    /// <summary>A session row by id, locked for update, whatever its state.</summary>
    internal async Task<GameSessionRow?> LockByIdAsync(DbConnection conn, DbTransaction tx, long id) =>
        await conn.QuerySingleOrDefaultAsync<GameSessionRow>(
            "SELECT id, player_id AS PlayerId, game_id AS GameId, created_ms AS CreatedMs, expires_ms AS ExpiresMs, next_seq AS NextSeq, closed FROM game_sessions WHERE id = @id" + GameSql.ForUpdate(db),
            new { id }, tx);

    /// <summary>Consumes sequence number <paramref name="seq"/> and extends the session; a replayed or out-of-order number is refused.</summary>
    internal async Task ConsumeAsync(DbConnection conn, DbTransaction tx, GameSessionRow session, long seq)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var expires = Math.Min(session.CreatedMs + (long)MaxLifetime.TotalMilliseconds, now + (long)IdleLifetime.TotalMilliseconds);
        var changed = await conn.ExecuteAsync(
            "UPDATE game_sessions SET next_seq = next_seq + 1, expires_ms = @expires WHERE id = @id AND next_seq = @seq AND closed = 0",
            new { id = session.Id, seq, expires }, tx);
        if (changed != 1) throw ReplayRefused(session.NextSeq);
    }

    internal static GameSessionException ReplayRefused(long expected) =>
        new("This round was already played or is out of order.", "ROUND_REPLAYED") { ExpectedSeq = expected };

    public async Task<bool> CloseAsync(string? token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token)) return false;
        var changed = await db.InTransactionAsync(async (conn, tx) =>
            await conn.ExecuteAsync("UPDATE game_sessions SET closed = 1 WHERE token_hash = @hash AND closed = 0", new { hash = Hash(token) }, tx), ct);
        return changed == 1;
    }
}

/// <summary>A refused game-session token or round number.</summary>
public sealed class GameSessionException(string message, string code) : Exception(message)
{
    public string Code { get; } = code;
    public long? ExpectedSeq { get; init; }
}

internal static class GameSql
{
    /// <summary>Row locks on PostgreSQL; SQLite write transactions are already exclusive.</summary>
    public static string ForUpdate(IDatabase db) => db.Dialect == SqlDialect.Postgres ? " FOR UPDATE" : "";

    public static string ForUpdate(DbConnection conn) => conn.GetType().Name.StartsWith("Npgsql", StringComparison.Ordinal) ? " FOR UPDATE" : "";
}
