using System.Globalization;
using System.Text.Json;
using Dapper;
using Npgsql;

namespace Velmora.Bench.Load;

/// <summary>
/// `load [--clients 64,256] [--seconds 5] [--targets sqlite,postgres,postgres2,echo] [--cores-per-node 3] [--no-pin] [--repeat N] [--postgres-cores N]`:
/// each server target runs as node processes on a fresh database with one registered player per client;
/// a separate load-generator process signs N clients in and loops "GET_PLAYER_DETAILS" ("filter" =
/// "balance") for the given time, after an unmeasured warm-up of the same loop. The echo target is a
/// bare Kestrel WebSocket in its own process whose reply is padded to the size of the server's reply.
/// <para>
/// Topology: node k and the echo run on cores [k·n, (k+1)·n) (`--cores-per-node` n, default 3), the
/// generator on every core after the second node's (9 of 15 here); the generator's cores in use are
/// printed per cell so a run where it nears its share shows. PostgreSQL is not pinned unless
/// `--postgres-cores` n is given: then the local PostgreSQL's processes (and the backends it starts
/// later) are kept on the n cores after the second node's and the generator takes the rest, so the
/// database is not starved by the generator nor the generator by it. The database's CPU per request
/// is printed for every PostgreSQL cell (from /proc, when it runs on this machine). One and two nodes
/// get the same cores each, so two nodes have twice the server cores of one.
/// </para>
/// <para>
/// Each cell is measured twice: at the peak (every client sends its next request when answered) and,
/// where the echo is paired, at a fixed offered load of half the echo's peak, where the p99 goal is read
/// (at the peak every latency is only the queue of 64 clients over the throughput). Compared cells run
/// back to back (one node, two nodes, the echo); `--repeat N` repeats that round and keeps each cell's
/// best run. PostgreSQL runs when VELMORA_TEST_POSTGRES (or --postgres) holds a connection string;
/// "postgres2" is two nodes on one database.
/// </para>
/// <para>
/// Per cell the server side's CPU time and bytes allocated are divided by the requests served: the CPU
/// from the node (or echo) processes, the bytes as each counts them itself, asked over its standard input
/// when the measured loop starts and again when it ends.
/// </para>
/// </summary>
public static class LoadCommand
{
    private const double EchoShareCeiling = 0.50, P99CeilingMs = 5.0, TwoNodeCeiling = 1.8;

    /// <summary>Runs the grid; the switches are read by the benchmarks' command line (Program).</summary>
    public static int Run(int[] clients, double seconds, List<string> targets, string? postgres, int coresPerNode, bool pin, int repeat, int postgresCores = 0)
    {
        postgres ??= Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES");
        if (clients.Length == 0 || clients.Any(c => c < 1) || seconds <= 0 || coresPerNode < 1 || repeat < 1 || postgresCores < 0)
        {
            Console.Error.WriteLine("--clients needs positive counts, --seconds a positive duration, --cores-per-node and --repeat at least 1, --postgres-cores 0 or more");
            return 2;
        }
        pin &= Environment.ProcessorCount >= 2 * coresPerNode + postgresCores + 2;
        var layout = new CoreLayout(pin, coresPerNode, repeat, pin ? postgresCores : 0);
        if (layout.Database is { } cores && !DatabaseCpu.Pin(cores))
        {
            Console.Error.WriteLine($"--postgres-cores: the local PostgreSQL could not be kept on cores {cores} (not running here, or not allowed)");
            return 2;
        }
        try
        {
            return RunAsync(clients, seconds, targets, string.IsNullOrWhiteSpace(postgres) ? null : postgres, layout)
                .GetAwaiter().GetResult();
        }
        finally
        {
            // the database goes back to every core
            if (layout.Database is not null) DatabaseCpu.Pin($"0-{Environment.ProcessorCount - 1}");
        }
    }

