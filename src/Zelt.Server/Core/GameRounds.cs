/*
 * Carries a game session through its life: opening state, rounds, and closing. PlayAsync and
 * SettleAbandonedHandsAsync both lock the session row and hand it to PlayLockedAsync, which runs
 * the engine, moves the coins, records the round and uses up the sequence number in the caller's
 * transaction. CloseAsync goes through PlayAsync when a hand is open. Games played over several
 * steps keep their hand in game_hands, one row per session. Pool values are read and pushed only
 * after the transaction has ended.
 */
using System.Text.Json.Nodes;
using Dapper;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

/// <summary>The reply to one played round.</summary>
public sealed record GameRoundReply(long Seq, long Bet, long Win, long JackpotWin, long Coins, long Dazid, JsonObject Outcome, long? JackpotValue)
{
    /// <summary>
    /// Call this once per reply: Outcome becomes a child of the new object, and a JSON node can
    /// have only one parent. The balance already includes the win and the jackpot.
    /// </summary>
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
public sealed class GameRounds(IDatabase db, TimeProvider clock, Catalogue catalogue, GameSessions sessions, Jackpots jackpots,
    Leaderboards leaderboards, WalletLedger wallet, IGameRandom random)
{
    /// <summary>What the page needs when it opens: the game, its rules, the balance and the next round number.</summary>
    public async Task<JsonObject> StateAsync(string? token, CancellationToken ct = default)
    {
        await jackpots.EnsureSeededAsync(ct);
        var state = await db.InTransactionAsync(async (conn, tx) =>
        {
            var session = await sessions.RequireLiveAsync(conn, tx, token);
            var game = catalogue.Find(session.GameId) ?? throw new GameSessionException("This game is no longer offered.", "GAME_UNAVAILABLE");
            var balance = await conn.QuerySingleAsync<(long Coins, long Dazid)>("SELECT coins, dazid FROM players WHERE id = @id", new { id = session.PlayerId }, tx);
            var pool = catalogue.JackpotOf(game);
            var engine = GameEngines.Get(game.Engine);
            // The hand is null unless the engine plays in steps and a hand is saved. The page gets
            // the engine's View of it, not the stored state.
            var hand = engine is IHandGameEngine he && await LoadHandAsync(conn, tx, session.Id) is { } open ? he.View(open) : null;
            return new JsonObject
            {
                ["hand"] = hand,
                ["gameID"] = game.GameID,
                ["gameName"] = game.GameName,
                ["engine"] = game.Engine,
                ["rules"] = engine.Describe(),
                ["theme"] = game.Theme.DeepClone(),
                ["nextSeq"] = session.NextSeq,
                ["balance"] = new JsonObject { ["coins"] = balance.Coins, ["dazid"] = balance.Dazid },
                ["jackpot"] = null,
                ["jackpotName"] = pool?.Name,
                ["jackpotID"] = pool?.Id,
            };
        }, ct);
        // The pool is read after the transaction, so opening a game never takes part in the rounds' conflicts.
        if (state["jackpotID"]?.GetValue<string>() is { } poolId) state["jackpot"] = await jackpots.ValueOfAsync(poolId, ct);
        // The id was there only to carry the pool out of the transaction. Without a pool,
        // "jackpot" stays null.
        state.Remove("jackpotID");
        return state;
    }

    public async Task<GameRoundReply> PlayAsync(string? token, long seq, JsonObject request, CancellationToken ct = default)
    {
        await jackpots.EnsureSeededAsync(ct);
        // Every row the round depends on is locked first (the session, the player, a won pool); the boards and
        // the pools only take atomic upserts and inserts, so concurrent rounds need no serializable checks.
        var (reply, poolId) = await db.InRowLockedTransactionAsync(async (conn, tx) =>
        {
            var session = await sessions.RequireLiveAsync(conn, tx, token);
            // The session row is locked by now, so of two requests with the same number the later
            // one finds NextSeq moved on and is refused. The exception carries the expected
            // number.
            if (seq != session.NextSeq) throw GameSessions.ReplayRefused(session.NextSeq);
            return await PlayLockedAsync(conn, tx, session, seq, request);
        }, ct);
        return await AfterCommitAsync(reply, poolId, ct);
    }

    /// <summary>The pool's value for the reply, read once the round has committed, and the push of the change.</summary>
    private async Task<GameRoundReply> AfterCommitAsync(GameRoundReply reply, string? poolId, CancellationToken ct)
    {
        // Without a pool the reply goes out as it is, with a null JackpotValue.
        if (poolId is null) return reply;
        _ = jackpots.PoolChanged(poolId);
        return reply with { JackpotValue = await jackpots.ValueOfAsync(poolId, ct) };
    }

    /// <summary>One round of a session whose row the transaction holds.</summary>
    private async Task<(GameRoundReply Reply, string? PoolId)> PlayLockedAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, GameSessionRow session, long seq, JsonObject request)
    {
        {
            var game = catalogue.Find(session.GameId) ?? throw new GameSessionException("This game is no longer offered.", "GAME_UNAVAILABLE");
            var engine = GameEngines.Get(game.Engine);
            GameRoundResult result;
            JsonObject? nextHand = null;
            // Step gets the saved hand, or null if none is open, and returns the hand to keep in
            // nextHand. The engine runs before the balance check because the stake is known only
            // from its result.
            if (engine is IHandGameEngine hands) result = hands.Step(request, await LoadHandAsync(conn, tx, session.Id), random, out nextHand);
            else result = engine.Play(request, random);

            // The player row is locked as well because the same player may be playing in another
            // session, whose lock does not cover these coins.
            var coins = await conn.QuerySingleAsync<long>("SELECT coins FROM players WHERE id = @id" + GameSql.ForUpdate(db), new { id = session.PlayerId }, tx);
            // The stake must be covered before any win counts. Nothing has been written at this
            // point, so the same sequence number can be used again.
            if (result.Bet > coins)
                throw new InsufficientFundsException(session.PlayerId, coins, 0, -result.Bet, 0);

            var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
            // The stake and the win share this reference, for example round:12:5. It is unique
            // because a session uses each number once.
            var reference = $"round:{session.Id}:{seq}";
            // A step that stakes nothing only reads the balance.
            var balance = result.Bet > 0
                ? await wallet.ApplyAsync(conn, tx, session.PlayerId, -result.Bet, 0, "game-bet", reference)
                : await WalletLedger.ReadAsync(conn, session.PlayerId, tx);
            // A null nextHand means the hand is over, and its row is deleted.
            if (engine is IHandGameEngine) await SaveHandAsync(conn, tx, session.Id, nextHand, nowMs);

            var pool = catalogue.JackpotOf(game);
            long jackpotWin = 0;
            if (pool is not null)
            {
                // The contribution comes before the take, so this round's stake counts towards the
                // pool it may win. A jackpot hit in a game without a pool adds nothing.
                await Jackpots.ContributeAsync(conn, tx, pool, result.Bet, nowMs);
                if (result.JackpotHit) jackpotWin = await Jackpots.TakeAsync(conn, tx, pool, session.PlayerId, game.GameID, nowMs);
            }
            // Win and jackpot are credited as one sum. With 100 coins, a bet of 20 and a win of
            // 32, the balance goes to 80 and then 112, and the reply shows 112.
            if (result.Win + jackpotWin > 0)
                balance = await wallet.ApplyAsync(conn, tx, session.PlayerId, result.Win + jackpotWin, 0, "game-win", reference);

            await conn.ExecuteAsync(
                """
                INSERT INTO game_rounds (session_id, player_id, game_id, seq, bet, win, jackpot_win, outcome, created_ms)
                VALUES (@sid, @pid, @gid, @seq, @bet, @win, @jackpotWin, @outcome, @nowMs)
                """,
                new { sid = session.Id, pid = session.PlayerId, gid = (long)game.GameID, seq, bet = result.Bet, win = result.Win, jackpotWin, outcome = result.Outcome.ToJsonString(), nowMs }, tx);
            // Throws if the stored number has moved or the session is closed, which abandons the
            // round's earlier writes along with the transaction.
            await sessions.ConsumeAsync(conn, tx, session, seq);
            await leaderboards.RecordRoundAsync(conn, tx, session.PlayerId, result.Win + jackpotWin, balance.dazid);

            // The pool id is returned even without a jackpot hit, because the contribution changes
            // the pool too. AfterCommitAsync fills in the null value.
            return (new GameRoundReply(seq, result.Bet, result.Win, jackpotWin, balance.coins, balance.dazid, result.Outcome, null), pool?.Id);
        }
    }

