using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Velmora.Engine.WebView;

/// <summary>Finds the Chromium program and builds its command line.</summary>
public static class ChromiumLocator
{
    public static readonly string[] ProgramNames = ["chromium", "chromium-browser", "google-chrome"];

    /// <summary>
    /// The configured program when it exists, else the first of <see cref="ProgramNames"/> on PATH;
    /// null when there is none.
    /// </summary>
    public static string? Find(string? configuredPath, string? pathVariable = null)
    {
        if (!string.IsNullOrWhiteSpace(configuredPath))
        {
            var p = configuredPath.Trim();
            if (File.Exists(p)) return Path.GetFullPath(p);
            // a bare name is looked up on PATH like the defaults
            if (p.IndexOf(Path.DirectorySeparatorChar) < 0 && OnPath(p, pathVariable) is { } found) return found;
            return null;
        }
        foreach (var name in ProgramNames)
            if (OnPath(name, pathVariable) is { } found) return found;
        return null;
    }

    private static string? OnPath(string name, string? pathVariable)
    {
        foreach (var dir in (pathVariable ?? Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>
    /// The switches of a headless browser with a private profile, driven over the DevTools pipe
    /// (file descriptors 3 and 4), whose timers and frames are never slowed for being off screen.
    /// </summary>
    public static IReadOnlyList<string> Arguments(string profileDirectory, int width, int height, bool allowAutoPlay, bool hideScrollBars, bool runningAsRoot)
    {
        var args = new List<string>
        {
            "--headless=new", "--disable-gpu", "--no-first-run", "--disable-background-networking",
            "--disable-component-update", "--disable-sync", "--remote-debugging-pipe",
            "--user-data-dir=" + profileDirectory, $"--window-size={width},{height}",
            // the page is never on a screen of its own: it must not be treated as hidden or idle
            "--disable-background-timer-throttling", "--disable-renderer-backgrounding",
            "--disable-backgrounding-occluded-windows", "--disable-features=IntensiveWakeUpThrottling",
        };
        if (hideScrollBars) args.Add("--hide-scrollbars");
        if (allowAutoPlay) args.Add("--autoplay-policy=no-user-gesture-required");
        // Chromium's sandbox refuses to run as root; only then it is switched off.
        if (runningAsRoot) args.Add("--no-sandbox");
        args.Add("about:blank");
        return args;
    }

    /// <summary>
    /// How to start the browser with its DevTools pipe: a shell hands the process's standard input
    /// and output on as descriptors 3 and 4 and then becomes the browser (same process id), so the
    /// redirected standard streams of <see cref="Process"/> are the two ends of the pipe.
    /// </summary>
    public static ProcessStartInfo PipeStartInfo(string program, IEnumerable<string> arguments)
    {
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("exec \"$0\" \"$@\" 3<&0 4>&1 </dev/null >/dev/null");
        psi.ArgumentList.Add(program);
        foreach (var a in arguments) psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>Whether this process runs as the superuser.</summary>
    public static bool RunningAsRoot()
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { return geteuid() == 0; }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }
        return Environment.UserName == "root";
    }

    [DllImport("libc", SetLastError = false)]
    private static extern uint geteuid();
}
