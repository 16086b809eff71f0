using System.Globalization;
using Microsoft.Extensions.DependencyInjection;
using Zelt.Server;
using Zelt.Server.Core;

namespace Velmora.Bench.Load;

/// <summary>The real server on a database prepared for the load: one registered player per client.</summary>
public static class LoadNode
{
    public const string Password = "load-test-password";

    public static string Email(int i) => $"load{i.ToString(CultureInfo.InvariantCulture)}@example.com";

    private static ZeltServerOptions Options(string database)
    {
        var options = new ZeltServerOptions { Database = database };
        options.Configuration["Logging:LogLevel:Default"] = "Warning";
        options.Configuration["Sessions:IdleSweepSeconds"] = "0";
        return options;
    }

    /// <summary>Migrates the database and registers the players, in this process, then lets it go.</summary>
    public static async Task PrepareAsync(string database, int players)
    {
        await using var handle = await ZeltServer.StartEmbeddedAsync(Options(database));
        var accounts = handle.Services.GetRequiredService<Accounts>();
        Console.WriteLine($"  registering {players} players…");
        await Parallel.ForEachAsync(Enumerable.Range(0, players), new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, async (i, ct) =>
        {
            var (_, refusal) = await accounts.RegisterAsync(new Registration(1, Email(i), Password, "Load", new DateOnly(1990, 1, 1),
                null, "Load", "Tester", false, false), ct);
            if (refusal != null) throw new InvalidOperationException($"cannot register {Email(i)}: {refusal.Message}");
        });
    }

    /// <summary>`load-node --db X`: one server node until stdin closes; prints "READY ws-address".</summary>
    public static async Task<int> RunChildAsync(string db)
    {
        await using var handle = await ZeltServer.StartEmbeddedAsync(Options(db));
        Console.WriteLine("READY " + handle.WebSocketAddress);
        await ChildProcess.ServeUntilParentLeavesAsync();
        return 0;
    }
}
