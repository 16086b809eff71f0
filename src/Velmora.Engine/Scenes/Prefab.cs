namespace Velmora.Engine;

/// <summary>A template: a function that builds a fresh object tree each time it is copied.</summary>
public sealed class Prefab(string name, Func<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Builds a detached copy; nothing wakes until it joins the world.</summary>
    public SceneObject Build()
    {
        var root = build();
        return root;
    }

    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var copy = Build();
        if (parent is not null) copy.SetParent(parent);
        else (GameHost.Current ?? throw new InvalidOperationException("no host")).World.AddRoot(copy, GameHost.Current.Scenes.ActiveSceneName);
        return copy;
    }
}
