/*
 * Measures what one lobby refresh costs in requests and bytes, and turns the comparison between
 * board sizes into an exit code. Run calls Measure once per size; each call starts the app on its
 * own temporary folder, puts a recording client in front of the backend client, seeds the boards,
 * registers a player and counts a single refresh. RunUntil and Settle step the host's frames while
 * they wait. Measurements must not overlap, because they share process-wide state such as the
 * environment variable and BackendService.Client.
 */
using System.Diagnostics;
using Dapper;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Testing;

namespace Velmora.Bench.Lobby;

/// <summary>
/// One full lobby refresh ("Refresh the lobby") of the real app, headless, against the embedded server, with the
/// player's club boards holding 50 and then 500 players: counts the requests and the bytes both ways.
/// </summary>
public static class LobbyRefreshBench
{
    private sealed record Figure(int Entries, int Requests, long RequestBytes, long ReplyBytes, Dictionary<string, int> ByKey);

    /// <summary>Runs the bench for each board size; the sizes are read by the benchmarks' command line (Program).</summary>
    public static int Run(int[] sizes)
    {
        if (sizes.Length == 0) sizes = [50, 500];
        var figures = sizes.Select(Measure).ToList();
        Console.WriteLine();
        Console.WriteLine("board players  requests  request bytes  reply bytes  requests by key");
        foreach (var f in figures)
            Console.WriteLine($"{f.Entries,13}  {f.Requests,8}  {f.RequestBytes,13:n0}  {f.ReplyBytes,11:n0}  " +
                string.Join(", ", f.ByKey.OrderBy(k => k.Key, StringComparer.Ordinal).Select(k => $"{k.Key}×{k.Value}")));
        var first = figures[0];
        var flat = figures.All(f => f.Requests == first.Requests);
        // A size that never sent this key counts as 0, so it stays under the ceiling.
        var balance = figures.Max(f => f.ByKey.GetValueOrDefault("GET_PLAYER_DETAILS"));
        // Max(1, ...) avoids dividing by zero when no reply bytes were counted. Replies of 10,000
        // and 11,000 bytes give 1.10, which still passes; 11,100 gives 1.11 and makes Run return
        // 1.
        var bytesGrowth = figures.Max(f => f.ReplyBytes) / (double)Math.Max(1, figures.Min(f => f.ReplyBytes));
        Console.WriteLine($"requests the same at every board size: {(flat ? "yes" : "NO")} (ceiling: equal)");
        Console.WriteLine($"balance requests per refresh: {balance} (ceiling: 1)");
        Console.WriteLine($"reply bytes largest/smallest: {bytesGrowth:0.00} (ceiling: 1.10)");
        return flat && balance <= 1 && bytesGrowth <= 1.10 ? 0 : 1;
    }

