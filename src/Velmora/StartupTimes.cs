using System.Diagnostics;
using System.Globalization;
using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora;

/// <summary>
/// Notes how long after the process started the first frame and the sign-in screen were drawn, and
/// logs both; with "--startup-report" it prints them as two lines a benchmark reads and quits.
/// <see cref="Mark"/> notes the steps on the way (from any thread); the report prints them too.
/// </summary>
internal static class StartupTimes
{
    public const string FirstFrameLine = "startup first-frame-ms ";
    public const string SignInLine = "startup sign-in-ms ";
    public const string PhaseLine = "startup phase ";
    public const string StepLine = "startup step ";

    // what a mark is measured from: read on a worker once the first mark is taken (reading it costs the
    // frame thread ~14 ms of loading at the program's first line); a mark keeps its clock time until then.
    // Both are kept in classes: generic code over them is shared and precompiled, so the first mark
    // compiles nothing either.
    private static readonly Lazy<Started> ProcessStarted = new(() => new Started(Process.GetCurrentProcess().StartTime.ToUniversalTime()));
    private static readonly List<Step> Marks = [];

    private sealed record Started(DateTime At);

    private sealed record Step(string Name, DateTime At);

    private static DateTime ProcessStart => ProcessStarted.Value.At;

    private static double Now => Since(DateTime.UtcNow);

    private static double Since(DateTime at) => (at - ProcessStart).TotalMilliseconds;

    /// <summary>Notes that a step of the start has been reached (the first mark of a name counts).</summary>
    public static void Mark(string name) => Mark(name, DateTime.UtcNow);

    private static void Mark(string name, DateTime at)
    {
        lock (Marks)
        {
            if (Marks.Count == 0 && !ProcessStarted.IsValueCreated) _ = Task.Run(() => { _ = ProcessStarted.Value; });
            if (!Marks.Exists(m => m.Name == name)) Marks.Add(new Step(name, at));
        }
    }

    /// <summary>The marks so far, in the order they were reached, in ms after the process started.</summary>
    public static IReadOnlyList<(string Name, double Ms)> Phases()
    {
        lock (Marks) return [.. Marks.OrderBy(m => m.At).Select(m => (m.Name, Since(m.At)))];
    }

    public static void Watch(GameHost host, bool quitWhenSignInShows)
    {
        double? firstFrame = null;
        var signInLoaded = false;
        // what the first frame spent on its own steps: wall and frame-thread CPU in ms (NaN: not measured)
        var steps = new List<(string Name, double Wall, double Cpu)>();
        var inside = host.AddSystem(new FirstFrameMarks());
        void OnFrame()
        {
            var ms = Now;
            if (firstFrame is null)
            {
                firstFrame = ms;
                inside.Done = true;
                Mark("first-frame");
                Report(FirstFrameLine, ms, quitWhenSignInShows);
                if (host.UiSystem is { } ui) steps.Add(("layout", ui.LastLayoutMs, double.NaN));
                if (host is WindowHost window)
                {
                    var cpu = window.Renderer.LastFrameCpu;
                    steps.Add(("geometry", double.NaN, cpu.SubmitMs));
                    var first = window.Renderer.FirstFrame;
                    foreach (var step in first.Steps) steps.Add((step.Name, step.WallMs, step.CpuMs));
                    if (first.FirstBegan != default) Mark("first-draw-began", first.FirstBegan);
                    if (first.LastEnded != default) Mark("first-draw-done", first.LastEnded);
                }
            }
            // a scene load runs at the end of a frame, after its drawing: the frame after the one that loaded
            // the sign-in scene is the first to draw it
            if (host.Scenes.ActiveSceneName != "AuthScene") return;
            if (!signInLoaded)
            {
                signInLoaded = true;
                Mark("sign-in-built");
                return;
            }
            host.FrameEnded -= OnFrame;
            Mark("sign-in");
            Report(SignInLine, ms, quitWhenSignInShows);
            foreach (var (name, at) in Phases()) Report(PhaseLine + name + " ", at, quitWhenSignInShows);
            foreach (var (name, wall, cpu) in steps) Report(StepLine + "first-" + name, quitWhenSignInShows, wall, cpu);
            if (quitWhenSignInShows) host.Quit();
        }
        host.FrameEnded += OnFrame;
    }

    /// <summary>Marks where the first frame's own steps end: input read (frame begun), then the layout.</summary>
    private sealed class FirstFrameMarks : IEngineSystem
    {
        public bool Done;

        public void BeginFrame()
        {
            if (!Done) Mark("first-frame-began");
        }

        public void PostUpdate()
        {
            if (!Done) Mark("first-layout-done");
        }
    }

    private static void Report(string line, double ms, bool print) => Say(line + ms.ToString("0", CultureInfo.InvariantCulture), print);

    // a step's line: its name, then wall and CPU ms ("-" where not measured)
    private static void Report(string line, bool print, double wall, double cpu)
    {
        static string Ms(double ms) => double.IsNaN(ms) ? "-" : ms.ToString("0.0", CultureInfo.InvariantCulture);
        Say(line + " " + Ms(wall) + " " + Ms(cpu), print);
    }

    private static void Say(string text, bool print)
    {
        if (print) Console.WriteLine(text);
        else Log.Info(text);
    }
}
