using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.VisualTests;

/// <summary>
/// The scene browser: a window listing every visual scene; choosing one opens it alone (with the app
/// and the embedded server where it needs them), and closing that window comes back to the list.
/// <para>"--scene ID" opens one scene at once; "--list" prints the scenes; the window switches
/// (--size WxH, --screenshot PATH --frames N) work as in the app. "--screenshots DIR" saves every
/// scene in the window at 1280×720 and 1920×1080 to DIR/WxH/group-name.png (under a virtual display
/// on a machine without one); "--headless ID" saves one scene without a window to the artifacts folder.</para>
/// <para>"--start-view NAME" (and "--launch-game ID", "--launch-wheel") runs the app's own program, its
/// start-up unchanged, and opens that screen; the app's switches and settings work there as in the app.</para>
/// </summary>
public static class Program
{
    public const string BrowserScene = "SceneBrowser";

    public static int Main(string[] args)
    {
        if (args.Contains("--help"))
        {
            Console.WriteLine(Help);
            return 0;
        }
        if (StartView.Asked(args))
        {
            if (StartView.Parse(args, out var rest, out var error) is not { } start)
            {
                Console.Error.WriteLine(error);
                return 2;
            }
            return global::Velmora.Program.Run(rest, start);
        }
        if (args.Contains("--list"))
        {
            foreach (var s in SceneCatalog.All) Console.WriteLine(s.Id);
            return 0;
        }
        if (ValueOf(args, "--screenshots") is { } folder) return ScreenshotAll(folder, args);
        if (ValueOf(args, "--headless") is { } headless)
        {
            if (SceneCatalog.Find(headless) is not { } one) { Console.Error.WriteLine($"Unknown scene \"{headless}\""); return 2; }
            var problems = HeadlessShot.RunAsync(one).GetAwaiter().GetResult();
            foreach (var p in problems) Console.Error.WriteLine(p);
            return problems.Count == 0 ? 0 : 1;
        }
        var direct = ValueOf(args, "--scene");
        if (direct is not null)
        {
            if (SceneCatalog.Find(direct) is not { } scene)
            {
                Console.Error.WriteLine($"Unknown scene \"{direct}\". Known: {string.Join(", ", SceneCatalog.All.Select(s => s.Id))}");
                return 2;
            }
            return RunScene(scene, args);
        }
        while (true)
        {
            VisualScene? chosen = null;
            using (var host = new WindowHost(WindowOptions.FromArgs(args)))
            {
                host.Scenes.Register(BrowserScene, s => BuildBrowser(s, pick => { chosen = pick; host.Quit(); }));
                host.Scenes.LoadSceneNow(BrowserScene);
                host.Run();
            }
            if (chosen is null) return 0;
            RunScene(chosen, args);
        }
    }

    public static string Help => $"""
        The visual scenes: a browser of every screen and widget, opened alone.
          (no switch)          the scene browser
          --scene ID           open one scene ({string.Join(", ", SceneCatalog.All.Select(s => s.Id))})
          --list               print the scenes
          --headless ID        save one scene without a window to the artifacts folder
          --screenshots DIR    save every scene at 1280x720 and 1920x1080 to DIR
          --start-view NAME    the app's own start-up, then that screen ({string.Join(", ", StartView.Names)})
          --launch-game ID     once in the lobby, start that game in the game view
          --launch-wheel       once in the lobby, open the prize wheel page
          --print-texts        with --start-view and --screenshot: print the texts on screen when it is saved
          --size WxH, --screenshot PATH --frames N   as in the app (with --start-view, every switch and setting of the app)
        """;

    private static int ScreenshotAll(string folder, string[] args)
    {
        var failed = new List<string>();
        foreach (var (width, height) in new[] { (1280, 720), (1920, 1080) })
        {
            var sized = Path.Combine(folder, $"{width}x{height}");
            Directory.CreateDirectory(sized);
            foreach (var scene in SceneCatalog.All)
            {
                if (args.Contains("--only") && ValueOf(args, "--only") is { } only && !scene.Id.StartsWith(only, StringComparison.Ordinal)) continue;
                var path = Path.Combine(sized, $"{scene.Group}-{scene.Name}.png");
                // one process per scene: a window's textures and statics never outlive it
                var code = RunChild(["--scene", scene.Id, "--size", $"{width}x{height}", "--screenshot", path, "--frames", "20"]);
                Console.WriteLine($"{(code == 0 ? "saved " : "FAILED")} {scene.Id} {width}x{height}");
                if (code != 0) failed.Add($"{scene.Id} {width}x{height}");
            }
        }
        if (failed.Count > 0) Console.Error.WriteLine("Not saved: " + string.Join(", ", failed));
        return failed.Count == 0 ? 0 : 1;
    }

    private static int RunChild(string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo(Environment.ProcessPath!) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet") psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var child = System.Diagnostics.Process.Start(psi)!;
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        child.WaitForExit();
        if (child.ExitCode != 0) Console.Error.WriteLine(errors.Result + output.Result[^Math.Min(2000, output.Result.Length)..]);
        return child.ExitCode;
    }

    private static int RunScene(VisualScene scene, string[] args)
    {
        using var window = new WindowHost(WindowOptions.FromArgs(args));
        var visual = VisualApp.StartAsync(window, scene.NeedsApp).GetAwaiter().GetResult();
        try
        {
            if (!scene.Open(visual))
            {
                Log.Error($"{scene.Id} did not open");
                return 4;
            }
            return window.Run();
        }
        finally
        {
            visual.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A column of groups, each a grid of buttons, one per scene.</summary>
    public static void BuildBrowser(Scene scene, Action<VisualScene> open)
    {
        var sections = new List<SceneObject>();
        foreach (var group in SceneCatalog.All.GroupBy(s => s.Group))
        {
            sections.Add(Ui.Text(group.Key, group.Key.ToUpperInvariant(), Theme.Small, Theme.GoldBright, true).Height(40));
            var buttons = group.Select(s => Ui.PurpleButton(s.Name, s.Name, () => open(s))).ToArray();
            sections.Add(Ui.Grid(group.Key + " scenes", new Vec2(300, 64), new Vec2(16, 16), 5, buttons));
        }
        var list = Ui.ScrollList("scenes", true, 14, new RectOffset(0, 18, 4, 24), [.. sections]);
        scene.Add(Ui.Canvas("Canvas",
            Ui.Background(),
            Ui.Text("title", "VISUAL SCENES", 40, Theme.GoldBright, true).At(Anchors.TopLeft, 60, -24).Size(800, 56),
            list.Anchor(Anchors.Fill).Stretch(60, 100, 60, 30)));
    }

    private static string? ValueOf(string[] args, string name)
    {
        for (var i = 0; i < args.Length - 1; i++)
            if (args[i] == name) return args[i + 1];
        return null;
    }
}
