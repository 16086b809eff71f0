/*
 * Measures whether request time stays flat while stored history grows a hundredfold. For each
 * backend, Run calls RunBackendAsync, which starts one embedded server per scale through
 * StartSizedAsync; that in turn fills the database with GrowAsync and signs the measured player in
 * over a socket. The servers stay up together while MedianAsync times the same requests on each in
 * turn. The verdict rests on the ×100/×1 ratio and not on absolute times, so it compares sizes
 * within one run on one machine.
 */
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Velmora.Bench.Load;
using Zelt.Protocol;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Server.Storage;
using Leaderboards = Zelt.Server.Core.Leaderboards;

namespace Velmora.Bench.Growth;

/// <summary>
/// `growth [--backends sqlite,postgres] [--unit 100] [--requests 200]`: the real server on three fresh
/// databases, each with one signed-in player and the history behind the player's requests at ×1, ×10
/// and ×100: club players with scores on every board for the current period and 30 past (settled) days,
/// weeks and months, their ledger rows, and the measured player's own ledger. It times the median of
/// each request over one socket, the sizes in turn for three rounds (each keeps its best), and prints
/// the ×100/×1 ratio beside its ceiling.
/// History rows are written straight into the tables, as years of play would have left them.
/// </summary>
public static class GrowthBench
{
    /// <summary>
    /// A request that takes 0.400 ms at ×1 may take up to 0.600 ms at ×100 and still pass.
    /// </summary>
    private const double RatioCeiling = 1.5;
    private const int ClubId = 1, PastDays = 30, LedgerRowsPerPlayer = 10, Rounds = 3;
    private static readonly int[] Scales = [1, 10, 100];

    private static readonly (string Name, EventRequest Request)[] Requests =
    [
        ("GET_LBS_V2", new EventRequest("GET_LBS_V2", null)),
        ("GET_VOUCHERS", new EventRequest("GET_VOUCHERS", null)),
        ("GET_PLAYER_DETAILS", new EventRequest("GET_PLAYER_DETAILS", null).SetEventAttribute("filter", "balance")),
        ("GET_PLAYER_ACCOUNT_DETAILS", new EventRequest("GET_PLAYER_ACCOUNT_DETAILS", null)),
    ];

    /// <summary>
    /// Returns 1 when a measured backend has a request over the ceiling, otherwise 0. A PostgreSQL
    /// run skipped for want of a connection string does not count as a failure.
    /// </summary>
    public static int Run(IReadOnlyList<string> backends, int unit, int requests, string? postgres)
    {
        var failed = false;
        foreach (var b in backends)
        {
            if (b == "postgres" && string.IsNullOrWhiteSpace(postgres)) { Console.WriteLine("postgres: skipped (set VELMORA_TEST_POSTGRES or pass --postgres)"); continue; }
            failed |= !RunBackendAsync(b, postgres, unit, requests).GetAwaiter().GetResult();
        }
        return failed ? 1 : 0;
    }

    /// <summary>A server on a database of its own, holding one size of history, with the measured player signed in.</summary>
    private sealed class Sized : IAsyncDisposable
    {
        public required int Scale { get; init; }
        public required ZeltServerHandle Server { get; init; }
        public required WireClient Socket { get; init; }
        public required Func<Task> Cleanup { get; init; }

