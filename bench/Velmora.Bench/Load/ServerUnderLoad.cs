/*
 * Starts an embedded server on the given database, registers the requested number of players
 * through the server's own account service, and returns an object that owns the running server.
 * The private constructor makes StartAsync the way in, so callers receive an instance only after
 * its accounts exist. They can then reach the server through Handle, sign in with an entry of
 * Emails and the shared Password, and dispose the instance to dispose the server handle.
 */
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;

namespace Velmora.Bench.Load;

/// <summary>The real server in-process on a fresh database, with one registered player per client.</summary>
public sealed class ServerUnderLoad : IAsyncDisposable
{
    public const string Password = "load-test-password";

    private ServerUnderLoad(string name, ZeltServerHandle handle, IReadOnlyList<string> emails)
    {
        Name = name;
        Handle = handle;
        Emails = emails;
    }

    public string Name { get; }
    public ZeltServerHandle Handle { get; }
    public IReadOnlyList<string> Emails { get; }

    public static async Task<ServerUnderLoad> StartAsync(string name, string database, int players)
    {
        var options = new ZeltServerOptions { Database = database };
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        options.Configuration["Sessions:IdleSweepSeconds"] = "0";
        var handle = await ZeltServer.StartEmbeddedAsync(options);
        var accounts = handle.Services.GetRequiredService<Accounts>();
        var emails = Enumerable.Range(0, players).Select(i => $"load{i}@example.com").ToArray();
        Console.WriteLine($"  {name}: registering {players} players…");
        // Runs at most one registration per processor at a time. A refusal throws, which stops
        // further registrations from starting and makes StartAsync fail.
        await Parallel.ForEachAsync(emails, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (email, ct) =>
        {
            var (_, refusal) = await accounts.RegisterAsync(new Registration(1, email, Password, "Load", new DateOnly(1990, 1, 1),
                null, "Load", "Tester", false, false), ct);
            if (refusal != null) throw new InvalidOperationException($"cannot register {email}: {refusal.Message}");
        });
        return new ServerUnderLoad(name, handle, emails);
    }

    public ValueTask DisposeAsync() => Handle.DisposeAsync();
}
