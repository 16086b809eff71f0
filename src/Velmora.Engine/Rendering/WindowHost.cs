using System.Diagnostics;
using System.CommandLine;
using System.Globalization;
using Raylib_cs;
using Velmora.Engine.UI;

namespace Velmora.Engine.Rendering;

/// <summary>How the window opens and whether the run ends with a screenshot.</summary>
public sealed class WindowOptions
{
    public int Width { get; set; } = 1600;
    public int Height { get; set; } = 900;
    public string Title { get; set; } = "Velmora";
    public bool VSync { get; set; } = true;
    public bool Resizable { get; set; } = true;
    public bool HighDpi { get; set; } = true;
    // edges are smoothed by the renderer itself; multisampling would cost the whole frame four times the fill
    public bool Antialias { get; set; }

    /// <summary>Save the frame to this PNG after <see cref="ScreenshotFrames"/> frames, then quit.</summary>
    public string? ScreenshotPath { get; set; }
    public int ScreenshotFrames { get; set; } = 30;

    /// <summary>Quit after this many frames (0: run until closed).</summary>
    public int MaxFrames { get; set; }

    /// <summary>
    /// Reads "--screenshot PATH", "--frames N", "--size WxH", "--max-frames N" and "--no-vsync";
    /// other arguments are left for the app. A value that does not read keeps its default.
    /// </summary>
    public static WindowOptions FromArgs(IReadOnlyList<string> args) => Parse(args, out _);

    /// <summary>As <see cref="FromArgs"/>, with what is wrong with the switches (empty when they are sound).</summary>
    public static WindowOptions Parse(IReadOnlyList<string> args, out IReadOnlyList<string> errors) =>
        WindowCommandLine.Parse(args, out errors, out _);
}

/// <summary>The window's switches on System.CommandLine, for hosts that take no others.</summary>
public static class WindowCommandLine
{
    private static readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save a PNG of frame N (see --frames) and quit." };
    private static readonly Option<int> Frames = new("--frames") { Description = "Frames to render before the screenshot.", DefaultValueFactory = _ => 30 };
    private static readonly Option<int> MaxFrames = new("--max-frames") { Description = "Quit after this many frames (0: run until closed)." };
    private static readonly Option<string?> Size = new("--size") { Description = "Window size as WxH (default 1600x900)." };
    private static readonly Option<bool> NoVSync = new("--no-vsync") { Description = "Draw without waiting for the display." };

    /// <summary>The window's switches, for a host that adds them to a command of its own.</summary>
    public static IReadOnlyList<Option> Switches { get; } = [Screenshot, Frames, MaxFrames, Size, NoVSync];

    private static RootCommand Root(string description)
    {
        var root = new RootCommand(description);
        foreach (var option in Switches) root.Options.Add(option);
        root.TreatUnmatchedTokensAsErrors = false;
        return root;
    }

    public static WindowOptions Parse(IReadOnlyList<string> args, out IReadOnlyList<string> errors, out bool helpAsked, string description = "Opens a window.")
    {
        var r = Root(description).Parse(args);
        var problems = r.Errors.Select(e => e.Message).ToList();
        var o = Read(r, problems);
        errors = problems;
        helpAsked = r.Action is System.CommandLine.Help.HelpAction;
        return o;
    }

    /// <summary>The window options of a parse that included <see cref="Switches"/>; what does not read is added to errors.</summary>
    public static WindowOptions Read(ParseResult r, List<string> errors)
    {
        // a switch whose value did not parse reads as its default; the parser's error says why
        T Get<T>(Option<T> o)
        {
            try { return r.GetValue(o)!; }
            catch (InvalidOperationException) { return default!; }
        }
        var o = new WindowOptions
        {
            ScreenshotPath = Get(Screenshot),
            ScreenshotFrames = Math.Max(1, Get(Frames) is 0 ? 30 : Get(Frames)),
            MaxFrames = Math.Max(0, Get(MaxFrames)),
            VSync = !Get(NoVSync),
        };
        if (Get(Size) is { } size)
        {
            var parts = size.Split('x', 'X');
            if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
                (o.Width, o.Height) = (w, h);
            else errors.Add($"--size takes WIDTHxHEIGHT, e.g. 1920x1080, not \"{size}\".");
        }
        return o;
    }

    /// <summary>The help text (what --help prints).</summary>
    public static string Help(string description)
    {
        var output = new StringWriter();
        Root(description).Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }
}

/// <summary>
/// A host with a real window: each frame polls input, runs the frame with the window's frame time
/// (clamped), draws, until the window closes or <see cref="GameHost.Quit"/> is asked for. With a
/// screenshot path it renders the given number of frames, saves the last one and stops.
/// </summary>
public sealed class WindowHost : GameHost
{
    public const float MaxFrameTime = 0.1f;

