/*
 * Assembles, starts and stops the game server. Build turns the options into a configured web
 * application: settings first, then the database, the modules' services, the server's own
 * services, and last the middleware and endpoints. InitialiseAsync migrates and seeds the database
 * through that application's services. StartEmbeddedAsync runs both, starts listening and returns
 * a handle that carries the addresses and shuts the server down when disposed. HTTP requests pass
 * the middleware in the order Build adds it, and a WebSocket on /ws is handed to a ClientSession
 * that lives as long as the connection.
 */
using Microsoft.Extensions.Options;
using System.Net;
using System.Net.WebSockets;
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Npgsql;
using OpenTelemetry.Metrics;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Zelt.Server.Api;
using Zelt.Server.Core;
using Zelt.Server.Scripts;
using Zelt.Server.Storage;

namespace Zelt.Server;

public sealed class ZeltServerOptions
{
    /// <summary>A SQLite file path, or a PostgreSQL connection string (it holds "Host="). Null: the "Database" setting, else a file in the user's data folder.</summary>
    public string? Database { get; set; }

    /// <summary>Kestrel addresses; the default is loopback on a port the OS picks.</summary>
    public string Urls { get; set; } = "http://127.0.0.1:0";

    /// <summary>The server's clock; tests pass a fake one.</summary>
    public TimeProvider? Clock { get; set; }

    /// <summary>Settings that override appsettings, environment and command line.</summary>
    public IDictionary<string, string?> Configuration { get; } = new Dictionary<string, string?>();

    /// <summary>Command-line arguments (standalone mode).</summary>
    public string[] Args { get; set; } = [];

    /// <summary>Last word on services, after every module (tests replace services here).</summary>
    public Action<IServiceCollection>? ConfigureServices { get; set; }

    /// <summary>
    /// Runs early in Build, before services are registered and the database object is created.
    /// </summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; set; }
}

/// <summary>A running server: its addresses and services.</summary>
public sealed class ZeltServerHandle(WebApplication app, Uri baseAddress) : IAsyncDisposable
{
    public WebApplication App { get; } = app;
    public Uri BaseAddress { get; } = baseAddress;
    public Uri WebSocketAddress { get; } = new(baseAddress.ToString().Replace("http://", "ws://").Replace("https://", "wss://").TrimEnd('/') + "/ws");
    public IServiceProvider Services => App.Services;
    public IDatabase Database => App.Services.GetRequiredService<IDatabase>();

    public async ValueTask DisposeAsync()
    {
        // Gives running requests and hosted services up to five seconds to end. The application is
        // disposed even when stopping throws.
        try { await App.StopAsync(TimeSpan.FromSeconds(5)); }
        finally { await App.DisposeAsync(); }
    }
}

public static class ZeltServer
{
    public const int DefaultMaxFrameBytes = 256 * 1024;
    public const long DefaultMaxRequestBodyBytes = 64 * 1024;