    /// <summary>
    /// Plays out, as a stand, every open hand whose session has expired or closed, and ends those sessions,
    /// so a stake left on the table is always settled.
    /// </summary>
    public async Task<int> SettleAbandonedHandsAsync(CancellationToken ct = default)
    {
        List<long> ids;
        // This list is read without locks and only names candidates; each one is checked again
        // under its lock below.
        await using (var conn = await db.OpenAsync(ct))
            ids = (await conn.QueryAsync<long>(
                "SELECT h.session_id FROM game_hands h JOIN game_sessions s ON s.id = h.session_id WHERE s.expires_ms <= @now OR s.closed <> 0",
                new { now = clock.GetUtcNow().ToUnixTimeMilliseconds() })).ToList();
        var settled = 0;
        foreach (var id in ids)
        {
            var (n, poolId) = await db.InRowLockedTransactionAsync(async (conn, tx) =>
            {
                // RequireLiveAsync would refuse these sessions, as they are expired or closed, so
                // the row is locked by id instead.
                var session = await sessions.LockByIdAsync(conn, tx, id);
                // The hand may have been settled since the list was read; it then counts as 0.
                if (session is null || await LoadHandAsync(conn, tx, id) is null) return (0, (string?)null);
                // ConsumeAsync updates only sessions that are not closed, so a closed one is
                // reopened for the length of this transaction.
                if (session.Closed != 0) await conn.ExecuteAsync("UPDATE game_sessions SET closed = 0 WHERE id = @id", new { id }, tx);
                var (_, pool) = await PlayLockedAsync(conn, tx, session with { Closed = 0 }, session.NextSeq, new JsonObject { ["action"] = "stand" });
                // ConsumeAsync has just extended the expiry, so without this an expired session
                // could come back to life.
                await conn.ExecuteAsync("UPDATE game_sessions SET closed = 1 WHERE id = @id", new { id }, tx);
                return (1, pool);
            }, ct);
            settled += n;
            if (poolId is not null) _ = jackpots.PoolChanged(poolId);
        }
        return settled;
    }