        /// <summary>
        /// The order matters: the client leaves first, then the server stops, and only then is the
        /// database removed, because the server has it open until that point.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Socket.DisposeAsync();
            await Server.DisposeAsync();
            await Cleanup();
        }
    }

    private static async Task<Sized> StartSizedAsync(string backend, string? postgres, int scale, int unit)
    {
        string database;
        Func<Task> cleanup;
        if (backend == "sqlite")
        {
            var dir = Path.Combine(Path.GetTempPath(), "velmora-growth", Guid.NewGuid().ToString("n"));
            Directory.CreateDirectory(dir);
            database = Path.Combine(dir, "zelt.db");
            // Pooled SQLite connections can keep the file open after the server has stopped, so
            // the pools are emptied before the directory is deleted. If the delete still fails
            // with an IOException, the directory stays in the temp folder and the run goes on.
            cleanup = () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { }
                return Task.CompletedTask;
            };
        }
        else
        {
            // Each size gets a schema of its own, so three servers can share one PostgreSQL
            // database. The search path set below makes unqualified table names resolve to that
            // schema, both for the server and for the SQL in this class.
            var schema = "zgrow_" + Guid.NewGuid().ToString("n")[..12];
            await using (var c = new NpgsqlConnection(postgres))
            {
                await c.OpenAsync();
                await c.ExecuteAsync($"CREATE SCHEMA {schema}");
            }
            database = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
            cleanup = async () =>
            {
                await using var c = new NpgsqlConnection(postgres);
                await c.OpenAsync();
                await c.ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
            };
        }

        var options = new ZeltServerOptions { Database = database };
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        options.Configuration["Sessions:IdleSweepSeconds"] = "0";
        options.Configuration["Games:BackgroundWork"] = "false";
        // The database is still empty here and nothing in this class creates tables, so the server
        // has to start before the player is registered and GrowAsync writes its rows.
        var server = await ZeltServer.StartEmbeddedAsync(options);
        var db = server.Services.GetRequiredService<IDatabase>();
        var (_, refusal) = await server.Services.GetRequiredService<Accounts>().RegisterAsync(new Registration(ClubId, LoadNode.Email(0),
            LoadNode.Password, "Measured", new DateOnly(1990, 1, 1), null, "Growth", "Bench", false, false));
        if (refusal != null) throw new InvalidOperationException(refusal.Message);
        // GrowAsync needs the player's id for the ledger rows, so it is looked up by the email
        // just registered.
        long playerId;
        await using (var c = await db.OpenAsync())
            playerId = await c.ExecuteScalarAsync<long>("SELECT id FROM players WHERE email = @e", new { e = LoadNode.Email(0) });

        var sw = Stopwatch.StartNew();
        await GrowAsync(db, playerId, unit * scale, tag: "g");
        Console.WriteLine($"  ×{scale}: history written in {sw.Elapsed.TotalSeconds:0.0} s; {await CountsAsync(db)}");

        var socket = await WireClient.ConnectAsync(server.WebSocketAddress);
        await socket.RequestAsync(new DeviceAuthenticationRequest().SetDeviceId("growth-device").SetDeviceOS("LINUX"));
        var auth = await socket.RequestAsync(new AuthenticationRequest().SetUserName(LoadNode.Email(0)).SetPassword(LoadNode.Password));
        // The pattern also rejects a null reply, so measuring starts only after an answer without
        // errors.
        if (auth is not { HasErrors: false }) throw new InvalidOperationException("sign-in failed");
        return new Sized { Scale = scale, Server = server, Socket = socket, Cleanup = cleanup };
    }

    private static async Task<bool> RunBackendAsync(string backend, string? postgres, int unit, int requests)
    {
        Console.WriteLine($"{backend}: history unit = {unit} club players × ({PastDays} days + weeks + months of scores, {LedgerRowsPerPlayer} ledger rows) + {unit * LedgerRowsPerPlayer} ledger rows of the player");
        var sized = new List<Sized>();
        try
        {
            // Each server joins the list as soon as it is ready, so if a later size fails to
            // start, the finally block still disposes the ones before it.
            foreach (var scale in Scales) sized.Add(await StartSizedAsync(backend, postgres, scale, unit));

            // Warm every path (JIT, pools, statement caches), then time the sizes in turn, round after
            // round, so a busy machine weighs on every size alike; each keeps its best round.
            foreach (var z in sized) foreach (var (_, request) in Requests) await MedianAsync(z.Socket, request, requests / 4 + 1);
            // Keyed by request name and scale; the value is the smallest round median so far, in
            // milliseconds.
            var times = new Dictionary<(string, int), double>();
            for (var round = 0; round < Rounds; round++)
                foreach (var (name, request) in Requests)
                    foreach (var z in sized)
                    {
                        var ms = await MedianAsync(z.Socket, request, requests);
                        // The MaxValue default lets the first round's median in. Medians of 0.42,
                        // 0.39 and 0.45 ms leave 0.39.
                        times[(name, z.Scale)] = Math.Min(times.GetValueOrDefault((name, z.Scale), double.MaxValue), ms);
                    }

            Console.WriteLine();
            Console.WriteLine($"| {backend,-8} request           |    ×1 ms |   ×10 ms |  ×100 ms | ×100/×1 | ceiling |");
            Console.WriteLine("|-----------------------------|---------:|---------:|---------:|--------:|--------:|");
            var ok = true;
            foreach (var (name, _) in Requests)
            {
                // The keys 100 and 1 are written out here and in the table row, so both must stay
                // in Scales along with 10, or the lookup throws.
                var ratio = times[(name, 100)] / times[(name, 1)];
                // One request over the ceiling fails the backend, but the loop goes on so that the
                // table shows every ratio.
                ok &= ratio <= RatioCeiling;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name,-27} | {times[(name, 1)],8:0.000} | {times[(name, 10)],8:0.000} | {times[(name, 100)],8:0.000} | {ratio,7:0.00} | ≤ {RatioCeiling:0.0}  |"));
            }
            Console.WriteLine();
            return ok;
        }
        finally
        {
            foreach (var z in sized) await z.DisposeAsync();
            if (backend == "sqlite") Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            else NpgsqlConnection.ClearAllPools();
        }
    }

    /// <summary>The median of <paramref name="count"/> requests, one after another.</summary>
    private static async Task<double> MedianAsync(WireClient socket, EventRequest request, int count)
    {
        // Five untimed requests bring this socket and server back into use after the other sizes
        // had their turn.
        for (var i = 0; i < 5; i++) await socket.RequestAsync(request);
        var samples = new double[count];
        for (var i = 0; i < count; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            var reply = await socket.RequestAsync(request);
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Checked after the sample is taken, so the check is not timed. A failed request ends
            // the run, since a quick error reply would otherwise pass for a fast answer.
            if (reply is null || reply.HasErrors) throw new InvalidOperationException($"{request.ToWire("x").ToJsonString()} failed");
        }
        Array.Sort(samples);
        // With an even count this is the upper of the two middle samples: for 200 it is index 100,
        // the 101st smallest. The count must be at least 1.
        return samples[count / 2];
    }

    private static async Task<string> CountsAsync(IDatabase db)
    {
        await using var c = await db.OpenAsync();
        var players = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM players");
        var scores = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM lb_scores");
        var ledger = await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM ledger");
        return $"{players:n0} players, {scores:n0} scores, {ledger:n0} ledger rows";
    }

    /// <summary>Adds <paramref name="players"/> club players with their scores and ledger rows, and as many ledger rows per ten of them to the measured player.</summary>
    private static async Task GrowAsync(IDatabase db, long playerId, int players, string tag)
    {
        var pg = db.Dialect == SqlDialect.Postgres;
        string Series(string insert, string select, string from = "") => pg
            ? $"{insert} SELECT {select} FROM generate_series(1, @n) AS s(i) {from}"
            : $"WITH RECURSIVE s(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM s WHERE i < @n) {insert} SELECT {select} FROM s {from}";
        // One instant serves the whole load, so the periods built below and the test for the open
        // one agree even if the clock passes midnight meanwhile.
        var now = DateTimeOffset.UtcNow;
        var nowMs = now.ToUnixTimeMilliseconds();
        TimeZoneInfo zone;
        await using (var c = await db.OpenAsync())
            zone = Leaderboards.Zone(await c.ExecuteScalarAsync<string?>("SELECT time_zone FROM clubs WHERE id = @ClubId", new { ClubId }));

        await db.InTransactionAsync(async (c, t) =>
        {
            // The database assigns the ids, so later statements find these players by the tag at
            // the start of player_key. The running number keeps keys and emails distinct.
            await c.ExecuteAsync(Series(
                "INSERT INTO players (player_key, email, password_hash, display_name, club_id, date_of_birth, coins, dazid, created_at)",
                $"'{tag}-' || s.i, '{tag}-' || s.i || '@growth.example', 'x', 'Grower ' || s.i, {ClubId}, '1990-01-01', 1000 + s.i, s.i % 97, {nowMs}"),
                new { n = players }, t);
            var mine = $"SELECT id FROM players WHERE player_key LIKE '{tag}-%'";

            // Scores: the open periods and the settled past ones.
            var periods = new HashSet<(string Board, string Period)>();
            // Day 0 is today, so 31 days are visited. Several days can fall in one period of a
            // board, and the set keeps each board and period pair once; otherwise the same
            // players' scores would be inserted again for that period.
            for (var d = 0; d <= PastDays; d++)
                foreach (var board in Leaderboards.Boards)
                    periods.Add((board, Leaderboards.PeriodOf(board, now.AddDays(-d), zone)));
            foreach (var (board, period) in periods)
            {
                // Every new player gets one score per board and period. The multiplication
                // scatters scores over 0 to 99,999 without randomness, so reruns with equal ids
                // give equal scores: id 2 gets 15,838 and id 13 gets 2,947.
                await c.ExecuteAsync(
                    $"INSERT INTO lb_scores (board, club_id, period, player_id, score, updated_ms) SELECT @board, {ClubId}, @period, id, (id * 7919) % 100000, {nowMs} FROM players WHERE player_key LIKE '{tag}-%'",
                    new { board, period }, t);
                // Only periods other than the current one are marked settled; the current one
                // stays open on each board.
                if (period != Leaderboards.PeriodOf(board, now, zone))
                    await c.ExecuteAsync(
                        "INSERT INTO lb_settlements (board, club_id, period, settled_ms) VALUES (@board, @ClubId, @period, @nowMs) ON CONFLICT DO NOTHING",
                        new { board, ClubId, period, nowMs }, t);
            }

            // Ledger: every new player's rows, and the measured player's own (bets and wins).
            await c.ExecuteAsync(Series(
                "INSERT INTO ledger (player_id, coins_delta, dazid_delta, coins_after, dazid_after, reason, reference, created_at)",
                $"p.id, CASE WHEN s.i % 2 = 0 THEN -100 ELSE 150 END, 0, 1000, 0, 'growth', NULL, {nowMs}",
                $"CROSS JOIN ({mine}) p"), new { n = LedgerRowsPerPlayer }, t);
            // The measured player's ledger grows with the scale too: a unit of 100 at ×100 is
            // 10,000 players and so 100,000 rows. Wins and losses of 100 alternate and the row
            // count is even, so the deltas sum to zero.
            await c.ExecuteAsync(Series(
                "INSERT INTO ledger (player_id, coins_delta, dazid_delta, coins_after, dazid_after, reason, reference, created_at)",
                $"{playerId}, CASE WHEN s.i % 2 = 0 THEN -100 ELSE 100 END, 0, 10000, 0, 'growth', NULL, {nowMs}"),
                new { n = players * LedgerRowsPerPlayer }, t);
            return 0;
        });
        // PostgreSQL refuses VACUUM inside a transaction block, so it runs on a new connection
        // after the commit. ANALYZE gives the planner statistics that match the bulk load, so the
        // timings do not depend on when autovacuum gets to these tables.
        if (pg)
        {
            await using var c = await db.OpenAsync();
            await c.ExecuteAsync("VACUUM (ANALYZE) players, lb_scores, lb_settlements, ledger");
        }
    }
}
