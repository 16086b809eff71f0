/*
 * Checks the health endpoints and the metrics page over plain HTTP while the test disturbs or uses
 * the database behind them. Readiness must turn to 503 when the database is out of reach or a
 * migration record is missing, and return to 200 afterwards, while liveness stays at 200. For
 * PostgreSQL the outage comes from a small TCP relay in this class that sits between server and
 * database; for SQLite the file is moved away and back. The metrics test reads the counters before
 * and after a registration.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using Zelt.Tests.Server;

namespace Zelt.Tests.Operations;

public sealed class HealthAndMetricsTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    private static async Task<(HttpStatusCode status, string text)> GetAsync(HttpClient http, string path)
    {
        var r = await http.GetAsync(path);
        return (r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Ready_fails_while_the_database_is_down_and_recovers_after(Backend backend)
    {
        // PostgreSQL is reached through a loopback relay the test can cut; a SQLite file is moved away.
        await using var relay = backend == Backend.Postgres ? await TcpRelay.StartAsync(PostgresEndpoint()) : null;
        // Uses a server of its own, since cutting the database would disturb tests sharing the
        // fixture's server. It is declared after the relay and so disposed before it, while its
        // way to the database still exists.
        await using var server = await TestServer.StartAsync(backend, o =>
        {
            // Sends the server's connections through the relay. Pooling is off, so a check has to
            // open a new connection and meets the relay's present state.
            if (relay != null)
                o.Database = new NpgsqlConnectionStringBuilder(o.Database) { Host = "127.0.0.1", Port = relay.Port, Pooling = false }.ConnectionString;
        });
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "health/ready")).status);

        var moved = server.DatabaseSetting + ".away";
        if (relay != null) relay.Cut();
        else
        {
            // Idle pooled connections hold the file open. They must go first, or the move could
            // fail, or a check could still succeed through an old handle.
            SqliteConnection.ClearAllPools();
            File.Move(server.DatabaseSetting, moved);
        }
        var (status, text) = await GetAsync(http, "health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        Assert.Equal("Unhealthy", JsonNode.Parse(text)!["status"]!.GetValue<string>());
        // The failure report is open to any caller of the endpoint, so it must not repeat parts of
        // the connection string.
        Assert.DoesNotContain("Password", text);
        // Liveness does not depend on the database.
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "health/live")).status);
        Assert.Equal((HttpStatusCode.OK, "ok"), await GetAsync(http, "health"));

        if (relay != null) relay.Restore();
        else
        {
            SqliteConnection.ClearAllPools();
            // Overwrite lets the move succeed even if a file has appeared at the old path in the
            // meantime.
            File.Move(moved, server.DatabaseSetting, overwrite: true);
        }
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "health/ready")).status);
    }

    /// <summary>
    /// Takes the newest row out of schema_migrations without touching the tables themselves, which
    /// is enough to make the server report the migration as missing. The row is put back with its
    /// old values because the fixture's server is shared.
    /// </summary>
    [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
    public async Task Ready_fails_while_a_migration_is_missing(Backend backend)
    {
        var server = await fixture.GetAsync(backend);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        await using var c = await server.Database.OpenAsync();
        var last = await c.QuerySingleAsync<(long version, string name, long at)>(
            "SELECT version, name, applied_at FROM schema_migrations ORDER BY version DESC LIMIT 1");
        await c.ExecuteAsync("DELETE FROM schema_migrations WHERE version = @version", new { last.version });
        var (status, text) = await GetAsync(http, "health/ready");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
        // D4 pads the version to four digits, so 340 is looked for as 0340.
        Assert.Contains(last.version.ToString("D4"), text);
        await c.ExecuteAsync("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@version, @name, @at)",
            new { last.version, last.name, last.at });
        Assert.Equal(HttpStatusCode.OK, (await GetAsync(http, "health/ready")).status);
    }

    [Fact]
    public async Task The_metrics_endpoint_shows_a_requests_counter_rise()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        using var http = new HttpClient { BaseAddress = server.BaseAddress };
        // The label ties the samples to this server's node, so figures from another node cannot
        // satisfy the checks.
        var node = $"zelt_node=\"{Microsoft.Extensions.DependencyInjection.ServiceProviderServiceExtensions.GetRequiredService<Zelt.Server.Core.ServerMetrics>(server.Services).NodeId}\"";
        // The first part must open the line, brace included, which shuts out longer metric names;
        // the others may stand anywhere, so label order is free. With no matching line the sum is
        // 0, a valid starting value. The number is taken after the first space, so matching lines
        // must have no spaces in their labels.
        string[] series = ["zelt_requests_total{", node, "event_key=\"CREATE_ACCOUNT\"", "outcome=\"ok\""];
        var before = Sum(await http.GetStringAsync("metrics"), series);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        var text = await http.GetStringAsync("metrics");
        // A rise of at least one is asked for, not exactly one, so other registrations on the
        // shared server do not break the test.
        Assert.True(Sum(text, series) >= before + 1, text);
        Assert.True(Sum(text, ["zelt_request_duration_seconds_count{", node, "event_key=\"CREATE_ACCOUNT\""]) >= 1);
        Assert.True(Sum(text, ["zelt_ledger_writes_total{", node, "reason=\"registration\""]) >= 1);
        Assert.True(Sum(text, ["zelt_sockets_open{", node]) >= 1);
    }

    /// <summary>The sum of the samples whose line starts with the first part and holds every other part.</summary>
    private static double Sum(string exposition, string[] parts) =>
        exposition.Split('\n').Where(l => l.StartsWith(parts[0], StringComparison.Ordinal) && parts.Skip(1).All(p => l.Contains(p, StringComparison.Ordinal)))
            .Sum(l => double.Parse(l.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>
    /// IPAddress.Parse accepts numeric addresses and no host names. Localhost is therefore
    /// translated here, and any other name in the connection string would throw.
    /// </summary>
    private static IPEndPoint PostgresEndpoint()
    {
        var cs = new NpgsqlConnectionStringBuilder(ServerFixture.PostgresConnectionString);
        return new IPEndPoint(IPAddress.Parse(cs.Host == "localhost" ? "127.0.0.1" : cs.Host!), cs.Port);
    }

    /// <summary>A loopback TCP relay to the database that can be cut (every connection dropped, new ones refused) and restored.</summary>
    private sealed class TcpRelay : IAsyncDisposable
    {
        private readonly IPEndPoint _target;
        /// <summary>
        /// Holds both ends of the relayed connections so that Cut can drop them. The accept loop
        /// adds to it from other threads, so access goes through a lock on the list.
        /// </summary>
        private readonly List<TcpClient> _open = [];
        private TcpListener _listener;
        private CancellationTokenSource _cts = new();

        private TcpRelay(IPEndPoint target)
        {
            _target = target;
            // Port 0 lets the system choose a free port, and the real number can be read once the
            // listener has started.
            _listener = new TcpListener(IPAddress.Loopback, 0);
            _listener.Start();
            Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
            _ = AcceptLoopAsync(_listener, _cts.Token);
        }

        public int Port { get; }

        public static Task<TcpRelay> StartAsync(IPEndPoint target) => Task.FromResult(new TcpRelay(target));

        /// <summary>
        /// Stops accepting before dropping the open connections. Disposing them makes the running
        /// copies fail, and PipeAsync swallows those errors.
        /// </summary>
        public void Cut()
        {
            _cts.Cancel();
            _listener.Stop();
            lock (_open)
            {
                foreach (var c in _open) c.Dispose();
                _open.Clear();
            }
        }

        /// <summary>
        /// Listens on the same port as before, because the server's connection string still names
        /// it. A cancelled token source cannot be used again, so a new one is made.
        /// </summary>
        public void Restore()
        {
            _cts = new CancellationTokenSource();
            _listener = new TcpListener(IPAddress.Loopback, Port);
            _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _listener.Start();
            _ = AcceptLoopAsync(_listener, _cts.Token);
        }

        /// <summary>
        /// Listener and token come in as parameters, not from the fields: Restore replaces the
        /// fields, and a loop from before the cut must stay bound to its own pair.
        /// </summary>
        private async Task AcceptLoopAsync(TcpListener listener, CancellationToken ct)
        {
            try
            {
                while (!ct.IsCancellationRequested)
                {
                    var inbound = await listener.AcceptTcpClientAsync(ct);
                    var outbound = new TcpClient();
                    await outbound.ConnectAsync(_target, ct);
                    lock (_open) { _open.Add(inbound); _open.Add(outbound); }
                    // One copy runs in each direction. They are not awaited, so the loop can go
                    // straight on to the next connection.
                    _ = PipeAsync(inbound, outbound);
                    _ = PipeAsync(outbound, inbound);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
        }

        /// <summary>
        /// Copies until one side closes or fails, then disposes both clients, which ends the
        /// opposite copy too. Both copies and Cut may dispose the same client; repeating it does no
        /// harm.
        /// </summary>
        private static async Task PipeAsync(TcpClient from, TcpClient to)
        {
            try { await from.GetStream().CopyToAsync(to.GetStream()); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or InvalidOperationException) { }
            finally
            {
                from.Dispose();
                to.Dispose();
            }
        }

        public ValueTask DisposeAsync()
        {
            Cut();
            return ValueTask.CompletedTask;
        }
    }
}
