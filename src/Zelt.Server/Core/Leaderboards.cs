using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.Logging;
using Zelt.Server.Storage;

namespace Zelt.Server.Core;

public sealed class LeaderboardPrizes
{
    public int EntriesShown { get; init; } = 50;
    public Dictionary<string, long[]> Boards { get; init; } = new();

    public static LeaderboardPrizes Load(string path) =>
        JsonSerializer.Deserialize<LeaderboardPrizes>(File.ReadAllText(path), new JsonSerializerOptions { PropertyNameCaseInsensitive = true })
        ?? new LeaderboardPrizes();
}

/// <summary>
/// The club boards. "dailyLB", "weeklyLB" and "mainLB" (monthly) add up the coins won in the period;
/// "dazidLB" keeps each player's latest Dazid balance for the month. Periods follow the club's time
/// zone; when a period has ended its top finishers are paid once and get one reward message.
/// </summary>
public sealed class Leaderboards(IDatabase db, TimeProvider clock, WalletLedger wallet, IPushHub push, LeaderboardPrizes prizes, ILogger<Leaderboards> log)
{
    public const string Daily = "dailyLB", Weekly = "weeklyLB", Monthly = "mainLB", Dazid = "dazidLB";
    public static readonly string[] Boards = [Daily, Weekly, Monthly, Dazid];

    public static TimeZoneInfo Zone(string? ianaId)
    {
        if (string.IsNullOrWhiteSpace(ianaId)) return TimeZoneInfo.Utc;
        try { return TimeZoneInfo.FindSystemTimeZoneById(ianaId); }
        catch (Exception e) when (e is TimeZoneNotFoundException or InvalidTimeZoneException) { return TimeZoneInfo.Utc; }
    }

    /// <summary>The period key of a board at an instant, in the club's zone.</summary>
    public static string PeriodOf(string board, DateTimeOffset at, TimeZoneInfo zone)
    {
        var local = TimeZoneInfo.ConvertTime(at, zone).DateTime.Date;
        return board switch
        {
            Daily => "D" + local.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Weekly => "W" + local.AddDays(-(((int)local.DayOfWeek + 6) % 7)).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            Monthly or Dazid => "M" + local.ToString("yyyy-MM", CultureInfo.InvariantCulture),
            _ => throw new ArgumentOutOfRangeException(nameof(board)),
        };
    }

    private static string Describe(string board, string period)
    {
        var date = period[1..];
        return board switch
        {
            Daily => $"daily leaderboard of {DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture):d MMMM yyyy}",
            Weekly => $"weekly leaderboard of the week starting {DateTime.ParseExact(date, "yyyy-MM-dd", CultureInfo.InvariantCulture):d MMMM yyyy}",
            Dazid => $"Dazid leaderboard of {DateTime.ParseExact(date, "yyyy-MM", CultureInfo.InvariantCulture):MMMM yyyy}",
            _ => $"monthly leaderboard of {DateTime.ParseExact(date, "yyyy-MM", CultureInfo.InvariantCulture):MMMM yyyy}",
        };
    }

    internal sealed record PlayerClub(long ClubId, string? TimeZone);

    internal static async Task<PlayerClub> ClubOfAsync(DbConnection conn, DbTransaction? tx, long playerId) =>
        await conn.QuerySingleOrDefaultAsync<PlayerClub>(
            "SELECT CAST(COALESCE(p.club_id, 0) AS BIGINT) AS ClubId, c.time_zone AS TimeZone FROM players p LEFT JOIN clubs c ON c.id = p.club_id WHERE p.id = @playerId",
            new { playerId }, tx) ?? new PlayerClub(0, null);

    /// <summary>Records a round on the player's boards inside the round's transaction.</summary>
    internal async Task RecordRoundAsync(DbConnection conn, DbTransaction tx, long playerId, long coinsWon, long dazidBalance)
    {
        var club = await ClubOfAsync(conn, tx, playerId);
        var zone = Zone(club.TimeZone);
        var now = clock.GetUtcNow();
        var nowMs = now.ToUnixTimeMilliseconds();
        foreach (var board in new[] { Daily, Weekly, Monthly })
            await conn.ExecuteAsync(
                """
                INSERT INTO lb_scores (board, club_id, period, player_id, score, updated_ms) VALUES (@board, @club, @period, @playerId, @coinsWon, @nowMs)
                ON CONFLICT (board, club_id, period, player_id) DO UPDATE SET score = lb_scores.score + excluded.score, updated_ms = excluded.updated_ms
                """,
                new { board, club = club.ClubId, period = PeriodOf(board, now, zone), playerId, coinsWon, nowMs }, tx);
        await conn.ExecuteAsync(
            """
            INSERT INTO lb_scores (board, club_id, period, player_id, score, updated_ms) VALUES (@board, @club, @period, @playerId, @dazidBalance, @nowMs)
            ON CONFLICT (board, club_id, period, player_id) DO UPDATE SET score = excluded.score, updated_ms = excluded.updated_ms
            """,
            new { board = Dazid, club = club.ClubId, period = PeriodOf(Dazid, now, zone), playerId, dazidBalance, nowMs }, tx);
    }