    /// <summary>
    /// Node k on cores [k·n, (k+1)·n), then the database's cores (if pinned), the generator on the rest.
    /// </summary>
    private sealed record CoreLayout(bool Pin, int PerNode, int Repeat, int DatabaseCores)
    {
        public string? Node(int k) => Pin ? $"{k * PerNode}-{(k + 1) * PerNode - 1}" : null;
        public string? Database => Pin && DatabaseCores > 0 ? $"{2 * PerNode}-{2 * PerNode + DatabaseCores - 1}" : null;
        public string? Generator => Pin ? $"{2 * PerNode + DatabaseCores}-{Environment.ProcessorCount - 1}" : null;
        public override string ToString() => Pin
            ? $"nodes on {PerNode} cores each ({Node(0)}, {Node(1)}), {(Database is { } d ? $"PostgreSQL on {d}" : "PostgreSQL not pinned")}, generator on {Generator}"
            : "not pinned";
    }

    /// <param name="Rate">Requests a second offered on a schedule; 0 for the peak (each client sends when answered).</param>
    private sealed record Row(string Target, int Nodes, int Clients, LoadRunner.DriveResult R, double ServerCpuSeconds, double Rate, long ServerAllocatedBytes, double? DatabaseCpuSeconds = null)
    {
        public string DatabaseUsPerRequest => DatabaseCpuSeconds is { } d && R.Requests > 0 ? (d * 1e6 / R.Requests).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        public string DatabaseCores => DatabaseCpuSeconds is { } d && R.ElapsedSeconds > 0 ? (d / R.ElapsedSeconds).ToString("0.0", CultureInfo.InvariantCulture) : "-";
        public double AllocatedBytesPerRequest => R.Requests > 0 ? (double)ServerAllocatedBytes / R.Requests : double.NaN;
        public double GeneratorCores => R.ElapsedSeconds > 0 ? R.CpuSeconds / R.ElapsedSeconds : 0;
        public double Rps => R.ElapsedSeconds > 0 ? R.Requests / R.ElapsedSeconds : 0;
        public double CpuUsPerRequest => R.Requests > 0 ? ServerCpuSeconds * 1e6 / R.Requests : double.NaN;
    }

