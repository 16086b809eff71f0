/*
 * Measures what a long scrolling list costs per frame and splits each frame into update, layout,
 * draw and present. Run calls Measure once to warm up, once headless and, if allowed and possible,
 * once in a window; each time Build makes the same tree on a new host. Measure times forced full
 * layouts first, then ordinary frames in which AutoScroll moves the list, and Report prints the
 * spread of each part. The layout, draw and present times are read from the UI system after each
 * frame, so they must be taken before the next one runs.
 */
using System.Diagnostics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using UiKit = Velmora.Engine.UI.Ui;

namespace Velmora.Bench.Ui;

/// <summary>
/// A canvas of 2,000 cards (image and two labels each) in a scroll view that moves every frame.
/// Prints CPU time per frame for the update, the layout pass and the draw submission, headless and,
/// when a display is there, in a real window.
/// </summary>
public static class CardsBench
{
    public const int Cards = 2000;

    public static int Run(int frames, bool headlessOnly)
    {
        // Fewer than ten samples would make the percentiles meaningless, so smaller requests are
        // raised to 10.
        frames = Math.Max(10, frames);

        Log.ConsoleShowsInfo = false;
        Console.WriteLine($"UI benchmark: {Cards} cards (image + two labels) in a scroll view scrolled every frame, {frames} frames");
        // This pass has a host of its own and its result is discarded; it exists so that the
        // headless figures below do not include compiling the code.
        using (var warm = new HeadlessHost())
            Measure(warm, UiSystem.Install(warm, new HeadlessRenderer(1920, 1080), new ScriptedInputSource()), 120); // warms the JIT
        using (var host = new HeadlessHost())
        {
            var ui = UiSystem.Install(host, new HeadlessRenderer(1920, 1080), new ScriptedInputSource());
            Report("headless", Measure(host, ui, frames));
        }

        // A missing display is no failure here, unlike a missing one in the lobby benchmark: the
        // headless figures are already printed, so the result is 0.
        if (headlessOnly) return 0;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.WriteLine("windowed: skipped (no display; run under xvfb-run for the window figures)");
            return 0;
        }
        // With vertical sync on, the swap could wait for the screen and the frame times would show
        // its refresh rate.
        using (var window = new WindowHost(new WindowOptions { Width = 1600, Height = 900, VSync = false, Title = "Velmora UI benchmark" }))
            Report("windowed", Measure(window, window.Ui, frames));
        return 0;
    }

    /// <summary>
    /// Milliseconds of one frame. Update is not measured but is what remains of Frame after the
    /// other three.
    /// </summary>
    private sealed record Sample(double Update, double Layout, double Draw, double Present, double Frame);

    private sealed record Result(List<Sample> Samples, double FullLayoutMs, int DrawnNodes, int Nodes);

    private static Result Measure(GameHost host, UiSystem ui, int frames)
    {
        var content = Build(host);
        var nodes = CountNodes(content);
        // Lets the new tree go through some ordinary frames before anything is timed.
        for (var i = 0; i < 10; i++) host.RunFrame(1 / 60f);

        // a full layout of the whole tree, for comparison with the per-frame (move-only) cost
        var full = new List<double>();
        // Of 80 forced passes the last 40 are kept; sorted, the entry at index 20 is reported as
        // the median.
        for (var i = 0; i < 80; i++)
        {
            var sw = Stopwatch.StartNew();
            ui.LayoutNow(force: true);
            if (i >= 40) full.Add(sw.Elapsed.TotalMilliseconds); // the first passes warm the code up
        }

        var samples = new List<Sample>(frames);
        for (var i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            host.RunFrame(1 / 60f);
            var total = sw.Elapsed.TotalMilliseconds;
            // For a 5.0 ms frame with layout 1.0, draw 2.0 and present 0.5, update is 1.5. The
            // parts are timed separately from the total, so a tiny negative remainder is possible
            // and is raised to 0.
            samples.Add(new Sample(Math.Max(0, total - ui.FrameLayoutMs - ui.LastDrawMs - ui.LastPresentMs), ui.FrameLayoutMs, ui.LastDrawMs, ui.LastPresentMs, total));
        }
        // Takes the tree down and runs a frame with no time step, so the host can process the
        // removal before it is disposed.
        host.World.FindComponents<Canvas>().ForEach(c => c.SceneObject.Destroy());
        host.RunFrame(0);
        full.Sort();
        return new Result(samples, full[full.Count / 2], ui.DrawnNodes, nodes);
    }

    /// <summary>
    /// Counts the object itself and all its descendants: a node with two childless children gives
    /// 3.
    /// </summary>
    private static int CountNodes(SceneObject o) => 1 + o.Children.Sum(CountNodes);

    private static SceneObject Build(GameHost host)
    {
        var cards = new SceneObject[Cards];
        // The texts are computed from the index, so they differ between cards yet are the same on
        // every run. Card 13 is titled "Game number 14" and its jackpot is 13 * 7919 = 102947,
        // modulo 100000 = 2947.
        for (var i = 0; i < Cards; i++)
            cards[i] = UiBuild.Node($"card {i}", new Image { Gradient = Theme.CardGradient, CornerRadius = 16, OutlineColor = Theme.CardBorder, OutlineWidth = 1 })
                .Layout(preferredHeight: 96).With(
                    UiKit.Text("title", $"Game number {i + 1}", Theme.Body, Theme.Text, true).At(Anchors.TopLeft, 24, -14).Size(600, 34),
                    UiKit.Text("info", $"Slots \u2022 jackpot {(i * 7919) % 100000:n0}", Theme.Small, Theme.TextMuted).At(Anchors.TopLeft, 24, -52).Size(600, 28));
        var list = UiKit.ScrollList("list", true, 12, RectOffset.All(12), cards).Stretch(200, 120, 200, 60);
        // The scroller is an ordinary component, so its own cost falls into the update figure.
        list.AddComponent(new AutoScroll { Scroll = list.Get<ScrollRect>() });
        var canvas = UiKit.Canvas("Canvas", UiKit.Background(), list);
        host.World.AddRoot(canvas);
        return canvas;
    }

    private static void Report(string mode, Result r)
    {
        // Needs at least one value. Indexes are cut down to whole numbers: with 10 values p50 is
        // the sixth smallest (index 5) and p95 the largest (9.5 becomes 9).
        static string Stats(IEnumerable<double> values)
        {
            var v = values.OrderBy(x => x).ToArray();
            return $"mean {v.Average():0.000} ms, p50 {v[v.Length / 2]:0.000} ms, p95 {v[(int)(v.Length * 0.95)]:0.000} ms";
        }
        var s = r.Samples;
        Console.WriteLine($"{mode}: {r.Nodes} objects, {r.DrawnNodes} drawn per frame (the rest clipped away)");
        Console.WriteLine($"  update         {Stats(s.Select(x => x.Update))}  (components, routines, events)");
        Console.WriteLine($"  layout         {Stats(s.Select(x => x.Layout))}  (moves only; a full pass of the tree takes {r.FullLayoutMs:0.000} ms)");
        Console.WriteLine($"  draw submit    {Stats(s.Select(x => x.Draw))}");
        Console.WriteLine($"  present        {Stats(s.Select(x => x.Present))}  (buffer swap; the GPU's share, not interface work)");
        Console.WriteLine($"  whole frame    {Stats(s.Select(x => x.Frame))}");
    }

    /// <summary>Moves the list a little every frame, back and forth over its whole length.</summary>
    private sealed class AutoScroll : Component
    {
        public ScrollRect? Scroll { get; set; }

        protected override void Update()
        {
            if (Scroll is null) return;
            // The sine is scaled to stay within 0 to 1, the ends of the list. It starts in the
            // middle at time 0, and one round trip takes 2π / 0.4, about 15.7 seconds.
            Scroll.VerticalNormalizedPosition = 0.5f + 0.5f * MathF.Sin((float)Time.TimeSinceStart * 0.4f);
        }
    }
}