    private sealed record DuePeriod(string Board, string Period);
    private sealed record Finisher(long PlayerId, long Score);
    private sealed record Paid(long PlayerId, string Message, long Coins, string Board, long Rank, long RewardId);

    /// <summary>
    /// Pays every ended, unsettled period of the club once. Safe to run from many nodes at once: each
    /// period is claimed by inserting its settlement row, so only one transaction pays it. Looks only at
    /// the periods after the last one settled, so its cost does not grow with the boards' history.
    /// </summary>
    public async Task SettleDueAsync(long clubId, CancellationToken ct = default)
    {
        string? zoneId;
        var due = new List<DuePeriod>();
        await using (var conn = await db.OpenAsync(ct))
        {
            zoneId = await conn.QuerySingleOrDefaultAsync<string?>("SELECT time_zone FROM clubs WHERE id = @clubId", new { clubId });
            var current = clock.GetUtcNow();
            foreach (var board in Boards)
            {
                var last = await conn.ExecuteScalarAsync<string?>(
                    "SELECT MAX(period) FROM lb_settlements WHERE board = @board AND club_id = @clubId", new { board, clubId }) ?? "";
                var open = PeriodOf(board, current, Zone(zoneId));
                due.AddRange((await conn.QueryAsync<string>(
                    """
                    SELECT DISTINCT period FROM lb_scores
                    WHERE club_id = @clubId AND board = @board AND period > @last AND period < @open
                    """, new { clubId, board, last, open })).Select(period => new DuePeriod(board, period)));
            }
        }
        var zone = Zone(zoneId);
        var now = clock.GetUtcNow();
        foreach (var d in due.Where(d => Boards.Contains(d.Board) && d.Period != PeriodOf(d.Board, now, zone)).OrderBy(d => d.Period, StringComparer.Ordinal))
        {
            var paid = await db.InTransactionAsync(async (conn, tx) =>
            {
                var list = new List<Paid>();
                var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
                var claimed = await conn.ExecuteAsync(
                    "INSERT INTO lb_settlements (board, club_id, period, settled_ms) VALUES (@Board, @clubId, @Period, @nowMs) ON CONFLICT (board, club_id, period) DO NOTHING",
                    new { d.Board, clubId, d.Period, nowMs }, tx);
                if (claimed != 1) return list;
                var table = prizes.Boards.GetValueOrDefault(d.Board) ?? [];
                if (table.Length == 0) return list;
                var top = await conn.QueryAsync<Finisher>(
                    """
                    SELECT player_id AS PlayerId, score AS Score FROM lb_scores
                    WHERE board = @Board AND club_id = @clubId AND period = @Period AND score > 0
                    ORDER BY score DESC, updated_ms ASC, player_id ASC LIMIT @n
                    """, new { d.Board, clubId, d.Period, n = table.Length }, tx);
                var rank = 0;
                foreach (var f in top)
                {
                    var coins = table[rank++];
                    var message = $"Congratulations! You finished #{rank} on the {Describe(d.Board, d.Period)} with {f.Score.ToString("N0", CultureInfo.InvariantCulture)} points and won {coins.ToString("N0", CultureInfo.InvariantCulture)} coins.";
                    await wallet.ApplyAsync(conn, tx, f.PlayerId, coins, 0, "leaderboard-prize", $"lb:{d.Board}:{clubId}:{d.Period}:{rank}");
                    var rewardId = await conn.QuerySingleAsync<long>(
                        """
                        INSERT INTO lb_rewards (player_id, board, club_id, period, rank, coins, message, created_ms)
                        VALUES (@PlayerId, @Board, @clubId, @Period, @rank, @coins, @message, @nowMs) RETURNING id
                        """, new { f.PlayerId, d.Board, clubId, d.Period, rank = (long)rank, coins, message, nowMs }, tx);
                    list.Add(new Paid(f.PlayerId, message, coins, d.Board, rank, rewardId));
                }
                return list;
            }, ct);
            foreach (var p in paid)
            {
                log.LogInformation("Leaderboard {Board} {Period} of club {Club}: rank {Rank} player {Player} paid {Coins}", p.Board, d.Period, clubId, p.Rank, p.PlayerId, p.Coins);
                try
                {
                    await push.PushAsync(p.PlayerId, ".ScriptMessage_RewardMessage", new JsonObject
                    {
                        ["message"] = p.Message, ["coins"] = p.Coins, ["leaderboard"] = p.Board, ["rank"] = p.Rank, ["rewardId"] = p.RewardId,
                    }, ct);
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    log.LogWarning(e, "Reward push to player {Player} failed", p.PlayerId);
                }
            }
        }
    }

    /// <summary>The clubs the background settler walks (scores are kept per club; club 0 holds players without one).</summary>
    public async Task<IReadOnlyList<long>> ClubsWithScoresAsync(CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        return (await conn.QueryAsync<long>("SELECT CAST(id AS BIGINT) FROM clubs UNION SELECT CAST(0 AS BIGINT)")).ToList();
    }

