using System.Collections.Concurrent;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Dapper;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using Zelt.Server;
using Zelt.Server.Core;
using Zelt.Server.Storage;

namespace Zelt.Tests.Server;

public enum Backend { Sqlite, Postgres }

/// <summary>A settable time provider for the server under test; unlike FakeTimeProvider it may be set back.</summary>
public sealed class FakeClock(DateTimeOffset start) : TimeProvider
{
    private long _ticks = start.UtcTicks;
    public FakeClock() : this(new DateTimeOffset(2026, 6, 15, 12, 0, 0, TimeSpan.Zero)) { }
    public override DateTimeOffset GetUtcNow() => UtcNow;
    public DateTimeOffset UtcNow
    {
        get => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);
        set => Interlocked.Exchange(ref _ticks, value.UtcTicks);
    }
    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// One server per backend for a test class (use as IClassFixture&lt;ServerFixture&gt;), started on first
/// use: SQLite on a temporary file, and PostgreSQL in a fresh schema when VELMORA_TEST_POSTGRES is set.
/// <code>
/// [Theory, MemberData(nameof(ServerFixture.Backends), MemberType = typeof(ServerFixture))]
/// public async Task Works(Backend backend) { var server = await fixture.GetAsync(backend); ... }
/// </code>
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public static string? PostgresConnectionString => Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    /// <summary>SQLite always; PostgreSQL when VELMORA_TEST_POSTGRES is set.</summary>
    public static TheoryData<Backend> Backends
    {
        get
        {
            var d = new TheoryData<Backend> { Backend.Sqlite };
            if (PostgresConnectionString != null) d.Add(Backend.Postgres);
            return d;
        }
    }

    /// <summary>Every backend of <see cref="Backends"/> paired with every value of the enum.</summary>
    public static TheoryData<Backend, T> BackendsWith<T>() where T : struct, Enum
    {
        var d = new TheoryData<Backend, T>();
        foreach (var b in Backends)
            foreach (var value in Enum.GetValues<T>())
                d.Add(b, value);
        return d;
    }

    private readonly ConcurrentDictionary<Backend, Lazy<Task<TestServer>>> _servers = new();

    /// <summary>Extra settings for every server of this fixture (override in a derived fixture).</summary>
    protected virtual void Configure(ZeltServerOptions options) { }

    public Task<TestServer> GetAsync(Backend backend) =>
        _servers.GetOrAdd(backend, b => new Lazy<Task<TestServer>>(() => TestServer.StartAsync(b, Configure))).Value;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        foreach (var lazy in _servers.Values)
            if (lazy.IsValueCreated && lazy.Value.IsCompletedSuccessfully)
                await lazy.Value.Result.DisposeAsync();
    }
}

/// <summary>An in-process server on a temporary database with a fake clock, plus helpers to drive it.</summary>
public sealed class TestServer : IAsyncDisposable
{
    private static int s_players;
    private readonly Func<Task> _cleanup;

    private TestServer(Backend backend, ZeltServerHandle handle, FakeClock clock, string databaseSetting, Func<Task> cleanup)
    {
        DatabaseSetting = databaseSetting;
        Backend = backend;
        Handle = handle;
        Clock = clock;
        _cleanup = cleanup;
    }

    public Backend Backend { get; }
    /// <summary>The "--db" value: the SQLite file or the PostgreSQL connection string (with its test schema).</summary>
    public string DatabaseSetting { get; }
    public ZeltServerHandle Handle { get; }
    public FakeClock Clock { get; }
    public IServiceProvider Services => Handle.Services;
    public IDatabase Database => Handle.Database;
    public Uri WebSocketAddress => Handle.WebSocketAddress;
    public Uri BaseAddress => Handle.BaseAddress;

