using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>The reply to one played round.</summary>
public sealed record GameRoundReply(long Seq, long Bet, long Win, long JackpotWin, long Coins, long Dazid, JsonObject Outcome, long? JackpotValue)
{
    public JsonObject ToJson() => new()
    {
        ["seq"] = Seq,
        ["nextSeq"] = Seq + 1,
        ["bet"] = Bet,
        ["win"] = Win,
        ["jackpotWin"] = JackpotWin,
        ["totalWin"] = Win + JackpotWin,
        ["balance"] = new JsonObject { ["coins"] = Coins, ["dazid"] = Dazid },
        ["outcome"] = Outcome,
        ["jackpot"] = JackpotValue,
    };
}

/// <summary>
/// Plays rounds for a game session: the server decides the outcome, and the stake, the win, the
/// jackpot and the boards change in one transaction.
/// </summary>
public sealed class GameRounds(IDatabase db, IServerClock clock, Catalogue catalogue, GameSessions sessions, Jackpots jackpots,
    Leaderboards leaderboards, WalletLedger wallet, IGameRandom random)
{
    /// <summary>What the page needs when it opens: the game, its rules, the balance and the next round number.</summary>
    public async Task<JsonObject> StateAsync(string? token, CancellationToken ct = default)
    {
        await jackpots.EnsureSeededAsync(ct);
        return await db.InTransactionAsync(async (conn, tx) =>
        {
            var session = await sessions.RequireLiveAsync(conn, tx, token);
            var game = catalogue.Find(session.GameId) ?? throw new GameSessionException("This game is no longer offered.", "GAME_UNAVAILABLE");
            var balance = await conn.QuerySingleAsync<(long Coins, long Dazid)>("SELECT coins, dazid FROM players WHERE id = @id", new { id = session.PlayerId }, tx);
            var pool = catalogue.JackpotOf(game);
            long? jackpotValue = pool is null ? null
                : await conn.QuerySingleOrDefaultAsync<long?>("SELECT value FROM jackpots WHERE id = @id", new { id = pool.Id }, tx);
            var engine = GameEngines.Get(game.Engine);
            return new JsonObject
            {
                ["gameID"] = game.GameID,
                ["gameName"] = game.GameName,
                ["engine"] = game.Engine,
                ["rules"] = engine.Describe(),
                ["theme"] = game.Theme.DeepClone(),
                ["nextSeq"] = session.NextSeq,
                ["balance"] = new JsonObject { ["coins"] = balance.Coins, ["dazid"] = balance.Dazid },
                ["jackpot"] = jackpotValue,
                ["jackpotName"] = pool?.Name,
            };
        }, ct);
    }

    public async Task<GameRoundReply> PlayAsync(string? token, long seq, JsonObject request, CancellationToken ct = default)
    {
        await jackpots.EnsureSeededAsync(ct);
        return await db.InTransactionAsync(async (conn, tx) =>
        {
            var session = await sessions.RequireLiveAsync(conn, tx, token);
            if (seq != session.NextSeq) throw GameSessions.ReplayRefused(session.NextSeq);
            var game = catalogue.Find(session.GameId) ?? throw new GameSessionException("This game is no longer offered.", "GAME_UNAVAILABLE");
            var result = GameEngines.Get(game.Engine).Play(request, random);

            var coins = await conn.QuerySingleAsync<long>("SELECT coins FROM players WHERE id = @id" + GameSql.ForUpdate(db), new { id = session.PlayerId }, tx);
            if (result.Bet > coins)
                throw new InsufficientFundsException(session.PlayerId, coins, 0, -result.Bet, 0);

            var nowMs = clock.UtcNow.ToUnixTimeMilliseconds();
            var reference = $"round:{session.Id}:{seq}";
            var balance = await wallet.ApplyAsync(conn, tx, session.PlayerId, -result.Bet, 0, "game_bet", reference);

            var pool = catalogue.JackpotOf(game);
            long jackpotWin = 0;
            if (pool is not null)
            {
                await Jackpots.ContributeAsync(conn, tx, pool, result.Bet, nowMs);
                if (result.JackpotHit) jackpotWin = await Jackpots.TakeAsync(conn, tx, pool, session.PlayerId, game.GameID, nowMs);
            }
            if (result.Win + jackpotWin > 0)
                balance = await wallet.ApplyAsync(conn, tx, session.PlayerId, result.Win + jackpotWin, 0, "game_win", reference);

            await conn.ExecuteAsync(
                """
                INSERT INTO game_rounds (session_id, player_id, game_id, seq, bet, win, jackpot_win, outcome, created_ms)
                VALUES (@sid, @pid, @gid, @seq, @bet, @win, @jackpotWin, @outcome, @nowMs)
                """,
                new { sid = session.Id, pid = session.PlayerId, gid = (long)game.GameID, seq, bet = result.Bet, win = result.Win, jackpotWin, outcome = result.Outcome.ToJsonString(), nowMs }, tx);
            await sessions.ConsumeAsync(conn, tx, session, seq);
            await leaderboards.RecordRoundAsync(conn, tx, session.PlayerId, result.Win + jackpotWin, balance.dazid);

            long? jackpotValue = pool is null ? null
                : await conn.QuerySingleOrDefaultAsync<long?>("SELECT value FROM jackpots WHERE id = @id", new { id = pool.Id }, tx);
            return new GameRoundReply(seq, result.Bet, result.Win, jackpotWin, balance.coins, balance.dazid, result.Outcome, jackpotValue);
        }, ct);
    }
}