    /// <summary>
    /// Returns null when no hand is saved, and also when the stored JSON is not an object.
    /// </summary>
    private static async Task<JsonObject?> LoadHandAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, long sessionId)
    {
        var text = await conn.QuerySingleOrDefaultAsync<string?>("SELECT state FROM game_hands WHERE session_id = @sessionId", new { sessionId }, tx);
        return text is null ? null : JsonNode.Parse(text) as JsonObject;
    }

    private static async Task SaveHandAsync(System.Data.Common.DbConnection conn, System.Data.Common.DbTransaction tx, long sessionId, JsonObject? hand, long nowMs)
    {
        if (hand is null)
            await conn.ExecuteAsync("DELETE FROM game_hands WHERE session_id = @sessionId", new { sessionId }, tx);
        else
            await conn.ExecuteAsync(
                """
                INSERT INTO game_hands (session_id, state, updated_ms) VALUES (@sessionId, @state, @nowMs)
                ON CONFLICT (session_id) DO UPDATE SET state = excluded.state, updated_ms = excluded.updated_ms
                """, new { sessionId, state = hand.ToJsonString(), nowMs }, tx);
    }

    /// <summary>
    /// Ends a session. An open hand is first played out as a stand, so leaving the table never forfeits a stake.
    /// </summary>
    public async Task<bool> CloseAsync(string? token, CancellationToken ct = default)
    {
        if (string.IsNullOrEmpty(token)) return false;
        try
        {
            // Finds out only whether a hand is open and which number comes next. PlayAsync then
            // checks both the session and the number again in its own transaction.
            var open = await db.InTransactionAsync(async (conn, tx) =>
            {
                var session = await sessions.RequireLiveAsync(conn, tx, token);
                return await conn.QuerySingleOrDefaultAsync<long?>("SELECT session_id FROM game_hands WHERE session_id = @id", new { id = session.Id }, tx) is not null
                    ? session.NextSeq : (long?)null;
            }, ct);
            // If another round gets in first, this number is refused and the session still closes
            // below. A hand left open that way matches the query in SettleAbandonedHandsAsync.
            if (open is { } seq) await PlayAsync(token, seq, new JsonObject { ["action"] = "stand" }, ct);
        }
        catch (GameSessionException) { /* closed or expired already: nothing to settle */ }
        // True only if this call closed the session; false if it was closed already or the token
        // is unknown.
        return await sessions.CloseAsync(token, ct);
    }
}