    /// <summary>One pass of the background settler: every club's ended periods, each paid once.</summary>
    public async Task SettleAllDueAsync(CancellationToken ct = default)
    {
        foreach (var club in await ClubsWithScoresAsync(ct))
            await SettleDueAsync(club, ct);
    }

    /// <summary>The display names of the players (null where a player has none), in one read.</summary>
    private async Task<Dictionary<long, string?>> NamesAsync(System.Data.Common.DbConnection conn, long[] ids)
    {
        var names = new Dictionary<long, string?>(ids.Length);
        if (ids.Length == 0) return names;
        var rows = db.Dialect == SqlDialect.Postgres
            ? await conn.QueryAsync<(long Id, string? DisplayName)>("SELECT id, display_name FROM players WHERE id = ANY(@ids)", new { ids })
            : await conn.QueryAsync<(long Id, string? DisplayName)>("SELECT id, display_name FROM players WHERE id IN (SELECT value FROM json_each(@ids))",
                new { ids = System.Text.Json.JsonSerializer.Serialize(ids) });
        foreach (var (id, displayName) in rows) names[id] = displayName;
        return names;
    }

    /// <summary>
    /// The "GET_LBS_V2" script data: the player's club boards (rank, display name and score of each entry, never
    /// another player's balances) and the player's own prize messages not yet acknowledged. A message stays in
    /// every reply until <see cref="AcknowledgeAsync"/> marks it delivered, so none is lost to a closed app.
    /// </summary>
    public async Task<JsonObject> GetForPlayerAsync(long playerId, CancellationToken ct = default)
    {
        await using var conn = await db.OpenAsync(ct);
        var club = await ClubOfAsync(conn, null, playerId);
        var zone = Zone(club.TimeZone);
        var now = clock.GetUtcNow();

        // one round trip for the three boards' top entries (each by the club's rank index) and the player's
        // messages, then one for every name shown: a join per board made the database plan each request anew
        // once the tables were large (its generic plan was worse), and six round trips cost more than the reads
        var boards = new[] { ("Daily", Daily), ("Weekly", Weekly), ("Monthly", Monthly) };
        const string top = """
            SELECT player_id, score FROM lb_scores
            WHERE club_id = @clubId AND board = @board{0} AND period = @period{0}
            ORDER BY score DESC, updated_ms ASC, player_id ASC LIMIT @n;
            """;
        var args = new DynamicParameters(new { clubId = club.ClubId, n = prizes.EntriesShown, playerId });
        var sql = new System.Text.StringBuilder();
        for (var i = 0; i < boards.Length; i++)
        {
            sql.Append(string.Format(System.Globalization.CultureInfo.InvariantCulture, top, i));
            args.Add("board" + i, boards[i].Item2);
            args.Add("period" + i, PeriodOf(boards[i].Item2, now, zone));
        }
        sql.Append("SELECT id, message FROM lb_rewards WHERE player_id = @playerId AND delivered_ms IS NULL ORDER BY id;");
        var tops = new List<List<(long PlayerId, long Score)>>(boards.Length);
        List<(long Id, string Message)> pending;
        await using (var read = await conn.QueryMultipleAsync(sql.ToString(), args))
        {
            for (var i = 0; i < boards.Length; i++) tops.Add((await read.ReadAsync<(long PlayerId, long Score)>()).ToList());
            pending = (await read.ReadAsync<(long Id, string Message)>()).ToList();
        }
        var names = await NamesAsync(conn, tops.SelectMany(t => t.Select(r => r.PlayerId)).Distinct().ToArray());

        var lbData = new JsonObject();
        for (var i = 0; i < boards.Length; i++)
        {
            var entries = new JsonArray();
            var rank = 0;
            foreach (var r in tops[i])
            {
                if (!names.TryGetValue(r.PlayerId, out var displayName)) continue; // no such player: not shown, as a join would
                entries.Add(new JsonObject
                {
                    ["score"] = r.Score,
                    ["userName"] = displayName ?? "Player",
                    ["rank"] = ++rank,
                });
            }
            lbData[boards[i].Item1] = new JsonObject { ["leaderboardShortCode"] = boards[i].Item2, ["entries"] = entries };
        }

        return new JsonObject
        {
            ["lbData"] = lbData,
            ["rewards"] = new JsonArray(pending.Select(m => (JsonNode?)new JsonObject { ["id"] = m.Id, ["message"] = m.Message }).ToArray()),
        };
    }

    /// <summary>Marks the player's own prize messages delivered once the player has read them; returns how many changed.</summary>
    public async Task<int> AcknowledgeAsync(long playerId, IReadOnlyCollection<long> rewardIds, CancellationToken ct = default)
    {
        if (rewardIds.Count == 0) return 0;
        return await db.InTransactionAsync(async (conn, tx) =>
        {
            var changed = 0;
            var nowMs = clock.GetUtcNow().ToUnixTimeMilliseconds();
            foreach (var id in rewardIds.Distinct())
                changed += await conn.ExecuteAsync(
                    "UPDATE lb_rewards SET delivered_ms = @nowMs WHERE id = @id AND player_id = @playerId AND delivered_ms IS NULL",
                    new { id, playerId, nowMs }, tx);
            return changed;
        }, ct);
    }
}