    private const int OpenAttempts = 4;

    /// <summary>
    /// Loads the system GL libraries and driver the window needs, and compiles the renderer's code that is
    /// not precompiled, so a program can do both on a worker while it reads its settings (the window then
    /// opens without waiting for the loader, and its first frame without waiting for the compiler).
    /// </summary>
    public static void PrepareGraphics()
    {
        GlLibraries.KeepLoaded();
        RaylibRenderer.WarmCode();
    }

    /// <summary>
    /// Sets what the GL driver and the window system read from the environment: threaded dispatch on Mesa's
    /// drivers, and, given a folder of the program's own, where the X library keeps the locale's compose table
    /// parsed (the window's input method reads it twice as it opens, ~20 ms each; from the cache a start
    /// maps it instead). A program calls it first thing, before its own threads start, since the native
    /// environment is not thread-safe.
    /// </summary>
    public static void PrepareEnvironment(bool threadedDispatch = true, string? composeCache = null)
    {
        GlLibraries.ThreadedDispatch(threadedDispatch);
        if (composeCache is not null) GlLibraries.ComposeCache(composeCache);
    }

    /// <summary>How the GL driver was asked to take calls (for reports): its environment setting, or "driver default".</summary>
    public static string GraphicsDispatch => Environment.GetEnvironmentVariable(GlLibraries.ThreadedDispatchVariable) is { } v
        ? (v is "true" or "1" ? "threaded" : "on the frame thread") + $" ({GlLibraries.ThreadedDispatchVariable}={v})"
        : "driver default";

