using System.Globalization;
using Dapper;
using Npgsql;

namespace Velmora.Bench.Load;

/// <summary>
/// `load [--clients 1,16,64,256] [--seconds 3] [--backends sqlite,postgres,echo]`: for each target and
/// client count, N clients over loopback sign the device and the player in, then loop "GET_PLAYER_DETAILS"
/// for the given time. PostgreSQL runs when VELMORA_TEST_POSTGRES (or --postgres) holds a connection string.
/// </summary>
public static class LoadCommand
{
    public static int Run(string[] args)
    {
        var clients = new[] { 1, 16, 64, 256 };
        var seconds = 3.0;
        var targets = new List<string> { "echo", "sqlite", "postgres" };
        var postgres = Environment.GetEnvironmentVariable("VELMORA_TEST_POSTGRES");
        for (var i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
            switch (args[i])
            {
                case "--clients": clients = Next().Split(',').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--seconds": seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--backends": targets = Next().Split(',').Select(x => x.Trim().ToLowerInvariant()).ToList(); break;
                case "--postgres": postgres = Next(); break;
                case "--help" or "-h":
                    Console.WriteLine("load [--clients 1,16,64,256] [--seconds 3] [--backends echo,sqlite,postgres] [--postgres <connection string>]");
                    return 0;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    return 2;
            }
        }
        if (clients.Length == 0 || clients.Any(c => c < 1) || seconds <= 0)
        {
            Console.Error.WriteLine("--clients needs positive counts and --seconds a positive duration");
            return 2;
        }
        return RunAsync(clients, TimeSpan.FromSeconds(seconds), targets, string.IsNullOrWhiteSpace(postgres) ? null : postgres)
            .GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int[] clients, TimeSpan duration, List<string> targets, string? postgres)
    {
        var rows = new List<LoadResult>();
        var notes = new List<string>();
        Console.WriteLine($"Load: {string.Join(", ", clients)} clients, {duration.TotalSeconds:0.#} s per cell, loopback, {Environment.ProcessorCount} cores");

        foreach (var target in targets)
        {
            switch (target)
            {
                case "echo":
                    await using (var echo = await EchoServer.StartAsync())
                        foreach (var n in clients) rows.Add(Report(await LoadRunner.RunEchoAsync(echo.WebSocketAddress, n, duration)));
                    break;
                case "sqlite":
                {
                    var dir = Path.Combine(Path.GetTempPath(), "velmora-load", Guid.NewGuid().ToString("n"));
                    Directory.CreateDirectory(dir);
                    try
                    {
                        await using var server = await ServerUnderLoad.StartAsync("sqlite", Path.Combine(dir, "zelt.db"), clients.Max());
                        foreach (var n in clients) rows.Add(Report(await LoadRunner.RunServerAsync(server, n, duration)));
                    }
                    finally
                    {
                        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                        try { Directory.Delete(dir, true); } catch (IOException) { }
                    }
                    break;
                }
                case "postgres":
                {
                    if (postgres == null)
                    {
                        notes.Add("postgres: skipped (set VELMORA_TEST_POSTGRES or pass --postgres)");
                        break;
                    }
                    var schema = "zload_" + Guid.NewGuid().ToString("n")[..12];
                    await using (var c = new NpgsqlConnection(postgres))
                    {
                        await c.OpenAsync();
                        await c.ExecuteAsync($"CREATE SCHEMA {schema}");
                    }
                    try
                    {
                        var cs = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
                        await using var server = await ServerUnderLoad.StartAsync("postgres", cs, clients.Max());
                        foreach (var n in clients) rows.Add(Report(await LoadRunner.RunServerAsync(server, n, duration)));
                    }
                    finally
                    {
                        NpgsqlConnection.ClearAllPools();
                        await using var c = new NpgsqlConnection(postgres);
                        await c.OpenAsync();
                        await c.ExecuteAsync($"DROP SCHEMA IF EXISTS {schema} CASCADE");
                    }
                    break;
                }
                default:
                    notes.Add($"{target}: unknown target (use echo, sqlite, postgres)");
                    break;
            }
        }

        Console.WriteLine();
        Console.WriteLine(LoadResult.Table(rows));
        foreach (var n in notes) Console.WriteLine(n);
        return rows.Any(r => r.Errors > 0) ? 1 : 0;
    }

    private static LoadResult Report(LoadResult r)
    {
        Console.WriteLine($"  {r.Target,-8} {r.Clients,4} clients: {r.RequestsPerSecond,10:n0} req/s, p50 {r.P50Ms:0.00} ms, p99 {r.P99Ms:0.00} ms" +
                          (r.Errors > 0 ? $", {r.Errors} errors" : ""));
        return r;
    }
}
