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
    /// other arguments are left for the app.
    /// </summary>
    public static WindowOptions FromArgs(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var next = i + 1 < args.Count ? args[i + 1] : null;
            switch (args[i])
            {
                case "--screenshot" when next is not null: o.ScreenshotPath = next; i++; break;
                case "--frames" when next is not null && int.TryParse(next, CultureInfo.InvariantCulture, out var f): o.ScreenshotFrames = Math.Max(1, f); i++; break;
                case "--max-frames" when next is not null && int.TryParse(next, CultureInfo.InvariantCulture, out var m): o.MaxFrames = Math.Max(0, m); i++; break;
                case "--size" when next is not null:
                    var parts = next.Split('x', 'X');
                    if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0)
                    { o.Width = w; o.Height = h; }
                    i++;
                    break;
                case "--no-vsync": o.VSync = false; break;
            }
        }
        return o;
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

    public WindowHost(WindowOptions? options = null)
    {
        Options = options ?? new WindowOptions();
        RaylibQuiet.Apply();
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync && Options.ScreenshotPath is null) flags |= ConfigFlags.VSyncHint;
        if (Options.HighDpi) flags |= ConfigFlags.HighDpiWindow;
        if (Options.Antialias) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape is the back key, not "close"
        Raylib.SetWindowMinSize(640, 360);
        if (!Options.VSync) Raylib.SetTargetFPS(0);

        Renderer = new RaylibRenderer();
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
            var dt = shotPath is not null ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0, MaxFrameTime);
            RunFrame(dt);
            UpdateCursor();
            TrackFocus();
            if (shotPath is not null && frames >= Options.ScreenshotFrames) break;
            if (Options.MaxFrames > 0 && frames >= Options.MaxFrames) break;
        }
        if (!QuitRequested) Quit();
        return shotPath is not null && ScreenshotWritten != true ? 1 : 0;
    }

    private CursorKind cursor;
    private bool focused, seenFocus, minimized;

    /// <summary>Tells components when the window gains or loses focus and when it is minimized or restored.</summary>
    private void TrackFocus()
    {
        var nowFocused = Raylib.IsWindowFocused();
        if (!seenFocus)
        {
            // a window that never had focus (a virtual display without a window manager) reports nothing
            if (!nowFocused) return;
            seenFocus = focused = true;
        }
        if (nowFocused != focused)
        {
            focused = nowFocused;
            SetFocus(nowFocused);
        }
        var nowMinimized = Raylib.IsWindowMinimized();
        if (nowMinimized != minimized)
        {
            minimized = nowMinimized;
            SetPaused(nowMinimized);
        }
    }

    private void UpdateCursor()
    {
        var wanted = EventSystem.Current?.HoverCursor ?? CursorKind.Default;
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
        Renderer.Dispose();
        if (Raylib.IsWindowReady()) Raylib.CloseWindow();
    }

    /// <summary>Opens a window, builds one scene and runs it: what an exe's Main calls.</summary>
    public static int RunScene(string[] args, string sceneName, Action<Scene> build)
    {
        using var host = new WindowHost(WindowOptions.FromArgs(args));
        host.Scenes.Register(sceneName, build);
        host.Scenes.LoadSceneNow(sceneName);
        return host.Run();
    }
}