    /// <summary>Starts the server in this process (migrated and seeded) and returns once it listens.</summary>
    public static async Task<ZeltServerHandle> StartEmbeddedAsync(ZeltServerOptions options, CancellationToken ct = default)
    {
        var app = Build(options);
        try
        {
            // Has to come before StartAsync, so that no request or hosted service meets a database
            // without its tables and content.
            await InitialiseAsync(app.Services, ct);
            await app.StartAsync(ct);
            // Read after the start, because with port 0 the real port is known only once Kestrel
            // has bound it. With several addresses the first one counts.
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
            return new ZeltServerHandle(app, new Uri(PublicBaseAddress.Loopback(address) + "/"));
        }
        catch
        {
            // The caller has no handle yet, so a failed start must release the application here.
            await app.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Blocks the calling thread until the server listens. GetResult rethrows the original
    /// exception rather than an AggregateException.
    /// </summary>
    public static ZeltServerHandle StartEmbedded(ZeltServerOptions options) =>
        StartEmbeddedAsync(options).GetAwaiter().GetResult();

    /// <summary>Applies migrations and seeds the demo content when it is missing.</summary>
    public static async Task InitialiseAsync(IServiceProvider services, CancellationToken ct = default)
    {
        // Seeding needs the tables that migration creates, so this step goes first.
        await services.GetRequiredService<MigrationRunner>().MigrateAsync(ct);
        await services.GetRequiredService<SeedContent>().SeedAsync(ct);
        // The additional seeders run one after another in the order they were registered, after
        // the built-in content is in place.
        foreach (var seeder in services.GetServices<IContentSeeder>()) await seeder.SeedAsync(ct);
        // The registry is a singleton built on first request, so without this line it would be
        // created when something first needs it.
        _ = services.GetRequiredService<ScriptRegistry>(); // fail at start on a broken script
        // say which purchase receipts this server takes
        var purchases = services.GetRequiredService<PurchaseSettings>();
        services.GetRequiredService<ILoggerFactory>().CreateLogger("Zelt.Server")
            .Log(purchases.AllowSandbox || purchases.StoreKey == null ? LogLevel.Warning : LogLevel.Information, "{Mode}", purchases.Mode);
    }

    /// <summary>
    /// Returns an application that is wired but not listening; InitialiseAsync has to run before it
    /// is started. The order below matters, both for services, where a later registration can
    /// replace an earlier one, and for middleware, where each step wraps those added after it.
    /// </summary>
    public static WebApplication Build(ZeltServerOptions options)
    {
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions
        {
            Args = options.Args,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Added after the default sources, and the last source wins, which is how these values
        // override the others.
        builder.Configuration.AddInMemoryCollection(options.Configuration);
        builder.WebHost.UseUrls(options.Urls);
        // Every body is bounded while it streams (chunked ones too); endpoints that need less set less.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = ServerSettings.Bind<ServerOptions>(builder.Configuration).MaxRequestBodyBytes);
        options.ConfigureLogging?.Invoke(builder.Logging);
        var config = builder.Configuration;

        // The first value that is not null wins: the option, then "Database", then the short "db"
        // (as in --db=my.db), then the default file.
        var dbSetting = options.Database ?? config["Database"] ?? config["db"] ?? DefaultDatabasePath();
        var services = builder.Services;
        services.AddServerSettings(config); // first: a bad setting stops the server before anything is opened
        var database = DatabaseFactory.Create(dbSetting, TransactionRetryPolicy.From(ServerSettings.Bind<DatabaseOptions>(config)));
        // The container does not dispose an instance that was created outside it, which is why its
        // disposal is tied to ApplicationStopped further down.
        services.AddSingleton(database);
        services.AddSingleton<TimeProvider>(options.Clock ?? TimeProvider.System);

        services.AddSingleton<PublicBaseAddress>();

        // The same module instances are used twice: here for services and at the end of Build for
        // endpoints. A module can therefore keep state between the two calls.
        var modules = DiscoverModules();
        foreach (var m in modules) m.ConfigureServices(services, config);

        // TryAdd registers the fallback only when no module has supplied a provider, so it must
        // stay after the module loop.
        services.TryAddSingleton<IWheelPageProvider, NoWheelPageProvider>();
        services.AddSingleton<MigrationRunner>();
        services.AddSingleton<SeedContent>();
        services.AddSingleton<WalletLedger>();
        services.AddSingleton<ClubDirectory>();
        services.AddSingleton<DeviceSignIn>();
        services.AddSingleton<LoginThrottle>();
        services.AddSingleton<DailyBonus>();
        services.AddSingleton<PlayerProfile>();
        services.AddSingleton<Accounts>();
        services.AddSingleton<ResumeTokens>();
        services.AddSingleton<SessionRegistry>();
        services.AddSingleton<PushHub>();
        // Forwards to the registration above, so both types resolve to one hub. Registering the
        // class a second time would create a separate hub with its own state.
        services.AddSingleton<IPushHub>(sp => sp.GetRequiredService<PushHub>());
        services.AddSingleton<PostgresPushRelay>();
        // Hosts the singleton registered above rather than a second relay, so code that injects
        // the relay gets the one that was started.
        services.AddHostedService(sp => sp.GetRequiredService<PostgresPushRelay>());
        services.AddHostedService<IdleSessionSweeper>();
        services.AddHostedService<SqliteCheckpointer>();
        services.AddSingleton(sp => new ScriptRegistry(sp));
        services.AddSingleton<RequestDispatcher>();
        services.AddSingleton<ServerMetrics>();
        // The tag is what the /health/ready endpoint filters by. A check that runs longer than
        // five seconds counts as failed.
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [DatabaseHealthCheck.ReadyTag], timeout: TimeSpan.FromSeconds(5));
        // Combines the server's own meter with those of ASP.NET Core, Kestrel and Npgsql. A cache
        // duration of 0 makes each scrape of /metrics collect current values instead of repeating
        // a recent answer.
        services.AddOpenTelemetry().WithMetrics(m => m
            .AddMeter(ServerMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddNpgsqlInstrumentation()
            .AddPrometheusExporter(o => o.ScrapeResponseCacheDurationMilliseconds = 0));
        services.AddSingleton<AuditLog>();
        services.AddSingleton<StaffRoles>();
        services.AddSingleton<StaffDesk>();
        services.AddSingleton<StaffSessions>();
        services.AddSingleton<PlayerDataExport>();
        // Named schemes only (no default): each endpoint group's policy names the schemes it accepts, so
        // another scheme (a cookie) can be added beside these with AddAuthentication().AddCookie(name).
        ApiAuthentication.Add(services.AddAuthentication()
            .AddScheme<AuthenticationSchemeOptions, StaffAuthenticationHandler>(StaffAuthentication.Scheme, null));
        services.AddAuthorization(o =>
        {
            o.AddPolicy(StaffAuthentication.Policy, p => p.AddAuthenticationSchemes(StaffAuthentication.Scheme).RequireAuthenticatedUser());
            ApiAuthentication.AddPolicies(o);
        });
        // Must run before builder.Build(), after which the service collection can no longer be
        // changed.
        options.ConfigureServices?.Invoke(services);

        var app = builder.Build();
        // The connections kept for single reads close with the server (a later read opens its own).
        if (database is IDisposable disposable) app.Lifetime.ApplicationStopped.Register(disposable.Dispose);
        // Comes first so that the steps after it, and RemoteAddress, see the forwarded caller
        // address. When From returns null, nothing is installed and the connection's own address
        // stands.
        if (ForwardedHeadersSetup.From(ServerSettings.Bind<ServerOptions>(config).KnownProxies) is { } forwarded) app.UseForwardedHeaders(forwarded);
        // Placed this early so that its catch covers the middleware and endpoints added below.
        app.Use(AnswerBusyAsync);
        // Must precede UseCors, which answers a preflight itself without calling the next step;
        // added later, the permission header would be missing from that answer.
        app.Use(AllowPrivateNetwork);
        app.UseCors();
        // Follows UseCors because a browser sends preflights without credentials. Authentication
        // comes before authorization, whose policies judge the identity.
        app.UseAuthentication();
        app.UseAuthorization();
        // Needed ahead of /ws, since IsWebSocketRequest and the accept call depend on it. The
        // 30-second keep-alive frames keep quiet connections from looking idle to proxies in
        // between.
        app.UseWebSockets(new WebSocketOptions { KeepAliveInterval = TimeSpan.FromSeconds(30) });
        app.MapGet("/health", () => Results.Text("ok"));
        // The predicate selects no check, so this answers "Healthy" with an empty "checks" object
        // as long as the process can respond, even when the database is down.
        app.MapHealthChecks("/health/live", new HealthCheckOptions { Predicate = _ => false, ResponseWriter = HealthAnswer });
        // Runs the checks that carry the ready tag. By default an unhealthy result is sent with
        // status 503, which tells a load balancer to hold traffic back.
        app.MapHealthChecks("/health/ready", new HealthCheckOptions
        {
            Predicate = c => c.Tags.Contains(DatabaseHealthCheck.ReadyTag), ResponseWriter = HealthAnswer,
        });
        app.MapPrometheusScrapingEndpoint("/metrics");
        // The method also fits RequestDelegate; the cast picks the Map overload that takes a
        // Delegate.
        app.Map("/ws", (Delegate)AcceptSocketAsync);
        foreach (var m in modules) m.MapEndpoints(app);
        return app;
    }

    /// <summary>Any HTTP endpoint whose transaction outlasted its retries answers 503 with a JSON error, not a bare 500.</summary>
    private static async Task AnswerBusyAsync(HttpContext http, RequestDelegate next)
    {
        // Once the response has started, its status and headers are already sent, so the filter
        // does not match and the exception travels on.
        try
        {
            await next(http);
        }
        catch (DatabaseBusyException e) when (!http.Response.HasStarted)
        {
            http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(ZeltServer))
                .LogWarning("{Path} refused: {Reason}", http.Request.Path.Value, e.Message);
            // Drops headers and body the failed endpoint had set. It also resets the status code,
            // so it must come before the 503 is assigned.
            http.Response.Clear();
            http.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            http.Response.Headers.RetryAfter = "1";
            await http.Response.WriteAsJsonAsync(new System.Text.Json.Nodes.JsonObject
            {
                ["error"] = new System.Text.Json.Nodes.JsonObject
                {
                    ["errorMessage"] = "The server is very busy right now. Nothing was changed; please try again in a moment.",
                    ["errorCode"] = RequestDispatcher.BusyCode,
                },
            });
        }
    }

    /// <summary>
    /// Writes the body for both the live and the ready endpoint; the health check middleware has
    /// already chosen the status code. A passing database check gives
    /// {"status":"Healthy","checks":{"database":{"status":"Healthy",...}}}. The no-store header
    /// keeps caches from replaying an old result.
    /// </summary>
    private static Task HealthAnswer(HttpContext http, HealthReport report)
    {
        http.Response.ContentType = "application/json; charset=utf-8";
        http.Response.Headers.CacheControl = "no-store";
        var body = new System.Text.Json.Nodes.JsonObject
        {
            ["status"] = report.Status.ToString(),
            ["checks"] = new System.Text.Json.Nodes.JsonObject(report.Entries.Select(e =>
                new KeyValuePair<string, System.Text.Json.Nodes.JsonNode?>(e.Key, new System.Text.Json.Nodes.JsonObject
                {
                    ["status"] = e.Value.Status.ToString(), ["description"] = e.Value.Description,
                }))),
        };
        return http.Response.WriteAsync(body.ToJsonString());
    }

    // Pages loaded from an HTML string reach a loopback server from a "public" context; the browser asks
    // first, and the CORS preflight answer carries the permission.
    private static Task AllowPrivateNetwork(HttpContext http, Func<Task> next)
    {
        // Only a preflight that asks for private network access gets the header; other requests
        // pass unchanged.
        if (HttpMethods.IsOptions(http.Request.Method) && http.Request.Headers.ContainsKey("Access-Control-Request-Private-Network"))
            http.Response.Headers["Access-Control-Allow-Private-Network"] = "true";
        return next();
    }

    private static async Task AcceptSocketAsync(HttpContext http)
    {
        // An ordinary request to /ws gets a 400 with a plain text reason, because accepting it as
        // a socket would throw.
        if (!http.WebSockets.IsWebSocketRequest)
        {
            http.Response.StatusCode = StatusCodes.Status400BadRequest;
            await http.Response.WriteAsync("WebSocket requests only");
            return;
        }
        var sp = http.RequestServices;
        using var socket = await http.WebSockets.AcceptWebSocketAsync();
        var session = new ClientSession(socket, RemoteAddress(http), sp.GetRequiredService<SessionRegistry>(),
            sp.GetRequiredService<RequestDispatcher>(), sp.GetRequiredService<TimeProvider>(),
            sp.GetRequiredService<Microsoft.Extensions.Options.IOptions<SessionsOptions>>().Value.MaxFrameBytes,
            sp.GetRequiredService<ILoggerFactory>().CreateLogger<ClientSession>());
        var stopping = sp.GetRequiredService<IHostApplicationLifetime>().ApplicationStopping;
        // The session ends when the client's connection drops or the server begins to stop.
        // Without the second signal, open sockets could hold up the shutdown until its time limit.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted, stopping);
        // Awaited for the whole life of the connection: returning earlier would dispose the socket
        // and end the request under the session.
        await session.RunAsync(linked.Token);
    }

    /// <summary>The caller's address: the connection's, or the forwarded one when a configured proxy sent the request.</summary>
    public static string RemoteAddress(HttpContext http)
    {
        var ip = http.Connection.RemoteIpAddress;
        if (ip == null) return "unknown";
        return (ip.IsIPv4MappedToIPv6 ? ip.MapToIPv4() : ip).ToString();
    }

    /// <summary>Every <see cref="IServerModule"/> in the server assembly with a parameterless constructor.</summary>
    public static IReadOnlyList<Api.IServerModule> DiscoverModules() =>
        typeof(ZeltServer).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && typeof(Api.IServerModule).IsAssignableFrom(t)
                        && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (Api.IServerModule)Activator.CreateInstance(t)!)
            .ToList();

    /// <summary>
    /// The Create option makes the user's data folder when it is missing; without it the call would
    /// return an empty path. The "Velmora" folder below it is not created here.
    /// </summary>
    public static string DefaultDatabasePath() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Velmora", "zelt.db");
}