    public WindowHost(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        UseForProcess(); // one window per process: threads that did not start from this flow find it too
        RaylibQuiet.Apply();
        GlLibraries.ThreadedDispatch();
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync && Options.ScreenshotPath is null) flags |= ConfigFlags.VSyncHint;
        if (Options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (Options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        GlLibraries.KeepLoaded();
        // a busy display now and then refuses a connection; it takes the next one
        for (var attempt = 0; ; attempt++)
        {
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
            if (Raylib.IsWindowReady() || attempt == OpenAttempts - 1) break;
            Log.Warning($"Window: the display refused the window; trying again ({attempt + 2} of {OpenAttempts})");
            Thread.Sleep(100 << attempt);
        }
        if (!Raylib.IsWindowReady())
        {
            base.Dispose(); // a host without a window is not left behind as the running one
            throw new InvalidOperationException("the window could not be opened (is there a display?)");
        }
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        Raylib.SetWindowMinSize(MinWindowSize.w, MinWindowSize.h);
        if (!Options.VSync) Raylib.SetTargetFPS(0);

        Renderer = new RaylibRenderer(MainThread);
        Ui = UiSystem.Install(this, Renderer, new RaylibInputSource());
        UiClipboard.Use(new Device.RaylibClipboard());
    }

    public WindowOptions Options { get; }

    public RaylibRenderer Renderer { get; }

    public UiSystem Ui { get; }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool? ScreenshotWritten { get; private set; }

    /// <summary>Runs until the window closes, Quit is asked for, or the screenshot is taken. Returns an exit code.</summary>
    public int Run()
    {
        var frames = 0;
        var shotPath = Options.ScreenshotPath;
        if (shotPath is not null)
            Renderer.ScreenshotSaved += (path, ok) =>
            {
                ScreenshotWritten = ok;
                if (ok) Log.Info($"Screenshot saved to {Path.GetFullPath(path)}");
                else Log.Error($"Screenshot could not be saved to {path}");
            };
        while (!QuitRequested && !Raylib.WindowShouldClose())
        {
            frames++;
            if (shotPath is not null && frames == Options.ScreenshotFrames) Renderer.RequestScreenshot(shotPath);
            // a minimized window is not drawn: its frames still run (timers, the connection, sound), a few a second,
            // and wait between them instead of rendering at full speed for nobody
            var hidden = minimized && shotPath is null;
            Ui.Drawing = !hidden;
            var dt = shotPath is not null ? 1f / 60f
                : hidden ? (float)Math.Min(Stopwatch.GetElapsedTime(lastFrameAt).TotalSeconds, MaxFrameTime)
                : Math.Clamp(Raylib.GetFrameTime(), 0, MaxFrameTime);
            lastFrameAt = Stopwatch.GetTimestamp();
            RunFrame(dt);
            if (hidden)
            {
                Raylib.PollInputEvents(); // drawing polls the window's events; without it they are read here
                IdleWait(HiddenFrame);
            }
            UpdateCursor();
            TrackFocus();
            KeepAspect();
            if (shotPath is not null && frames >= Options.ScreenshotFrames) break;
            if (Options.MaxFrames > 0 && frames >= Options.MaxFrames) break;
        }
        if (!QuitRequested) Quit();
        return shotPath is not null && ScreenshotWritten != true ? 1 : 0;
    }

    private (int w, int h) lastSize;
    private long lastFrameAt = Stopwatch.GetTimestamp();

    /// <summary>Time between the frames of a minimized window.</summary>
    public static readonly TimeSpan HiddenFrame = TimeSpan.FromMilliseconds(50);

    /// <summary>How a minimized window waits between frames (tests step without waiting).</summary>
    internal Action<TimeSpan> IdleWait { get; set; } = Thread.Sleep;

    /// <summary>Whether the window is minimized (tests stand in for a window manager).</summary>
    internal Func<bool> IsMinimized { get; set; } = () => Raylib.IsWindowMinimized();

    /// <summary>
    /// While a shown canvas keeps a fixed aspect, a window the player resizes follows that aspect (from
    /// the side that was dragged) instead of showing bars; maximized and full-screen windows keep their bars.
    /// </summary>
    private void KeepAspect()
    {
        var size = (Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var previous = lastSize;
        lastSize = size;
        if (previous == default || previous == size || Raylib.IsWindowMaximized() || Raylib.IsWindowFullscreen()) return;
        if (WantedAspect(Ui.Canvases) is not { } ratio) return;
        var snapped = WindowAspect.Snap(previous, size, ratio, MinWindowSize);
        if (snapped == size) return;
        Raylib.SetWindowSize(snapped.w, snapped.h);
        lastSize = snapped;
    }

    public static readonly (int w, int h) MinWindowSize = (640, 360);

    /// <summary>The aspect the shown canvases ask the window for: the first active canvas with a fixed aspect.</summary>
    public static float? WantedAspect(IEnumerable<Canvas> canvases)
    {
        foreach (var c in canvases)
            if (c.FixedAspect && c.IsActiveAndEnabled && c.ReferenceResolution.Y > 0) return c.ReferenceResolution.X / c.ReferenceResolution.Y;
        return null;
    }

    private CursorKind cursor;
    private bool focused, seenFocus, minimized;

    /// <summary>Tells components when the window gains or loses focus and when it is minimized or restored.</summary>
    private void TrackFocus()
    {
        var nowFocused = Raylib.IsWindowFocused();
        if (!seenFocus && nowFocused) seenFocus = focused = true;
        // a window that never had focus (a virtual display without a window manager) reports no focus changes
        if (seenFocus && nowFocused != focused)
        {
            focused = nowFocused;
            SetFocus(nowFocused);
        }
        var nowMinimized = IsMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            SetPaused(nowMinimized);
        }
    }

    private void UpdateCursor()
    {
        var wanted = EventSystem?.HoverCursor ?? CursorKind.Default;
        if (wanted == cursor) return;
        cursor = wanted;
        Raylib.SetMouseCursor(wanted switch
        {
            CursorKind.Hand => MouseCursor.PointingHand,
            CursorKind.Text => MouseCursor.IBeam,
            _ => MouseCursor.Default,
        });
    }

    public override void Dispose()
    {
        if (IsDisposed) return;
        base.Dispose();
        Renderer?.Dispose(); // none when the window never opened
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Opens a window, builds one scene and runs it: what an exe's Main calls.</summary>
    public static int RunScene(string[] args, string sceneName, Action<Scene> build)
    {
        var options = WindowCommandLine.Parse(args, out var errors, out var help, sceneName);
        if (help) { Console.Write(WindowCommandLine.Help(sceneName)); return 0; }
        if (errors.Count > 0)
        {
            foreach (var e in errors) Console.Error.WriteLine(e);
            return 2;
        }
        using var host = new WindowHost(options);
        host.Scenes.Register(sceneName, build);
        host.Scenes.LoadSceneNow(sceneName);
        return host.Run();
    }
}

/// <summary>Window sizes kept to an aspect.</summary>
public static class WindowAspect
{
    /// <summary>
    /// The size nearest the one the player dragged to that has the aspect: the side that changed more
    /// leads, the other follows; never below the minimum.
    /// </summary>
    public static (int w, int h) Snap((int w, int h) previous, (int w, int h) dragged, float ratio, (int w, int h) minimum)
    {
        if (!(ratio > 0)) return dragged;
        var widthLeads = Math.Abs(dragged.w - previous.w) >= Math.Abs(dragged.h - previous.h);
        var w = widthLeads ? dragged.w : (int)MathF.Round(dragged.h * ratio);
        if (w < minimum.w) w = minimum.w;
        var h = (int)MathF.Round(w / ratio);
        if (h < minimum.h)
        {
            h = minimum.h;
            w = (int)MathF.Round(h * ratio);
        }
        return (w, h);
    }
}

/// <summary>
/// Holds the system GL libraries for the whole process. Closing a window ends the window library's
/// window-system layer, which unloads the GL libraries it opened; GL entry points the renderer
/// resolved would then point at unmapped memory, and any late call through them (a texture freed or
/// drawn on the way out) kills the process. Held open, such a call reaches the dispatcher, which has
/// no current context and ignores it.
/// </summary>
internal static partial class GlLibraries
{
    private static readonly string[] Names = ["libGLdispatch.so.0", "libGLX.so.0", "libGL.so.1", "libOpenGL.so.0", "libEGL.so.1"];
    private static readonly List<IntPtr> held = [];
    private static bool done;

    /// <summary>The libraries held open (file names).</summary>
    internal static IReadOnlyList<string> Held { get; private set; } = [];

    internal static void KeepLoaded()
    {
        lock (held)
        {
            if (done) return;
            done = true;
            if (!OperatingSystem.IsLinux()) return;
            var names = new List<string>();
            foreach (var name in Names)
                if (System.Runtime.InteropServices.NativeLibrary.TryLoad(name, out var handle))
                {
                    held.Add(handle);
                    names.Add(name);
                }
            // the GL driver the window will load (a software one links a whole compiler): loaded here, ahead
            // of the window when this runs on a worker, its relocation is off the frame thread
            if (Driver() is { } driver && System.Runtime.InteropServices.NativeLibrary.TryLoad(driver, out var loaded))
            {
                held.Add(loaded);
                names.Add(Path.GetFileName(driver));
            }
            Held = names;
        }
    }

    private static int dispatchSet;

    /// <summary>
    /// Asks Mesa's drivers to take GL calls on a thread of their own (vertex work, triangle binning and
    /// uploads then leave the frame thread), unless the environment already says either way. Read when the
    /// GL context is made, so it runs before the window opens; other drivers ignore it.
    /// </summary>
    internal static void ThreadedDispatch(bool on = true)
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref dispatchSet, 1) == 1) return;
        if (Environment.GetEnvironmentVariable(ThreadedDispatchVariable) is not null) return;
        SetNative(ThreadedDispatchVariable, on ? "true" : "false");
        // the driver would print that its default was overridden; its debug output stays as a set MESA_DEBUG asks
        if (Environment.GetEnvironmentVariable("MESA_DEBUG") is null) SetNative("MESA_DEBUG", "silent");
    }

    internal const string ThreadedDispatchVariable = "mesa_glthread";

    internal const string ComposeCacheVariable = "XCOMPOSECACHE";

    /// <summary>
    /// Points the X library's compose cache at the folder, made private to the user (the library ignores a
    /// folder others can write, and any cache for root), unless the environment already names one. The
    /// table is the same whichever way it is read: dead keys and compose sequences stay as they are.
    /// Returns the folder set, or null.
    /// </summary>
    internal static string? ComposeCache(string folder, Func<string, string?>? read = null, Func<string, string, bool>? write = null)
    {
        if (!OperatingSystem.IsLinux()) return null;
        read ??= Environment.GetEnvironmentVariable;
        write ??= SetNative;
        if (!string.IsNullOrEmpty(read(ComposeCacheVariable))) return null;
        try
        {
            const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
            Directory.CreateDirectory(folder, Private);
            if (File.GetUnixFileMode(folder) != Private) File.SetUnixFileMode(folder, Private);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return null; }
        return write(ComposeCacheVariable, folder) ? folder : null;
    }

    // the native environment, which native libraries read, and the runtime's copy
    private static bool SetNative(string name, string value)
    {
        try
        {
            if (SetEnv(name, value, 0) != 0) return false;
            Environment.SetEnvironmentVariable(name, value);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }

    // generated marshalling, precompiled: a runtime-made stub would be compiled on the program's first line
    [System.Runtime.InteropServices.LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    // Mesa's software driver, where the display is drawn without a device (no render node, or software
    // asked for); a driver directory set in the environment is searched first
    private static string? Driver()
    {
        var software = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || !Directory.Exists("/dev/dri");
        if (!software) return null;
        var dirs = new List<string>();
        if (Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH") is { Length: > 0 } configured) dirs.AddRange(configured.Split(':', StringSplitOptions.RemoveEmptyEntries));
        dirs.Add($"/usr/lib/{(System.Runtime.InteropServices.RuntimeInformation.OSArchitecture == System.Runtime.InteropServices.Architecture.Arm64 ? "aarch64" : "x86_64")}-linux-gnu/dri");
        dirs.Add("/usr/lib64/dri");
        dirs.Add("/usr/lib/dri");
        foreach (var dir in dirs)
        {
            var path = Path.Combine(dir, "swrast_dri.so");
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