    private static async Task<int> RunAsync(int[] clients, double seconds, List<string> targets, string? postgres, CoreLayout layout)
    {
        var rows = new List<Row>();
        var notes = new List<string>();
        Console.WriteLine($"Load: {string.Join(", ", clients)} clients, {seconds:0.#} s per cell, loopback, {Environment.ProcessorCount} cores; {layout}");

        var wantEcho = targets.Contains("echo");
        var wantTwo = targets.Contains("postgres2");
        if (targets.Contains("sqlite"))
        {
            var dir = Path.Combine(Path.GetTempPath(), "velmora-load", Guid.NewGuid().ToString("n"));
            Directory.CreateDirectory(dir);
            try
            {
                var db = Path.Combine(dir, "zelt.db");
                await LoadNode.PrepareAsync(db, clients.Max());
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                rows.AddRange(await RunCellsAsync(db, "sqlite", twoNodes: false, pairEcho: wantEcho, clients, seconds, layout));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { }
            }
        }
        if (targets.Contains("postgres") || wantTwo)
        {
            if (postgres == null) notes.Add("postgres: skipped (set VELMORA_TEST_POSTGRES or pass --postgres)");
            else
            {
                var schema = "zload_" + Guid.NewGuid().ToString("n")[..12];
                await using (var c = new NpgsqlConnection(postgres))
                {
                    await c.OpenAsync();
                    await c.ExecuteAsync($"CREATE SCHEMA {schema}");
                }
                try
                {
                    var cs = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
                    await LoadNode.PrepareAsync(cs, clients.Max());
                    NpgsqlConnection.ClearAllPools();
                    rows.AddRange(await RunCellsAsync(cs, "postgres", twoNodes: wantTwo, pairEcho: wantEcho && !targets.Contains("sqlite"), clients, seconds, layout));
                }
                finally
                {
                    NpgsqlConnection.ClearAllPools();
                    await using var c = new NpgsqlConnection(postgres);
                    await c.OpenAsync();
                    await c.ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
                }
            }
        }
        foreach (var t in targets.Where(t => t is not ("sqlite" or "postgres" or "postgres2" or "echo")))
            notes.Add($"{t}: unknown target (use sqlite, postgres, postgres2, echo)");

        Console.WriteLine();
        Console.WriteLine("| target    | nodes | clients | offered | requests |    req/s | p50 ms | p99 ms | reply B | server CPU µs/req | server alloc B/req | database CPU µs/req | database cores | generator cores | sign-in p50 ms | errors |");
        Console.WriteLine("|-----------|------:|--------:|--------:|---------:|---------:|-------:|-------:|--------:|------------------:|-------------------:|--------------------:|---------------:|----------------:|---------------:|-------:|");
        foreach (var r in rows)
        {
            var signIn = double.IsNaN(r.R.SignInP50Ms) ? "-" : r.R.SignInP50Ms.ToString("0.0", CultureInfo.InvariantCulture);
            var offered = r.Rate > 0 ? r.Rate.ToString("0", CultureInfo.InvariantCulture) : "peak";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {r.Target,-9} | {r.Nodes,5} | {r.Clients,7} | {offered,7} | {r.R.Requests,8} | {r.Rps,8:0} | {r.R.P50Ms,6:0.00} | {r.R.P99Ms,6:0.00} | {r.R.ReplyBytes,7} | {r.CpuUsPerRequest,17:0.0} | {r.AllocatedBytesPerRequest,18:0} | {r.DatabaseUsPerRequest,19} | {r.DatabaseCores,14} | {r.GeneratorCores,15:0.0} | {signIn,14} | {r.R.Errors,6} |"));
        }
        Console.WriteLine();
        Console.WriteLine("Goals (figure beside ceiling):");
        Row? Find(string t, int n) => rows.FirstOrDefault(r => r.Target == t && r.Clients == n && r.Rate == 0);
        Row? Paced(string t, int n) => rows.FirstOrDefault(r => r.Target == t && r.Clients == n && r.Rate > 0);
        foreach (var n in clients)
        {
            if (Find("sqlite", n) is { } s && Find("echo", n) is { } e && e.Rps > 0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  sqlite ÷ echo at {n} sockets: {s.Rps / e.Rps:0.00} (ceiling ≥ {EchoShareCeiling:0.00}); at the peak p99 {s.R.P99Ms:0.00} ms (echo {e.R.P99Ms:0.00} ms)"));
                if (Paced("sqlite", n) is { } sp && Paced("echo", n) is { } ep)
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  sqlite p99 at {sp.Rate:0} req/s offered ({EchoShareCeiling:0%} of the echo's peak) on {n} sockets: {sp.R.P99Ms:0.00} ms (ceiling ≤ {P99CeilingMs:0} ms); the echo's at that load {ep.R.P99Ms:0.00} ms; served {sp.Rps:0} req/s"));
            }
            if (Find("postgres2", n) is { } two && Find("postgres", n) is { } one && one.Rps > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  two PostgreSQL nodes ÷ one at {n} sockets: {two.Rps / one.Rps:0.00}× (ceiling ≥ {TwoNodeCeiling:0.0}×); server CPU {one.CpuUsPerRequest:0} → {two.CpuUsPerRequest:0} µs/req; PostgreSQL {one.DatabaseCores} → {two.DatabaseCores} cores"));
        }
        foreach (var n in notes) Console.WriteLine(n);
        return rows.Any(r => r.R.Errors > 0) ? 1 : 0;
    }

    /// <summary>
    /// One database's cells. Cells that are compared run back to back within each repeat, so a busy
    /// machine weighs on both alike: one node, then (with <paramref name="twoNodes"/>) both nodes, then
    /// (with <paramref name="pairEcho"/>) the echo padded to the reply just seen. Each keeps its best run.
    /// </summary>
    private static async Task<List<Row>> RunCellsAsync(string db, string target, bool twoNodes, bool pairEcho,
        int[] clients, double seconds, CoreLayout layout)
    {
        var nodes = new List<ChildProcess>();
        var rows = new List<Row>();
        try
        {
            var addresses = new List<string>();
            for (var k = 0; k < (twoNodes ? 2 : 1); k++)
            {
                var node = ChildProcess.Start("load-node", ["--db", db], layout.Node(k));
                nodes.Add(node);
                addresses.Add(await node.ReadLineStartingAsync("READY ", TimeSpan.FromSeconds(120)));
            }
            foreach (var n in clients)
            {
                Row? one = null, two = null, echo = null;
                for (var r = 0; r < layout.Repeat; r++)
                {
                    var a = await DriveOnceAsync(target, 1, n, seconds, "server", addresses[..1], layout, nodes[..1]);
                    if (one == null || a.Rps > one.Rps) one = a;
                    if (twoNodes)
                    {
                        var b = await DriveOnceAsync(target + "2", 2, n, seconds, "server", addresses, layout, nodes);
                        if (two == null || b.Rps > two.Rps) two = b;
                    }
                    if (pairEcho)
                    {
                        await using var server = ChildProcess.Start("load-echo", ["--reply-bytes", a.R.ReplyBytes.ToString(CultureInfo.InvariantCulture)], layout.Node(0));
                        var address = await server.ReadLineStartingAsync("READY ", TimeSpan.FromSeconds(60));
                        var e = await DriveOnceAsync("echo", 1, n, seconds, "echo", [address], layout, [server]);
                        if (echo == null || e.Rps > echo.Rps) echo = e;
                    }
                }
                rows.Add(one!);
                if (two != null) rows.Add(two);
                if (echo != null)
                {
                    rows.Add(echo);
                    // The latency goal holds at the load the throughput goal names: half the echo's peak,
                    // offered on a fixed schedule to the server and, for its transport's share, to the echo.
                    var rate = Math.Round(EchoShareCeiling * echo.Rps);
                    rows.Add(await DriveOnceAsync(target, 1, n, seconds, "server", addresses[..1], layout, nodes[..1], rate));
                    await using var server = ChildProcess.Start("load-echo", ["--reply-bytes", one!.R.ReplyBytes.ToString(CultureInfo.InvariantCulture)], layout.Node(0));
                    var address = await server.ReadLineStartingAsync("READY ", TimeSpan.FromSeconds(60));
                    rows.Add(await DriveOnceAsync("echo", 1, n, seconds, "echo", [address], layout, [server], rate));
                }
            }
            return rows;
        }
        finally
        {
            foreach (var c in nodes) await c.DisposeAsync();
        }
    }

    private static async Task<long> AllocatedAsync(IReadOnlyList<ChildProcess> servers)
    {
        long sum = 0;
        foreach (var s in servers) sum += await s.AllocatedBytesAsync();
        return sum;
    }

    private static async Task<Row> DriveOnceAsync(string target, int nodes, int clients, double seconds, string mode,
        List<string> addresses, CoreLayout layout, IReadOnlyList<ChildProcess> servers, double rate = 0)
    {
        await using var driver = ChildProcess.Start("load-drive",
            ["--targets", string.Join(',', addresses), "--clients", clients.ToString(CultureInfo.InvariantCulture),
             "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--mode", mode,
             "--rate", rate.ToString(CultureInfo.InvariantCulture)], layout.Generator);
        await driver.ReadLineStartingAsync("LOOP ", TimeSpan.FromSeconds(600));
        var cpu0 = servers.Sum(s => s.CpuSeconds);
        var db0 = target.StartsWith("postgres", StringComparison.Ordinal) ? DatabaseCpu.Seconds() : null;
        var alloc0 = await AllocatedAsync(servers);
        var json = await driver.ReadLineStartingAsync("RESULT ", TimeSpan.FromSeconds(seconds + 600));
        var cpu = servers.Sum(s => s.CpuSeconds) - cpu0;
        var db = db0 is { } d0 && DatabaseCpu.Seconds() is { } d1 ? d1 - d0 : (double?)null;
        var alloc = await AllocatedAsync(servers) - alloc0;
        var r = JsonSerializer.Deserialize<LoadRunner.DriveResult>(json, LoadRunner.Json)!;
        var row = new Row(target, nodes, clients, r, cpu, rate, alloc, db);
        var errors = r.Errors > 0 ? $", {r.Errors} errors" : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {target,-9} {nodes} node(s) {clients,4} clients{(rate > 0 ? $" at {rate:0} req/s offered" : "")}: {row.Rps,10:n0} req/s, p50 {r.P50Ms:0.00} ms, p99 {r.P99Ms:0.00} ms, reply {r.ReplyBytes} B, generator {row.GeneratorCores:0.0} cores{errors}"));
        return row;
    }
}
