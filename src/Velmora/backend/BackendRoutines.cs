using System.Collections;
using Velmora.App;
using Velmora.Engine;

namespace Velmora.Backend;

/// <summary>
/// A hidden object that survives scene loads and runs the facade's own timed work (the pause before a
/// repeated device sign-in), so it goes on whatever scene is loaded.
/// </summary>
internal sealed class BackendRoutines : Component
{
    /// <summary>The live runner of the current host; made on first use. Null when no host runs.</summary>
    public static BackendRoutines? Get()
    {
        if (HostInstance<BackendRoutines>.Live is { } live && live.SceneObject.IsInWorld && !live.SceneObject.IsDestroyed) return live;
        var host = GameHost.Current;
        if (host is null || host.IsDisposed) return null;
        var holder = new SceneObject("BackendService") { SurvivesSceneLoads = true };
        host.World.AddRoot(holder);
        var runner = holder.AddComponent<BackendRoutines>();
        HostInstance<BackendRoutines>.Set(runner);
        return runner;
    }

    /// <summary>Runs the action after the pause, counted in frame time.</summary>
    public FrameRoutine After(double seconds, Action action) => StartRoutine(Delay(seconds, action));

    private static IEnumerator Delay(double seconds, Action action)
    {
        yield return Wait.Seconds(seconds);
        action();
    }
}
