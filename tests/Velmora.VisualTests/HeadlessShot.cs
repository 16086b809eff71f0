/*
 * Opens the scene once in a headless host, then resizes, draws and saves it for each size in turn.
 * Log messages caught by the sink and the checks after each shot add to one list, which is the
 * result.
 */
using Velmora.Engine;

namespace Velmora.VisualTests;

/// <summary>
/// Opens one scene headless and writes its screenshot at every size to the artifacts folder; answers
/// what went wrong (nothing when all is well). The screenshot tests run it in a process of its own.
/// </summary>
public static class HeadlessShot
{
    public static readonly (int Width, int Height)[] Sizes = [(1920, 1080), (1280, 720)];

    public static async Task<List<string>> RunAsync(VisualScene scene)
    {
        var problems = new List<string>();
        void Watch(LogMessage m)
        {
            // Messages may come from other threads, hence the lock around the list.
            if (m.Kind is LogKind.Exception or LogKind.Assert) lock (problems) problems.Add($"{m.Kind}: {m.Text}");
            if (m.Text.StartsWith("Screenshot", StringComparison.Ordinal)) lock (problems) problems.Add(m.Text);
        }
        Log.ConsoleEnabled = false;
        Log.AddSink(Watch);
        try
        {
            var host = VisualApp.HeadlessHost(Sizes[0].Width, Sizes[0].Height, out var renderer);
            await using var visual = await VisualApp.StartAsync(host, scene.NeedsApp);
            if (!scene.Open(visual))
            {
                problems.Add($"{scene.Id} did not open");
                return problems;
            }
            foreach (var (width, height) in Sizes)
            {
                renderer.Resize(width, height);
                // Frames after the resize let the layout settle before the shot.
                visual.Frames(3);
                var path = Artifacts.PathFor(scene, width, height);
                // Removes an earlier run's picture, which would otherwise satisfy the File.Exists
                // check below.
                File.Delete(path);
                var saved = false;
                void Saved(string p, bool ok) => saved = ok && p == path;
                renderer.ScreenshotSaved += Saved;
                renderer.RequestScreenshot(path);
                visual.Frames(1);
                renderer.ScreenshotSaved -= Saved;
                if (!saved || !File.Exists(path)) problems.Add($"{scene.Id} at {width}×{height} was not saved");
                if (renderer.LastFrame.Count <= 10) problems.Add($"{scene.Id} at {width}×{height} drew almost nothing");
            }
        }
        finally
        {
            // The visual is disposed before this runs, so errors logged while it shuts down are
            // still collected.
            Log.RemoveSink(Watch);
        }
        return problems;
    }
}