    private static Figure Measure(int entries)
    {
        var folder = Path.Combine(Path.GetTempPath(), "velmora-bench-lobby-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", folder);
        Log.ConsoleEnabled = false;
        try
        {
            // Declared inside the try so that the host is disposed before the outer finally
            // deletes the folder; the app is disposed earlier still, by the inner finally.
            using var host = new HeadlessHost();
            UiSystem.Install(host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());
            var settings = AppSettings.Load([], new Dictionary<string, string?>
            {
                ["Backend:Database"] = Path.Combine(folder, "velmora.db"),
                ["Location"] = "off",
            }, folder);
            var app = VelmoraApp.StartAsync(host, settings, o => o.Configuration["Games:BackgroundWork"] = "false").GetAwaiter().GetResult();
            // Wraps the client that is in place once the app has started, so this has to follow
            // StartAsync.
            var counter = new RecordingBackendClient(BackendService.Client!);
            BackendService.Client = counter;
            try
            {
                app.Run();
                // Waiting for the clubs as well as the scene matters, since First below throws on
                // an empty list.
                RunUntil(host, () => host.Scenes.ActiveSceneName == "AuthScene" && BackendService.clubs.Count > 0, "the sign-in scene");
                var club = BackendService.clubs.First(c => !c.isComingSoon);
                // Seeded before the player registers and the lobby is awaited, so the boards are
                // already full when the lobby is measured. The registered player comes on top of
                // these entries.
                SeedBoards(app, club.id, entries);
                BackendService.RegisterNewUser(club.id, $"bench{Guid.NewGuid():N}@example.com", "Bench#1234", "Bench", "Bench", "Player", [1990, 7, 14], _ => throw new InvalidOperationException("registration refused"));
                RunUntil(host, () => BackendService.UserAuthenticated, "the registration");
                if (host.Scenes.ActiveSceneName != "Lobby") host.Scenes.LoadScene("Lobby");
                RunUntil(host, () => LobbySceneManager.Instance is { InitRuns: > 0 }, "the lobby");
                // Lets the lobby's opening traffic finish, so that Reset discards it and none of
                // its late replies land in the refresh figures.
                Settle(host, counter);

                counter.Reset();
                LobbySceneManager.Instance!.Newstart();
                Settle(host, counter);
                return new Figure(entries, counter.Keys.Count, counter.RequestBytes, counter.ReplyBytes, counter.ByKey());
            }
            finally
            {
                app.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Environment.SetEnvironmentVariable("VELMORA_DATA_DIR", null);
            // A folder that cannot be deleted because of an IOException is left behind rather than
            // failing the measurement.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static void SeedBoards(VelmoraApp app, int clubId, int players)
    {
        // Read once, so that the rows of one board share a period even if the inserts run across a
        // period boundary.
        var now = DateTimeOffset.UtcNow;
        app.Server!.Database.InTransactionAsync(async (c, t) =>
        {
            var zone = Zelt.Server.Core.Leaderboards.Zone(await c.QuerySingleOrDefaultAsync<string?>("SELECT time_zone FROM clubs WHERE id = @clubId", new { clubId }, t));
            for (var i = 0; i < players; i++)
            {
                // Fresh GUIDs in the key and the address keep the seeded players distinct from one
                // another.
                var id = await c.QuerySingleAsync<long>(
                    """
                    INSERT INTO players (player_key, email, password_hash, display_name, club_id, date_of_birth, coins, dazid, created_at)
                    VALUES (@key, @email, 'x', @name, @clubId, '1990-01-01', 1000000, 500, 0) RETURNING id
                    """, new { key = Guid.NewGuid().ToString("N"), email = $"lb{i}-{Guid.NewGuid():N}@example.com", name = "Player " + i, clubId }, t);
                // Each player gets one row per board with the score 100 + i, so 50 players score
                // 100 to 149 without ties.
                foreach (var board in new[] { "dailyLB", "weeklyLB", "mainLB" })
                    await c.ExecuteAsync("INSERT INTO lb_scores (board, club_id, period, player_id, score, updated_ms) VALUES (@board, @clubId, @period, @id, @score, 0)",
                        new { board, clubId, period = Zelt.Server.Core.Leaderboards.PeriodOf(board, now, zone), id, score = 100L + i }, t);
            }
            return 0;
        }).GetAwaiter().GetResult();
    }

    private static void RunUntil(HeadlessHost host, Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(40)) throw new TimeoutException("timed out waiting for " + what);
            host.Step(1f / 60f);
            // Gives work on other threads some real time between frames; a step advances 1/60 s
            // but waits only about a millisecond.
            Thread.Sleep(1);
        }
    }

    // The refresh chain is finished once nothing has been in flight for half a second of frames.
    private static void Settle(HeadlessHost host, RecordingBackendClient counter)
    {
        var quiet = 0;
        var clock = Stopwatch.StartNew();
        while (quiet < 30)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("the lobby refresh did not finish");
            host.Step(1f / 60f);
            Thread.Sleep(1);
            // One pending request sets the count back to 0, so 30 idle frames must come in a row.
            // A follow-up request that starts 10 frames after the last reply is therefore still
            // waited for.
            quiet = counter.Pending == 0 ? quiet + 1 : 0;
        }
    }

}
