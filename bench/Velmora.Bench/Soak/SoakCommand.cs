/*
 * Puts an embedded server under mixed load on each chosen database and counts what goes wrong.
 * RunAsync prepares a throwaway SQLite folder or PostgreSQL schema, calls SoakAsync on it and
 * removes it afterwards. SoakAsync registers and funds the players, signs each in over its own
 * SoakSocket, then runs one PlayerAsync loop per player until the time is up. The loops share one
 * HttpClient, one receipt signer and one SoakResult, which collects latencies and errors from all
 * threads. The exit code is 1 if an operation failed on some database, 2 for wrong arguments and 0
 * otherwise.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Velmora.Engine.Purchasing;
using Zelt.Server;
using Zelt.Server.Core;

namespace Velmora.Bench.Soak;

/// <summary>
/// `soak [--players 50] [--seconds 60] [--backends sqlite,postgres]`: every player signs in over its own
/// socket and then, until the time is up, plays rounds through the HTTP game API (jackpot slots, a jackpot
/// scratch card, roulette), claims vouchers and buys coin packs, each picked at random. Prints, per
/// database, the operations done, the error count (the ceiling is 0) and the p99 latency.
/// </summary>
public static class SoakCommand
{
    private const string Password = "soak-test-password";
    /// <summary>
    /// A player keeps one game, chosen by index modulo 3: players 0, 3 and 6 play 101, players 1, 4
    /// and 7 play 301, the rest 201. RoundAsync must know the request body for each id in this
    /// list.
    /// </summary>
    private static readonly int[] Games = [101, 301, 201];

    /// <summary>Runs the soak; the switches are read by the benchmarks' command line (Program).</summary>
    public static int Run(int players, double seconds, List<string> targets, string? postgres)
    {
        // The argument wins over the environment variable. A blank string from either is turned
        // into null below, and PostgreSQL is then skipped.
        postgres ??= Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES");
        if (players < 1 || seconds <= 0)
        {
            Console.Error.WriteLine("--players and --seconds must be positive");
            return 2;
        }
        return RunAsync(players, TimeSpan.FromSeconds(seconds), targets, string.IsNullOrWhiteSpace(postgres) ? null : postgres).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int players, TimeSpan duration, List<string> targets, string? postgres)
    {
        Console.WriteLine($"Soak: {players} players, {duration.TotalSeconds:0} s per database, rounds / claims / purchases, loopback, {Environment.ProcessorCount} cores");
        var results = new List<SoakResult>();
        foreach (var target in targets)
        {
            switch (target)
            {
                case "sqlite":
                {
                    var dir = Path.Combine(Path.GetTempPath(), "velmora-soak", Guid.NewGuid().ToString("n"));
                    Directory.CreateDirectory(dir);
                    try { results.Add(await SoakAsync("sqlite", Path.Combine(dir, "zelt.db"), players, duration)); }
                    finally
                    {
                        // Pooled connections would keep the database file open, so they are closed
                        // before the folder is deleted.
                        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                        try { Directory.Delete(dir, true); } catch (IOException) { }
                    }
                    break;
                }
                case "postgres":
                {
                    // A skipped database adds no result, so it has no influence on the exit code.
                    if (postgres == null)
                    {
                        Console.WriteLine("  postgres: skipped (set VELMORA_TEST_POSTGRES or pass --postgres)");
                        break;
                    }
                    // The name is put straight into the SQL because an identifier cannot be a
                    // parameter; it consists only of the prefix and twelve hex digits.
                    var schema = "zsoak_" + Guid.NewGuid().ToString("n")[..12];
                    await using (var c = new NpgsqlConnection(postgres))
                    {
                        await c.OpenAsync();
                        await c.ExecuteAsync($"CREATE SCHEMA {schema}");
                    }
                    try
                    {
                        // With this search path, table names without a schema resolve to the new
                        // one, which keeps the soak's tables apart from others in the same
                        // database.
                        var cs = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
                        results.Add(await SoakAsync("postgres", cs, players, duration));
                    }
                    finally
                    {
                        // Runs after a failed soak too. Idle pooled connections set to the schema
                        // are closed first, then a connection on the plain string drops the schema
                        // with all it contains.
                        NpgsqlConnection.ClearAllPools();
                        await using var c = new NpgsqlConnection(postgres);
                        await c.OpenAsync();
                        await c.ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
                    }
                    break;
                }
                default:
                    Console.WriteLine($"  {target}: unknown database (use sqlite, postgres)");
                    break;
            }
        }

        Console.WriteLine();
        Console.WriteLine($"{"database",-9} {"ops",8} {"rounds",8} {"claims",7} {"buys",6} {"ops/s",7} {"p50 ms",8} {"p99 ms",8} {"errors",7}  ceiling");
        // The ops column also counts game starts and failures, so it can be larger than rounds,
        // claims and buys together.
        foreach (var r in results)
            Console.WriteLine($"{r.Name,-9} {r.Ops,8:n0} {r.Count("round"),8:n0} {r.Count("claim"),7:n0} {r.Count("buy"),6:n0} {r.Ops / r.Seconds,7:n0} {r.Percentile(0.50),8:0.0} {r.Percentile(0.99),8:0.0} {r.Errors,7}  errors 0 ({(r.Errors == 0 ? "met" : "MISSED")})");
        foreach (var r in results)
            Console.WriteLine($"  {r.Name}: p99 by kind: " + string.Join(", ", new[] { "round", "claim", "buy", "start" }.Select(k => $"{k} {r.Percentile(0.99, k):0.0} ms")));
        // Lists the kinds of error, most frequent first, for the databases that had some.
        foreach (var r in results.Where(r => r.Errors > 0))
            foreach (var (what, n) in r.ErrorKinds.OrderByDescending(k => k.Value))
                Console.WriteLine($"  {r.Name}: {n} × {what}");
        return results.Any(r => r.Errors > 0) ? 1 : 0;
    }

    private static async Task<SoakResult> SoakAsync(string name, string database, int players, TimeSpan duration)
    {
        var options = new ZeltServerOptions { Database = database };
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        options.Configuration["Sessions:IdleSweepSeconds"] = "0";
        // the soak buys with sandbox receipts
        options.Configuration["Purchases:AllowSandbox"] = "true";
        await using var server = await ZeltServer.StartEmbeddedAsync(options);
        var db = server.Database;
        var ledger = server.Services.GetRequiredService<WalletLedger>();
        var accounts = server.Services.GetRequiredService<Accounts>();

        Console.WriteLine($"  {name}: registering {players} players…");
        var emails = Enumerable.Range(0, players).Select(i => $"soak{i}@example.com").ToArray();
        // Accounts are made and funded through the server's own services, one after another and
        // before the clock starts, so none of this enters the latencies. A refused registration
        // ends the run, since a missing player would lower the load.
        foreach (var email in emails)
        {
            var (player, refusal) = await accounts.RegisterAsync(new Registration(1, email, Password, "Soak", new DateOnly(1990, 1, 1),
                null, "Soak", "Tester", false, false));
            if (player == null) throw new InvalidOperationException($"cannot register {email}: {refusal?.Message}");
            await db.InTransactionAsync((c, t) => ledger.ApplyAsync(c, t, player.Id, 1_000_000_000, 1_000_000, "soak-funds", null));
        }
        // The id returned by the insert is what every claim sends as its voucherID.
        long rewardId;
        await using (var c = await db.OpenAsync())
            rewardId = await c.ExecuteScalarAsync<long>(
                """
                INSERT INTO rewards (club_id, name, summary, description, cost, unlock_coins_played, image, epos_code, valid_days, sort_order, active)
                VALUES (1, 'Soak drink', 'A drink', 'A drink', 1, 0, 'gift', 'PLU-SOAK', 30, 1000, 1) RETURNING id
                """);

        // A player has at most one round in flight, so two connections per player (100 for 50
        // players) means a round does not wait for a free connection and the latency is the
        // server's.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players * 2 }) { BaseAddress = server.BaseAddress };
        using var signer = new SandboxReceiptSigner(SandboxReceiptSigner.EmbeddedKeyPem());
        var result = new SoakResult(name);
        var sockets = new List<SoakSocket>();
        try
        {
            // Players sign in one at a time, device first and then account. Check throws on the
            // first refusal, so the timed part starts only with every player signed in.
            for (var i = 0; i < players; i++)
            {
                var s = await SoakSocket.ConnectAsync(server.WebSocketAddress);
                sockets.Add(s);
                Check(await s.RequestAsync(new JsonObject { ["@class"] = ".DeviceAuthenticationRequest", ["deviceId"] = $"soak-device-{i}", ["deviceOS"] = "LINUX" }), "device sign-in");
                Check(await s.RequestAsync(new JsonObject { ["@class"] = ".AuthenticationRequest", ["userName"] = emails[i], ["password"] = Password }), "sign-in");
            }
            Console.WriteLine($"  {name}: {players} players signed in; soaking for {duration.TotalSeconds:0} s…");
            var clock = Stopwatch.StartNew();
            // PlayerAsync turns exceptions into recorded errors, so one player's failure does not
            // end the others. The lambda's index gives each player its own random sequence and
            // game.
            await Task.WhenAll(sockets.Select((s, i) => Task.Run(() => PlayerAsync(s, i, http, signer, rewardId, clock, duration, result))));
            // The measured time is used for the rate, because operations begun just before the end
            // still finish and make the run longer than asked.
            result.Seconds = clock.Elapsed.TotalSeconds;
        }
        finally
        {
            // Also closes the sockets opened so far when a sign-in fails. The server is disposed
            // after this, when the method is left.
            foreach (var s in sockets) await s.DisposeAsync();
        }
        Console.WriteLine($"  {name}: {result.Ops:n0} operations, {result.Errors} errors, p99 {result.Percentile(0.99):0.0} ms");
        // SQLite keeps its write-ahead log beside the database under this suffix. For PostgreSQL
        // the text is a connection string, recognised by \"Host=\" below, and the line is not
        // printed.
        var wal = Path.Exists(database + "-wal") ? new FileInfo(database + "-wal").Length : 0;
        if (!database.Contains("Host=", StringComparison.OrdinalIgnoreCase))
            Console.WriteLine($"  {name}: write-ahead log at the end {wal / 1048576.0:0.0} MB");
        return result;
    }

    private static void Check(JsonObject reply, string what)
    {
        if (reply["error"] != null) throw new InvalidOperationException($"{what} failed: {reply["error"]!.ToJsonString()}");
    }

    private static async Task PlayerAsync(SoakSocket socket, int index, HttpClient http, SandboxReceiptSigner signer, long rewardId,
        Stopwatch clock, TimeSpan duration, SoakResult result)
    {
        // Seeding with the index gives a player the same series of picks in every run.
        var random = new Random(index);
        var gameId = Games[index % Games.Length];
        string? token = null;
        // The number of the next round within the game session; it starts at 1 with the token.
        long seq = 1;
        while (clock.Elapsed < duration)
        {
            // Shares out of 100: 0 to 69 is a round, 70 to 84 a claim and 85 to 99 a purchase. The
            // number is also drawn while there is no token, but starting the game then takes
            // precedence.
            var pick = random.Next(100);
            // Taken before the request is built, so a purchase's latency includes signing its
            // receipt.
            var started = Stopwatch.GetTimestamp();
            string kind;
            string? error;
            try
            {
                if (token == null)
                {
                    kind = "start";
                    var reply = await socket.EventAsync("START_GAME", new JsonObject { ["gameID"] = gameId, ["providerDetails"] = new JsonObject { ["playerIP"] = "10.0.0.9" } });
                    error = ErrorOf(reply);
                    // Only a successful start sets the token. After a refusal it stays null and
                    // the next pass tries again; once set, it serves until the end.
                    if (error == null) (token, seq) = (TokenOf(reply), 1);
                }
                else if (pick < 70)
                {
                    kind = "round";
                    (error, var next) = await RoundAsync(http, token, seq, gameId);
                    // The server's number is used when the reply has one, otherwise the count goes
                    // up by one. If round 7 is refused with an expected number of 9, the next
                    // round sends 9 and the player is back in step.
                    seq = next ?? seq + 1;
                }
                else if (pick < 85)
                {
                    kind = "claim";
                    error = ErrorOf(await socket.EventAsync("ISSUE_VOUCHER", new JsonObject { ["voucherID"] = rewardId }));
                }
                else
                {
                    kind = "buy";
                    // A new order id for each purchase, so no two receipts of the run are the same
                    // order.
                    var order = SandboxReceiptSigner.NewOrderId();
                    var data = SandboxReceiptSigner.SignedData(order, "com.tandrel.velmora", "com.tandrel.velmora.gold_pack",
                        DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), "soak-" + order);
                    error = ErrorOf(await socket.RequestAsync(new JsonObject
                    {
                        ["@class"] = ".GooglePlayBuyGoodsRequest",
                        ["signature"] = signer.Sign(data),
                        ["signedData"] = data,
                    }));
                }
            }
            catch (Exception e)
            {
                // An exception, such as a reply timeout or a closed socket, is filed under its own
                // kind and not under the operation that met it. The player then carries on with
                // the next pick.
                kind = "failure";
                error = e.GetType().Name;
            }
            result.Record(kind, Stopwatch.GetElapsedTime(started).TotalMilliseconds, error);
        }
    }

    private static async Task<(string? error, long? nextSeq)> RoundAsync(HttpClient http, string token, long seq, int gameId)
    {
        // Each game expects its stake in a different form; the last arm is the roulette bet and
        // serves every other id.
        var body = gameId switch
        {
            101 => new JsonObject { ["lineBet"] = 1 },
            301 => new JsonObject { ["bet"] = 10 },
            _ => new JsonObject { ["bets"] = new JsonArray(new JsonObject { ["type"] = "red", ["amount"] = 10 }) },
        };
        body["seq"] = seq;
        using var req = new HttpRequestMessage(HttpMethod.Post, "/api/games/round") { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
        req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        // A null next number is allowed here; the caller then adds one.
        if (res.IsSuccessStatusCode) return (null, JsonNode.Parse(text)?["nextSeq"]?.GetValue<long>());
        string? code = null;
        long? expected = null;
        // An error reply may have no JSON body, for instance when it does not come from the game
        // API, and that must still be counted under its status code.
        try
        {
            var json = JsonNode.Parse(text);
            code = json?["error"]?["errorCode"]?.GetValue<string>();
            expected = json?["expectedSeq"]?.GetValue<long>();
        }
        catch (System.Text.Json.JsonException) { code = "not JSON"; }
        // The text becomes part of the key errors are grouped by, for example \"HTTP 500 not
        // JSON\". The expected number goes back too, so a refused round can put the sequence
        // right.
        return ($"HTTP {(int)res.StatusCode} {code ?? "(no error body)"}", expected);
    }

    /// <summary>
    /// Null means the reply succeeded. Otherwise the most specific text is taken: the nested error
    /// code, then DETAILS, then the whole error object as JSON.
    /// </summary>
    private static string? ErrorOf(JsonObject reply) =>
        reply["error"] is not { } e ? null
            : e["error"]?["errorCode"]?.GetValue<string>() ?? e["DETAILS"]?.GetValue<string>() ?? e.ToJsonString();

    /// <summary>
    /// Reads the session token from a game start reply. A launch by URL carries it after
    /// \"#token=\", so a text ending in \"#token=abc\" gives \"abc\"; other launch types hold it in
    /// a JSON fragment within launchOptions, where the pattern finds it.
    /// </summary>
    private static string TokenOf(JsonObject reply)
    {
        var data = reply["scriptData"]!.AsObject();
        var type = data["gameSettings"]!["settings"]!["launchType"]!.GetValue<string>();
        return type == "url"
            ? data["launchOptions_raw"]!.GetValue<string>().Split("#token=")[1]
            : System.Text.RegularExpressions.Regex.Match(data["launchOptions"]!.GetValue<string>(), "\"token\":\"([^\"]+)\"").Groups[1].Value;
    }
}

/// <summary>Latencies and errors of one soak, gathered from every player.</summary>
public sealed class SoakResult(string name)
{
    /// <summary>
    /// Players record from many threads at once, so the collections are concurrent ones. A bag has
    /// no order, which is why Percentile sorts a copy.
    /// </summary>
    private readonly ConcurrentBag<double> _latencies = [];
    private readonly ConcurrentDictionary<string, ConcurrentBag<double>> _byKind = new();
    private readonly ConcurrentDictionary<string, int> _kinds = new();

    public string Name { get; } = name;
    public double Seconds { get; set; }
    public ConcurrentDictionary<string, int> ErrorKinds { get; } = new();
    /// <summary>
    /// Failed operations are included, as Record adds a latency whether or not there was an error.
    /// </summary>
    public int Ops => _latencies.Count;
    public int Errors => ErrorKinds.Values.Sum();
    /// <summary>
    /// A kind that did not occur counts as 0, so the table can ask for it without a check.
    /// </summary>
    public int Count(string kind) => _kinds.GetValueOrDefault(kind);

    /// <summary>
    /// The collections are updated one by one, not as a unit, so totals agree only when no player
    /// is recording; SoakAsync reads them after all players have finished.
    /// </summary>
    public void Record(string kind, double ms, string? error)
    {
        _latencies.Add(ms);
        _byKind.GetOrAdd(kind, _ => []).Add(ms);
        _kinds.AddOrUpdate(kind, 1, (_, n) => n + 1);
        // Errors are grouped by kind and text, so the same failure adds to one count.
        if (error != null) ErrorKinds.AddOrUpdate($"{kind}: {error}", 1, (_, n) => n + 1);
    }

    /// <summary>
    /// Without a kind it covers all operations. No values give 0, so a kind that did not occur
    /// prints as 0.0 ms.
    /// </summary>
    public double Percentile(double p, string? kind = null)
    {
        var sorted = kind == null ? _latencies.ToArray() : _byKind.TryGetValue(kind, out var bag) ? bag.ToArray() : [];
        if (sorted.Length == 0) return 0;
        Array.Sort(sorted);
        // Nearest rank: for 250 values and p = 0.99, 247.5 rounds up to 248, so index 247 holds
        // the answer. p must be above 0, as 0 would give index -1.
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];
    }
}

/// <summary>A player's socket: requests matched to replies by id, pushed messages dropped.</summary>
public sealed class SoakSocket : IAsyncDisposable
{
    private readonly ClientWebSocket _ws;
    /// <summary>
    /// Requests sent but not yet answered, by request id. RequestAsync adds an entry and the reader
    /// takes it out when the reply comes.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new();
    /// <summary>
    /// A WebSocket allows one send at a time, so concurrent requests on a socket take turns here.
    /// </summary>
    private readonly SemaphoreSlim _send = new(1);
    private readonly Task _reader;
    private int _next;

    private SoakSocket(ClientWebSocket ws)
    {
        _ws = ws;
        // The reader starts at once and stops if the socket is not open, so the socket must be
        // connected before it gets here; ConnectAsync sees to that.
        _reader = Task.Run(ReadAsync);
    }

    public static async Task<SoakSocket> ConnectAsync(Uri address)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(address, CancellationToken.None);
        return new SoakSocket(ws);
    }

    /// <summary>
    /// Adds its two fields to the caller's own object, so each call needs a fresh one.
    /// </summary>
    public Task<JsonObject> EventAsync(string key, JsonObject attributes)
    {
        attributes["@class"] = ".LogEventRequest";
        attributes["eventKey"] = key;
        return RequestAsync(attributes);
    }

    public async Task<JsonObject> RequestAsync(JsonObject frame)
    {
        var id = "s" + Interlocked.Increment(ref _next);
        frame["requestId"] = id;
        // Without this option the waiting caller could resume on the reader's thread inside
        // TrySetResult and hold up the receiving of further messages.
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before the send, since the reply could otherwise arrive before there is an
        // entry to match it.
        _waiting[id] = tcs;
        await _send.WaitAsync();
        try { await _ws.SendAsync(Encoding.UTF8.GetBytes(frame.ToJsonString()), WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _send.Release(); }
        // After 60 seconds without a reply this throws TimeoutException, which PlayerAsync records
        // as a failure.
        return await tcs.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    private async Task ReadAsync()
    {
        var buffer = new byte[64 * 1024];
        var ms = new MemoryStream();
        try
        {
            while (_ws.State == WebSocketState.Open)
            {
                var r = await _ws.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close) break;
                ms.Write(buffer, 0, r.Count);
                // A message larger than the 64 KB buffer arrives in pieces, which are gathered
                // until the last one; only then is the text complete enough to parse.
                if (!r.EndOfMessage) continue;
                var node = JsonNode.Parse(ms.ToArray()) as JsonObject;
                // Emptied for the next message; the stream keeps its memory, so it is not
                // allocated anew each time.
                ms.SetLength(0);
                // Messages without an id, or with one nobody waits for, are dropped. Removing the
                // entry first means a second reply with the same id is ignored.
                if (node?["requestId"]?.GetValue<string>() is { } id && _waiting.TryRemove(id, out var tcs)) tcs.TrySetResult(node);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
        finally
        {
            // However the loop ended, callers still waiting are failed now and need not sit out
            // their 60 seconds.
            foreach (var w in _waiting.Values) w.TrySetException(new WebSocketException("socket closed before the reply"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            // Sends the close frame without waiting for the answer here, because the reader is the
            // one receiving; it ends when the server's close frame arrives, and is given five
            // seconds for that.
            if (_ws.State == WebSocketState.Open)
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            await _reader.WaitAsync(TimeSpan.FromSeconds(5));
        }
        catch (Exception) { /* gone already */ }
        // Reached even if the close failed or timed out, as the exceptions above are swallowed.
        _ws.Dispose();
    }
}
