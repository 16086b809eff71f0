/*
 * Measures how the client behaves when its server disappears and returns. RunAsync starts an
 * embedded server on a temporary SQLite file and points a headless app at it, with preferences and
 * credentials in the same folder. It then drives frames through Step until Register has created a
 * player and the lobby is up. The server is disposed for the requested time and started again on
 * the same address and database, while counters taken before and after give the figures. The exit
 * code is 0 when the figures are within their ceilings, the banner was shown and the player is
 * still signed in, otherwise 1.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;
using Velmora.Scenes.Lobby;
using Velmora.Scenes.SignIn;
using Microsoft.Extensions.Logging;
using Zelt.Server;

namespace Velmora.Bench.Offline;

/// <summary>
/// The whole app, headless, in the lobby as a registered player, against a server that goes away for a while
/// and comes back: frames sent and log lines while it is away, and the time until the lobby is current again.
/// Runs in real time (the client's reconnect pauses are real); `offline [--down SECONDS]`.
/// </summary>
public static class OfflineBench
{
    /// <summary>
    /// The ceilings are inclusive: 20 frames pass, 21 fail the run.
    /// </summary>
    private const int MaxFramesWhileDown = 20;
    private const int MaxLogLinesWhileDown = 100;
    private static readonly TimeSpan MaxBackWithin = TimeSpan.FromSeconds(5);

    /// <summary>Runs the bench; the switches are read by the benchmarks' command line (Program).</summary>
    public static int Run(double downSeconds) => RunAsync(TimeSpan.FromSeconds(downSeconds)).GetAwaiter().GetResult();

    private static async Task<int> RunAsync(TimeSpan down)
    {
        // A new folder for each run, so no earlier player, preference or saved sign-in is found
        // and the app starts at the sign-in scene.
        var folder = Path.Combine(Path.GetTempPath(), "velmora-offline-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var database = Path.Combine(folder, "server.db");
        var urls = "http://127.0.0.1:" + FreePort().ToString(System.Globalization.CultureInfo.InvariantCulture);
        var lines = new List<string>();
        // Log lines can arrive from threads other than the one stepping frames, and List is not
        // thread-safe, so the sink and the readers below take the same lock.
        var sink = (Action<LogMessage>)(m => { lock (lines) lines.Add(m.Text); });
        try
        {
            var server = await StartServerAsync(database, urls);
            Log.ConsoleEnabled = false;
            Log.AddSink(sink);
            // The folder override and both stores must be in place before the app starts below, so
            // that it works on the temporary folder and not on the user's own data.
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
            Prefs.Store = new PreferenceStore(folder);
            Credentials.Store = new CredentialStore(folder);
            Platform.Reset();
            var host = new HeadlessHost();
            UiSystem.Install(host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());
            host.AddSystem(new AudioSystem(new SilentAudioBackend()));
            var settings = AppSettings.From(new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:Url"] = urls,
                ["Location"] = "off",
            }).Build());
            await using var app = await VelmoraApp.StartAsync(host, settings);
            app.Run();
            var socket = ((ZeltBackendClient)BackendService.Client).Client;

            // Waits for the club list as well as the scene, because Register picks its club from
            // that list and First would throw on an empty one.
            Step(host, () => host.Scenes.ActiveSceneName == "AuthScene" && BackendService.clubs.Count > 0, TimeSpan.FromSeconds(30), "the sign-in scene");
            Register(host);
            Step(host, () => host.Scenes.ActiveSceneName == "Lobby", TimeSpan.FromSeconds(30), "the lobby");
            // The condition never holds, so this steps frames for the full three seconds; with no
            // name given, running out of time is a normal return.
            Step(host, () => false, TimeSpan.FromSeconds(3), null); // the lobby's first round of requests
            var banner = Component.FindObjectOfType<ConnectionBanner>() ?? throw new InvalidOperationException("no connection banner");

            // the server goes away
            var framesBefore = socket.FramesSent;
            // Both counters are read just before the server is disposed, so the differences taken
            // later cover the shutdown and the whole time away.
            int linesBefore;
            lock (lines) linesBefore = lines.Count;
            await server.DisposeAsync();
            Step(host, () => false, down, null);
            var framesDown = socket.FramesSent - framesBefore;
            int linesDown;
            lock (lines) linesDown = lines.Count - linesBefore;
            var bannerShown = banner.Showing;

            // and comes back on the same database
            server = await StartServerAsync(database, urls);
            // Started once the server is already up again, so the measured time is the client's
            // reconnect and refresh without the server's own start.
            var back = Stopwatch.StartNew();
            int linesAtReturn;
            lock (lines) linesAtReturn = lines.Count;
            // Current means three things at once: the banner is gone, it has counted at least one
            // refresh, and a GET_GAMES line without an error was logged after the return. Lines
            // before linesAtReturn are skipped, since the first visit to the lobby may have logged
            // the same text.
            bool Current()
            {
                if (banner.Showing || banner.Refreshes < 1) return false;
                lock (lines) return lines.Skip(linesAtReturn).Any(l => l.StartsWith("GET_GAMES - ", StringComparison.Ordinal) && !l.Contains("\"error\"", StringComparison.Ordinal));
            }
            Step(host, Current, TimeSpan.FromSeconds(30), "the lobby after the return");
            var backIn = back.Elapsed;
            var stillSignedIn = socket.PlayerAuthenticated;
            await server.DisposeAsync();
            host.Quit();

            Console.WriteLine($"server down for {down.TotalSeconds:0} s; banner shown: {bannerShown}; player still signed in after: {stillSignedIn}");
            Console.WriteLine($"frames sent while down     {framesDown,8}    ceiling {MaxFramesWhileDown}");
            Console.WriteLine($"log lines while down       {linesDown,8}    ceiling {MaxLogLinesWhileDown}");
            Console.WriteLine($"lobby current again after  {backIn.TotalSeconds,8:0.00} s  ceiling {MaxBackWithin.TotalSeconds:0} s");
            var ok = framesDown <= MaxFramesWhileDown && linesDown <= MaxLogLinesWhileDown && backIn <= MaxBackWithin && bannerShown && stillSignedIn;
            Console.WriteLine(ok ? "within every ceiling" : "OVER A CEILING");
            return ok ? 0 : 1;
        }
        finally
        {
            Log.RemoveSink(sink);
            Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, null);
            // Pooled SQLite connections keep the database file open, which can stop the folder
            // from being deleted, so they are closed first.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A folder that cannot be removed is left behind; that must not replace the bench's
            // result or hide an earlier exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static Task<ZeltServerHandle> StartServerAsync(string database, string urls)
    {
        var options = new ZeltServerOptions { Database = database, Urls = urls, ConfigureLogging = l => l.ClearProviders() };
        return ZeltServer.StartEmbeddedAsync(options);
    }

    /// <summary>Frames at 60 a second in real time until the condition holds or the time is up.</summary>
    private static void Step(HeadlessHost host, Func<bool> until, TimeSpan limit, string? what)
    {
        // The condition is tested before the limit, so a condition met by the last frame still
        // counts. The host gets the measured time between frames, not a fixed 1/60, which keeps
        // game time in step with the real reconnect pauses even when a frame runs late.
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!until())
        {
            if (clock.Elapsed > limit)
            {
                if (what is null) return;
                throw new TimeoutException("never reached " + what);
            }
            Thread.Sleep(16);
            var now = clock.Elapsed;
            host.Step((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    private static void Register(HeadlessHost host)
    {
        var m = Component.FindObjectOfType<AuthSceneManager>() ?? throw new InvalidOperationException("no sign-in controller");
        m.NavigateNewRegister();
        host.Step(1 / 60f);
        var club = BackendService.clubs.First(c => !c.isComingSoon);
        // Takes the first club that is open and presses the card carrying its id. The lookup
        // includes inactive children, and First throws if no card matches.
        m.clubsAllContainer!.Children.Select(t => t.GetComponentInChildren<ClubCard>(true)!).First(t => t.clubID == club.id).GoToRegisterChoices();
        m.registerNewFirstName!.Text = "Bench";
        m.registerNewLastName!.Text = "Player";
        m.registerNewDisplayName!.Text = "Bench";
        // Eight random hex digits give each run its own address.
        m.registerNewEmail!.Text = "bench." + Guid.NewGuid().ToString("N")[..8] + "@example.com";
        m.registerNewPassword!.Text = m.registerNewConfirmPassword!.Text = "Bench-Password-1";
        Choose(m.registerNewBirthDay, "14");
        Choose(m.registerNewBirthMonth, "7");
        Choose(m.registerNewBirthYear, "1990");
        m.RegisterNew();
    }

    /// <summary>
    /// The text must equal an option exactly, as the dropdown is set by index and FindIndex gives
    /// -1 when nothing matches.
    /// </summary>
    private static void Choose(Dropdown? dropdown, string text) => dropdown!.Value = dropdown.Options.FindIndex(o => o.Text == text);

    private static int FreePort()
    {
        // Port 0 asks the system for an unused port. The number is read while the listener is
        // open, and disposing the listener on return frees the port for the server.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
