/*
 * Checks that catalogued scenes open without errors by running this same program once per scene as
 * a headless child process. Four small test classes each name a scene group; the base class turns
 * that group into theory rows and runs the child for each id. A scene passes when its child exits
 * with code zero and a PNG exists for each entry of HeadlessShot.Sizes. Parent and child meet only
 * through the artifacts folder, which Artifacts resolves and the parent passes on in an
 * environment variable.
 */
using System.Diagnostics;

namespace Velmora.VisualTests;

/// <summary>
/// Every visual scene opens headless in a process of its own (so the groups run side by side) and
/// leaves a screenshot at each window size in the artifacts folder (artifacts/visual/WxH/group-name.png
/// at the repository root, or VELMORA_VISUAL_ARTIFACTS).
/// </summary>
public abstract class SceneScreenshotTests
{
    protected static TheoryData<string> Group(string group)
    {
        var data = new TheoryData<string>();
        foreach (var scene in SceneCatalog.All.Where(s => s.Group == group)) data.Add(scene.Id);
        return data;
    }

    /// <summary>Runs the scene in a child process and fails with what it reported.</summary>
    protected static async Task OpensWithoutErrorsAndIsSavedAtEverySize(string id)
    {
        Assert.NotNull(SceneCatalog.Find(id));
        // Redirected streams and the extra environment variable below both need UseShellExecute to
        // be false.
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        psi.ArgumentList.Add("--headless");
        psi.ArgumentList.Add(id);
        // The folder goes over already resolved, so the child writes exactly where the parent
        // looks afterwards.
        psi.Environment[Artifacts.Variable] = Artifacts.Folder;
        using var child = Process.Start(psi)!;
        // Both reads start before the wait: a child that fills an unread pipe blocks on its next
        // write and would never exit.
        var output = child.StandardOutput.ReadToEndAsync();
        var errors = child.StandardError.ReadToEndAsync();
        using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3)); // a hung scene ends the test, not the run
        try { await child.WaitForExitAsync(guard.Token); }
        catch (OperationCanceledException) { child.Kill(entireProcessTree: true); }
        // ExitCode throws while the process still runs, and Kill does not wait for the end, hence
        // the HasExited test and the -1.
        Assert.True(child.HasExited && child.ExitCode == 0, $"{id}: exit {(child.HasExited ? child.ExitCode : -1)}\n{await output}\n{await errors}");
        // The file name is rebuilt from the id with '/' turned into '-', and has to match the
        // group-name form of Artifacts.PathFor.
        foreach (var (width, height) in HeadlessShot.Sizes)
            Assert.True(File.Exists(Path.Combine(Artifacts.Folder, $"{width}x{height}", id.Replace('/', '-') + ".png")), $"{id} at {width}×{height} is missing");
    }
}

public sealed class SignInSceneTests : SceneScreenshotTests
{
    public static TheoryData<string> Scenes() => Group("sign-in");

    [Theory, MemberData(nameof(Scenes))]
    public Task Each_sign_in_scene_opens_without_errors_and_is_saved_at_every_size(string id) => OpensWithoutErrorsAndIsSavedAtEverySize(id);
}

public sealed class LobbySceneTests : SceneScreenshotTests
{
    public static TheoryData<string> Scenes() => Group("lobby");

    [Theory, MemberData(nameof(Scenes))]
    public Task Each_lobby_scene_opens_without_errors_and_is_saved_at_every_size(string id) => OpensWithoutErrorsAndIsSavedAtEverySize(id);
}

public sealed class RewardsSceneTests : SceneScreenshotTests
{
    public static TheoryData<string> Scenes() => Group("rewards");

    [Theory, MemberData(nameof(Scenes))]
    public Task Each_rewards_scene_opens_without_errors_and_is_saved_at_every_size(string id) => OpensWithoutErrorsAndIsSavedAtEverySize(id);
}

public sealed class WidgetSceneTests : SceneScreenshotTests
{
    public static TheoryData<string> Scenes() => Group("widgets");

    [Theory, MemberData(nameof(Scenes))]
    public Task Each_widget_scene_opens_without_errors_and_is_saved_at_every_size(string id) => OpensWithoutErrorsAndIsSavedAtEverySize(id);
}

/// <summary>Where the screenshots of a run go: gitignored, at the repository root.</summary>
public static class Artifacts
{
    public const string Variable = "VELMORA_VISUAL_ARTIFACTS";

    public static string Folder
    {
        get
        {
            // An empty variable counts as unset.
            if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } set) return set;
            // Climbs from the binaries to the folder holding Velmora.slnx; past the drive root dir
            // is null and the temp folder takes over.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Velmora.slnx"))) dir = dir.Parent;
            return Path.Combine(dir?.FullName ?? Path.GetTempPath(), "artifacts", "visual");
        }
    }

    /// <summary>
    /// Creates the size folder first, so the caller can write to the returned path at once.
    /// </summary>
    public static string PathFor(VisualScene scene, int width, int height)
    {
        var folder = Path.Combine(Folder, $"{width}x{height}");
        Directory.CreateDirectory(folder);
        return Path.Combine(folder, $"{scene.Group}-{scene.Name}.png");
    }
}