    public static async Task<TestServer> StartAsync(Backend backend, Action<ZeltServerOptions>? configure = null)
    {
        var clock = new FakeClock();
        var options = new ZeltServerOptions { Clock = clock };
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        options.Configuration["Logging:LogLevel:Microsoft"] = "Warning";
        options.Configuration["Sessions:IdleSweepSeconds"] = "0";
        // balances in tests start from the plain starting amounts; the welcome gift has tests of its own
        options.Configuration["Accounts:WelcomeDazid"] = "0";
        Func<Task> cleanup;
        if (backend == Backend.Sqlite)
        {
            var dir = Path.Combine(Path.GetTempPath(), "zelt-tests", Guid.NewGuid().ToString("n"));
            Directory.CreateDirectory(dir);
            options.Database = Path.Combine(dir, "zelt.db");
            cleanup = () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                return Task.CompletedTask;
            };
        }
        else
        {
            var baseCs = ServerFixture.PostgresConnectionString ?? throw new InvalidOperationException("VELMORA_TEST_POSTGRES is not set");
            var schema = "zt_" + Guid.NewGuid().ToString("n")[..16];
            await using (var c = new NpgsqlConnection(baseCs))
            {
                await c.OpenAsync();
                await c.ExecuteAsync($"CREATE SCHEMA {schema}");
            }
            options.Database = new NpgsqlConnectionStringBuilder(baseCs) { SearchPath = schema }.ConnectionString;
            cleanup = async () =>
            {
                NpgsqlConnection.ClearAllPools();
                await using var c = new NpgsqlConnection(baseCs);
                await c.OpenAsync();
                await c.ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
            };
        }
        configure?.Invoke(options);
        try
        {
            var handle = await ZeltServer.StartEmbeddedAsync(options);
            if (backend == Backend.Postgres) await handle.Services.GetRequiredService<PostgresPushRelay>().Ready;
            return new TestServer(backend, handle, clock, options.Database!, cleanup);
        }
        catch
        {
            await cleanup();
            throw;
        }
    }

    /// <summary>A second node on the same database and clock (the caller disposes it; the database stays).</summary>
    public async Task<ZeltServerHandle> StartPeerAsync()
    {
        var options = new ZeltServerOptions { Clock = Clock, Database = DatabaseSetting };
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        options.Configuration["Sessions:IdleSweepSeconds"] = "0";
        // balances in tests start from the plain starting amounts; the welcome gift has tests of its own
        options.Configuration["Accounts:WelcomeDazid"] = "0";
        var handle = await ZeltServer.StartEmbeddedAsync(options);
        await handle.Services.GetRequiredService<PostgresPushRelay>().Ready;
        return handle;
    }

    public static async Task<TestSocket> ConnectAsync(Uri webSocketAddress)
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(webSocketAddress, CancellationToken.None);
        return new TestSocket(ws);
    }

    public async Task<TestSocket> ConnectAsync()
    {
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(WebSocketAddress, CancellationToken.None);
        return new TestSocket(ws);
    }

    /// <summary>A socket whose device has signed in.</summary>
    public async Task<TestSocket> ConnectDeviceAsync(string? deviceId = null)
    {
        var s = await ConnectAsync();
        var reply = await s.DeviceAuthAsync(deviceId ?? "device-" + Guid.NewGuid().ToString("n"));
        if (reply["error"] != null) throw new InvalidOperationException("device sign-in failed: " + reply.ToJsonString());
        return s;
    }

    public static string NewEmail(string prefix = "player") => $"{prefix}{Interlocked.Increment(ref s_players)}.{Guid.NewGuid().ToString("n")[..8]}@example.com";

    /// <summary>A new-player "CREATE_ACCOUNT" form (an adult at club 1); change fields before sending.</summary>
    public static JsonObject NewPlayerForm(string email, string password = "correct-horse", long clubId = 1, DateOnly? dob = null) => new()
    {
        ["clubID"] = clubId,
        ["registrationMethod"] = "registrationForm",
        ["memberDetails"] = new JsonObject
        {
            ["firstName"] = "Test",
            ["lastName"] = "Player",
            ["DOB"] = DobMillis(dob ?? new DateOnly(1990, 1, 1)),
            ["email"] = email,
            ["postCode"] = "DefaultPostCode",
        },
        ["newPassword"] = password,
        ["displayName"] = "Tester",
    };

    public static long DobMillis(DateOnly d) => new DateTimeOffset(d.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>Registers a new player on a fresh socket, which stays signed in as that player.</summary>
    public async Task<RegisteredPlayer> RegisterPlayerAsync(string? email = null, string password = "correct-horse", long clubId = 1)
    {
        email ??= NewEmail();
        var socket = await ConnectDeviceAsync();
        var reply = await socket.EventAsync("CREATE_ACCOUNT", NewPlayerForm(email, password, clubId));
        if (reply["error"] != null) throw new InvalidOperationException("registration failed: " + reply.ToJsonString());
        var id = await PlayerIdAsync(email);
        return new RegisteredPlayer(socket, id, email, password, reply);
    }

    public async Task<long> PlayerIdAsync(string email)
    {
        await using var c = await Database.OpenAsync();
        return await c.ExecuteScalarAsync<long>("SELECT id FROM players WHERE lower(email) = lower(@email)", new { email });
    }

    /// <summary>Changes balances through the ledger (e.g. to fund a test player).</summary>
    public Task<(long coins, long dazid)> CreditAsync(long playerId, long coins, long dazid, string reason = "test") =>
        Database.InTransactionAsync((c, t) => Services.GetRequiredService<WalletLedger>().ApplyAsync(c, t, playerId, coins, dazid, reason, null));

    /// <summary>Sets the staff flag; making staff also grants the club manager role at the player's own club.</summary>
    public async Task SetStaffAsync(long playerId, bool staff = true)
    {
        await using var c = await Database.OpenAsync();
        await c.ExecuteAsync("UPDATE players SET is_staff = @staff WHERE id = @playerId", new { staff, playerId });
        if (staff)
            await c.ExecuteAsync(
                """
                INSERT INTO staff_roles (player_id, club_id, role, granted_by, granted_at)
                SELECT id, club_id, 'club_manager', NULL, 0 FROM players WHERE id = @playerId
                ON CONFLICT DO NOTHING
                """, new { playerId });
    }

    public async ValueTask DisposeAsync()
    {
        await Handle.DisposeAsync();
        await _cleanup();
    }
}

