namespace Velmora.Engine;

/// <summary>A scene being built: roots added here join the world under the scene's name.</summary>
public sealed class Scene
{
    private readonly World world;

    internal Scene(string name, World world)
    {
        Name = name;
        this.world = world;
    }

    public string Name { get; }

    public SceneObject Add(SceneObject root)
    {
        world.AddRoot(root, Name);
        return root;
    }
}

/// <summary>The scenes of one host: builders registered by name and the pending load.</summary>
public sealed class SceneManagerState
{
    private readonly GameHost host;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private string? pending;

    internal SceneManagerState(GameHost host) => this.host = host;

    public string? ActiveSceneName { get; private set; }

    /// <summary>Raised after a scene has been built, with its name.</summary>
    public event Action<string>? SceneLoaded;

    public void Register(string name, Action<Scene> builder) => builders[name] = builder;

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>Loads the scene as the only scene at the end of the current frame (or of the next one).</summary>
    public void LoadScene(string name)
    {
        if (!builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' is not registered");
            return;
        }
        pending = name;
    }

    /// <summary>Loads at once; for start-up and tests, outside a frame.</summary>
    public void LoadSceneNow(string name)
    {
        LoadScene(name);
        RunPendingLoad();
    }

    public string? PendingScene => pending;

    internal void RunPendingLoad()
    {
        if (pending is null) return;
        var name = pending;
        pending = null;
        host.World.UnloadScene();
        ActiveSceneName = name;
        try { builders[name](new Scene(name, host.World)); }
        catch (Exception e) { Log.Exception(e); }
        try { SceneLoaded?.Invoke(name); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>The current host's scenes.</summary>
public static class SceneManager
{
    private static SceneManagerState State => (GameHost.Current ?? throw new InvalidOperationException("no host is running")).Scenes;

    public static void Register(string name, Action<Scene> builder) => State.Register(name, builder);

    public static void LoadScene(string name) => State.LoadScene(name);

    public static string? ActiveSceneName => GameHost.Current?.Scenes.ActiveSceneName;
}
