using Velmora.Engine;
using Velmora.Engine.Rendering;

namespace Velmora.VisualTests;

/// <summary>
/// Every visual scene opens headless and leaves a screenshot at each window size in the artifacts
/// folder (artifacts/visual/WxH/group-name.png at the repository root, or VELMORA_VISUAL_ARTIFACTS).
/// </summary>
public sealed class SceneScreenshotTests
{
    public static readonly (int Width, int Height)[] Sizes = [(1920, 1080), (1280, 720)];

    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var scene in SceneCatalog.All) data.Add(scene.Id);
        return data;
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task Each_scene_opens_without_errors_and_is_saved_at_every_size(string id)
    {
        var scene = SceneCatalog.Find(id)!;
        var problems = new List<string>();
        void Watch(LogMessage m)
        {
            if (m.Kind is LogKind.Exception or LogKind.Assert) problems.Add($"{m.Kind}: {m.Text}");
            if (m.Text.StartsWith("Screenshot", StringComparison.Ordinal)) problems.Add(m.Text);
        }
        Log.ConsoleEnabled = false;
        Log.AddSink(Watch);
        try
        {
            var host = VisualApp.HeadlessHost(Sizes[0].Width, Sizes[0].Height, out var renderer);
            await using var visual = await VisualApp.StartAsync(host, scene.NeedsApp);
            Assert.True(scene.Open(visual), $"{id} did not open");
            foreach (var (width, height) in Sizes)
            {
                renderer.Resize(width, height);
                visual.Frames(3);
                var path = Artifacts.PathFor(scene, width, height);
                File.Delete(path);
                var saved = false;
                void Saved(string p, bool ok) => saved = ok && p == path;
                renderer.ScreenshotSaved += Saved;
                renderer.RequestScreenshot(path);
                visual.Frames(1);
                renderer.ScreenshotSaved -= Saved;
                Assert.True(saved && File.Exists(path), $"{id} at {width}×{height} was not saved: " + string.Join("; ", problems));
                Assert.True(renderer.LastFrame.Count > 10, $"{id} at {width}×{height} drew almost nothing");
            }
        }
        finally
        {
            Log.RemoveSink(Watch);
        }
        Assert.Empty(problems);
    }
}

/// <summary>Where the screenshots of a run go: gitignored, at the repository root.</summary>
public static class Artifacts
{
    public const string Variable = "VELMORA_VISUAL_ARTIFACTS";

    public static string Folder
    {
        get
        {
            if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } set) return set;
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "visual");
        }
    }

    public static string PathFor(VisualScene scene, int width, int height)
    {
        var folder = Path.Combine(Folder, $"{width}x{height}");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"{scene.Group}-{scene.Name}.png");
    }
}