public sealed record RegisteredPlayer(TestSocket Socket, long PlayerId, string Email, string Password, JsonObject Reply);

/// <summary>A raw WebSocket to the server: requests matched to replies by "requestId", pushed messages queued.</summary>
public sealed class TestSocket : IAsyncDisposable
{
    private static readonly TimeSpan ReplyGuard = TimeSpan.FromSeconds(30);
    private readonly ConcurrentDictionary<string, TaskCompletionSource<JsonObject>> _waiting = new();
    private readonly Channel<JsonObject> _unmatched = Channel.CreateUnbounded<JsonObject>();
    private readonly TaskCompletionSource<WebSocketCloseStatus?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Task _reader;
    private int _nextId;
    private readonly string _idPrefix = "r" + Guid.NewGuid().ToString("n")[..8] + "-";

    public TestSocket(ClientWebSocket socket)
    {
        Socket = socket;
        _reader = Task.Run(ReadLoopAsync);
    }

    public ClientWebSocket Socket { get; }

    /// <summary>Completes with the close status when the server closes the socket.</summary>
    public Task<WebSocketCloseStatus?> Closed => _closed.Task;

    public Task SendRawAsync(string text) =>
        Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Sends the frame with a fresh "requestId" and waits for the reply that echoes it.</summary>
    // ids are unique across sockets, as a real client's are: the server answers a repeated id once per player
    public Task<JsonObject> RequestAsync(JsonObject frame) => RequestAsync(frame, _idPrefix + Interlocked.Increment(ref _nextId));

