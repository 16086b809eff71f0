/*
 * Makes a running server believe its database is too busy, and checks how that reaches callers.
 * ExhaustibleFixture swaps the registered IDatabase for an ExhaustibleDatabase around it, and the
 * test flips its Exhausted switch while requests are sent. The server must have been started
 * through GetAsync before the switch is touched, since the wrapper is created while its services
 * are configured.
 */
using System.Data.Common;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Storage;
using Zelt.Tests.Games;

namespace Zelt.Tests.Server;

/// <summary>The real database, whose transactions can be made to report that the retry budget ran out.</summary>
public sealed class ExhaustibleDatabase(IDatabase inner) : IDatabase
{
    /// <summary>
    /// Written by the test and read by server threads, so volatile makes the change visible to
    /// requests that come after it.
    /// </summary>
    public volatile bool Exhausted;
    public SqlDialect Dialect => inner.Dialect;
    /// <summary>
    /// Opening a connection still works while Exhausted is set. Only the two transaction methods
    /// refuse, so reads outside a transaction carry on.
    /// </summary>
    public Task<DbConnection> OpenAsync(CancellationToken ct = default) => inner.OpenAsync(ct);

    /// <summary>
    /// When exhausted, this throws before work is called, so no part of the transaction runs. The
    /// exception leaves the call itself and not a returned task, which looks the same to a caller
    /// that awaits it directly.
    /// </summary>
    public Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        Exhausted ? throw new DatabaseBusyException("the database stayed busy", new TimeoutException()) : inner.InTransactionAsync(work, ct);

    public Task<T> InRowLockedTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct = default) =>
        Exhausted ? throw new DatabaseBusyException("the database stayed busy", new TimeoutException()) : inner.InRowLockedTransactionAsync(work, ct);
}

public sealed class ExhaustibleFixture : GamesFixture
{
    /// <summary>
    /// Null until the server's services have been configured. A later server start from the same
    /// fixture would replace it, and the switch would then act on the newest one.
    /// </summary>
    public ExhaustibleDatabase? Database { get; private set; }

    protected override void Configure(ZeltServerOptions options)
    {
        base.Configure(options);
        // Kept so that the services set up by the base fixture are still registered; assigning the
        // new delegate alone would drop them.
        var games = options.ConfigureServices;
        options.ConfigureServices = services =>
        {
            games?.Invoke(services);
            // Relies on exactly one IDatabase registration, made with a ready instance. For a
            // registration by type or factory, ImplementationInstance is null and the wrapper
            // would have nothing to pass calls to.
            var original = services.Single(d => d.ServiceType == typeof(IDatabase));
            services.Remove(original);
            Database = new ExhaustibleDatabase((IDatabase)original.ImplementationInstance!);
            services.AddSingleton<IDatabase>(Database);
        };
    }
}

/// <summary>When contention outlasts the retries, both the socket and the game API say "busy, nothing changed" in their usual error shapes.</summary>
public class BusyRefusalTests(ExhaustibleFixture fixture) : IClassFixture<ExhaustibleFixture>
{
    [Fact]
    public async Task An_exhausted_retry_budget_is_a_clear_busy_refusal_on_the_socket_and_the_game_api()
    {
        var server = await fixture.GetAsync(Backend.Sqlite);
        var p = await server.RegisterPlayerAsync();
        await using var _ = p.Socket;
        // The game start and the second connection come before the switch, so the setup does not
        // run into the refusal under test.
        var (token, _) = await GameApi.StartAsync(p.Socket, GameApi.Scratch);
        await using var other = await server.ConnectDeviceAsync();

        fixture.Database!.Exhausted = true;
        try
        {
            var reply = await other.EventAsync("CREATE_ACCOUNT", TestServer.NewPlayerForm(TestServer.NewEmail("busy")));
            Assert.Equal("SERVER_BUSY", reply["error"]!["error"]!["errorCode"]!.GetValue<string>());
            Assert.Contains("try again", reply["error"]!["error"]!["errorMessage"]!.GetValue<string>());

            var (status, body) = await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bet"] = 10 });
            Assert.Equal(503, status);
            Assert.Equal("SERVER_BUSY", body["error"]!["errorCode"]!.GetValue<string>());

            // Any other endpoint with a transaction answers the same way.
            var form = Zelt.Server.Web.OutsidePages.Forms[0];
            using var http = new HttpClient { BaseAddress = server.BaseAddress };
            using var posted = await http.PostAsync(form.Path.TrimStart('/'), new FormUrlEncodedContent(form.Fields.Select(f => KeyValuePair.Create(f, "x@example.com"))));
            Assert.Equal(503, (int)posted.StatusCode);
            Assert.Equal("SERVER_BUSY", JsonNode.Parse(await posted.Content.ReadAsStringAsync())!["error"]!["errorCode"]!.GetValue<string>());
        }
        finally
        {
            // The fixture outlives this test, so the switch is reset even when an assertion fails.
            // The replayed round below needs it off as well.
            fixture.Database.Exhausted = false;
        }

        // Nothing was played: the same round goes through once the database is free.
        var (ok, round) = await GameApi.RoundAsync(server, token, 1, new JsonObject { ["bet"] = 10 });
        Assert.Equal(200, ok);
        Assert.Equal(1, round["seq"]!.GetValue<long>());
    }
}
