using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Velmora.Engine.WebView;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// The app as its own process, stopped the ways a desktop stops it: the game view's browser never
/// outlives it, and what a killed run leaves (a browser profile, an open database) is cleared or
/// opens cleanly at the next start. Needs a display (the suite runs under Xvfb) and Chromium.
/// </summary>
[Collection(RealDevices.Name)]
public sealed class AppLifetimeTests : IDisposable
{
    private const int SIGINT = 2, SIGKILL = 9, SIGTERM = 15;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly string root = Path.Combine(Path.GetTempPath(), "velmora-life-" + Guid.NewGuid().ToString("N"));
    private string Temp => Path.Combine(root, "tmp");
    private string Data => Path.Combine(root, "data");

    public AppLifetimeTests()
    {
        Directory.CreateDirectory(Temp);
        Directory.CreateDirectory(Data);
    }

    public void Dispose()
    {
        foreach (var dir in Profiles()) foreach (var pid in BrowserProfiles.BrowsersOf(dir)) _ = kill(pid, SIGKILL);
        try { Directory.Delete(root, recursive: true); }
        catch (IOException) { }
    }

    [Fact]
    public void The_browser_ends_with_the_app_however_it_stops_and_the_next_start_clears_what_a_killed_run_left()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || ChromiumLocator.Find(null) is null)
        {
            Console.WriteLine("SKIPPED: the app lifetime test needs a display (xvfb-run) and Chromium.");
            return;
        }

        // a stop request: a normal quit, nothing left behind
        using (var app = AppProcess.Start(this))
        {
            var (profile, browser) = app.WaitForGamePage();
            app.Signal(SIGTERM);
            Assert.Equal(0, app.WaitForExit());
            Assert.True(WaitUntil(() => !Alive(browser)), "the browser outlived the app after SIGTERM");
            Assert.False(Directory.Exists(profile), "the profile outlived a stopped app");
            Assert.Contains(app.Lines, l => l.Contains("Stopping: SIGTERM", StringComparison.Ordinal));
        }

        // killed outright: the browser still ends (its pipe closes); its profile stays until the next start
        string killedProfile;
        using (var app = AppProcess.Start(this))
        {
            (killedProfile, var browser) = app.WaitForGamePage();
            app.Signal(SIGKILL);
            app.WaitForExit();
            Assert.True(WaitUntil(() => !Alive(browser) && BrowserProfiles.BrowsersOf(killedProfile).Count == 0), "the browser outlived the killed app");
            Assert.True(Directory.Exists(killedProfile));
            // the embedded server's database was open when the app died: its write-ahead log is still there
            Assert.True(File.Exists(Path.Combine(Data, "velmora.db-wal")), "the killed app's database was not left open");
        }

        // the next start: the left profile is removed, the database the killed app held opens, Ctrl+C quits cleanly
        using (var app = AppProcess.Start(this))
        {
            var (profile, browser) = app.WaitForGamePage();
            Assert.NotEqual(killedProfile, profile);
            Assert.False(Directory.Exists(killedProfile), "the profile of the killed run is still there");
            Assert.Equal([profile], Profiles());
            app.Signal(SIGINT);
            Assert.Equal(0, app.WaitForExit());
            Assert.True(WaitUntil(() => !Alive(browser)), "the browser outlived the app after SIGINT");
        }
        Assert.Empty(Profiles());
        Assert.Empty(Directory.GetFiles(Temp, BrowserProfiles.Prefix + "*"));
    }

    private IReadOnlyList<string> Profiles() =>
        Directory.Exists(Temp) ? Directory.GetDirectories(Temp, BrowserProfiles.Prefix + "*") : [];

    private static bool Alive(int pid) => File.Exists($"/proc/{pid}/cmdline") && File.ReadAllBytes($"/proc/{pid}/cmdline").Length > 0;

    /// <summary>Checks the condition until it holds or the patience is spent.</summary>
    private static bool WaitUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(50));
        while (!condition())
        {
            if (clock.Elapsed > Patience) return false;
            tick.WaitForNextTickAsync().AsTask().GetAwaiter().GetResult();
        }
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>The app's program, started by the visual-tests program straight into the lobby, in a child process; its temporary and data folders the test's own.</summary>
    private sealed class AppProcess : IDisposable
    {
        private readonly Process process;
        private readonly AppLifetimeTests test;
        private readonly BlockingCollection<string> incoming = new();

        private AppProcess(Process process, AppLifetimeTests test)
        {
            this.process = process;
            this.test = test;
        }

        public List<string> Lines { get; } = [];

        public static AppProcess Start(AppLifetimeTests test)
        {
            // the visual-tests program from this folder, which runs the app's own start-up and opens the lobby,
            // with this folder's dependency list (native libraries included)
            var here = AppContext.BaseDirectory;
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = here };
            foreach (var a in new[]
                     {
                         "exec", "--depsfile", Path.Combine(here, "Velmora.EndToEnd.Tests.deps.json"),
                         "--runtimeconfig", Path.Combine(here, "Velmora.EndToEnd.Tests.runtimeconfig.json"), Path.Combine(here, "Velmora.VisualTests.dll"),
                         "--start-view", "lobby", "--size", "960x540", "--Location=off",
                     })
                psi.ArgumentList.Add(a);
            psi.Environment["TMPDIR"] = test.Temp;
            psi.Environment["VELMORA_DATA_DIR"] = test.Data;
            var p = Process.Start(psi)!;
            var app = new AppProcess(p, test);
            p.OutputDataReceived += (_, e) => { if (e.Data is not null) app.incoming.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data is not null) app.incoming.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            return app;
        }

        /// <summary>Waits until the lobby's warm-up page has run in the browser; answers its profile and process.</summary>
        public (string profile, int browser) WaitForGamePage()
        {
            WaitForLine("Bingo Debug - Hotlaunch");
            var profiles = test.Profiles().Where(d => BrowserProfiles.BrowsersOf(d).Count > 0).ToList();
            var profile = Assert.Single(profiles);
            return (profile, BrowserProfiles.BrowsersOf(profile).Min());
        }

        private void WaitForLine(string text)
        {
            var clock = Stopwatch.StartNew();
            while (!Lines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                var left = Patience - clock.Elapsed;
                if (left <= TimeSpan.Zero || !incoming.TryTake(out var line, left))
                    throw new TimeoutException($"the app never logged \"{text}\"; it logged:\n" + string.Join("\n", Lines.TakeLast(40)));
                Lines.Add(line);
            }
        }

        public void Signal(int signal) => Assert.Equal(0, kill(process.Id, signal));

        public int WaitForExit()
        {
            Assert.True(process.WaitForExit(Patience), "the app did not end");
            process.WaitForExit(); // the output is read to its end
            while (incoming.TryTake(out var line)) Lines.Add(line);
            return process.ExitCode;
        }

        public void Dispose()
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.Dispose();
            incoming.Dispose();
        }
    }
}