    /// <summary>Sends the frame with the given "requestId" (a resend keeps its id) and waits for the reply.</summary>
    public async Task<JsonObject> RequestAsync(JsonObject frame, string id)
    {
        frame["requestId"] = id;
        var tcs = new TaskCompletionSource<JsonObject>(TaskCreationOptions.RunContinuationsAsynchronously);
        _waiting[id] = tcs;
        await SendRawAsync(frame.ToJsonString());
        return await tcs.Task.WaitAsync(ReplyGuard);
    }

    public Task<JsonObject> DeviceAuthAsync(string deviceId, JsonObject? scriptData = null)
    {
        var f = new JsonObject { ["@class"] = ".DeviceAuthenticationRequest", ["deviceId"] = deviceId, ["deviceOS"] = "LINUX" };
        if (scriptData != null) f["scriptData"] = scriptData;
        return RequestAsync(f);
    }

    public Task<JsonObject> AuthAsync(string userName, string password) =>
        RequestAsync(new JsonObject { ["@class"] = ".AuthenticationRequest", ["userName"] = userName, ["password"] = password });

    /// <summary>A ".LogEventRequest" with the attributes at top level.</summary>
    public Task<JsonObject> EventAsync(string eventKey, JsonObject? attributes = null) => RequestAsync(EventFrame(eventKey, attributes));

    /// <summary>The event with the given "requestId".</summary>
    public Task<JsonObject> EventAsync(string eventKey, JsonObject? attributes, string requestId) => RequestAsync(EventFrame(eventKey, attributes), requestId);

    private static JsonObject EventFrame(string eventKey, JsonObject? attributes)
    {
        var f = new JsonObject { ["@class"] = ".LogEventRequest", ["eventKey"] = eventKey };
        if (attributes != null)
            foreach (var (k, v) in attributes.ToList()) f[k] = v?.DeepClone();
        return f;
    }

    /// <summary>The next frame that answered no request of ours (pushed messages, errors without a request id).</summary>
    /// <remarks>Jackpot broadcasts reach every socket whenever any round is played; they are skipped here.</remarks>
    public async Task<JsonObject> NextUnmatchedAsync()
    {
        while (true)
        {
            var frame = await _unmatched.Reader.ReadAsync().AsTask().WaitAsync(ReplyGuard);
            if (frame["@class"]?.GetValue<string>() != Zelt.Protocol.FrameTags.JackpotUpdate) return frame;
        }
    }

    /// <summary>The next pushed frame of the tag that satisfies the condition; other frames are dropped.</summary>
    public async Task<JsonObject> NextPushAsync(string tag, Func<JsonObject, bool>? condition = null)
    {
        while (true)
        {
            var frame = await _unmatched.Reader.ReadAsync().AsTask().WaitAsync(ReplyGuard);
            if (frame["@class"]?.GetValue<string>() == tag && (condition is null || condition(frame))) return frame;
        }
    }

    private async Task ReadLoopAsync()
    {
        var buffer = new byte[64 * 1024];
        var ms = new MemoryStream();
        try
        {
            while (Socket.State == WebSocketState.Open)
            {
                var r = await Socket.ReceiveAsync(buffer, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    _closed.TrySetResult(r.CloseStatus);
                    if (Socket.State == WebSocketState.CloseReceived)
                        await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    break;
                }
                ms.Write(buffer, 0, r.Count);
                if (!r.EndOfMessage) continue;
                var node = JsonNode.Parse(ms.ToArray()) as JsonObject;
                ms.SetLength(0);
                if (node == null) continue;
                var id = node["requestId"]?.GetValue<string>();
                if (id != null && _waiting.TryRemove(id, out var tcs)) tcs.TrySetResult(node);
                else _unmatched.Writer.TryWrite(node);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
        finally
        {
            _closed.TrySetResult(null);
            _unmatched.Writer.TryComplete();
            foreach (var w in _waiting.Values) w.TrySetException(new WebSocketException("socket closed before the reply"));
        }
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (Socket.State == WebSocketState.Open)
            {
                using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", cts.Token);
                await _reader.WaitAsync(TimeSpan.FromSeconds(5));
            }
        }
        catch (Exception) { /* already gone */ }
        Socket.Dispose();
    }
}
