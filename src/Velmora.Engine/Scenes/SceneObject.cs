namespace Velmora.Engine;

/// <summary>
/// A node of the scene: a name, a parent, ordered children, an active flag and components.
/// An object built outside the world (by a template or a scene builder) wakes when it joins it.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> children = [];
    private readonly List<Component> components = [];
    private bool activeSelf = true;

    public SceneObject(string name = "object", SceneObject? parent = null)
    {
        Name = name;
        if (parent is not null) SetParent(parent);
    }

    public string Name { get; set; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => children;

    public IReadOnlyList<Component> Components => components;

    // the lists themselves, for passes that run every frame: their enumerators are not boxed
    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;

    /// <summary>Free-form tag for lookups and tests.</summary>
    public string? Tag { get; set; }

    internal World? World { get; set; }

    /// <summary>Name of the scene the object's root belongs to; null while detached.</summary>
    public string? SceneName => Root.RootScene;

    internal string? RootScene { get; set; }

    public bool IsInWorld => World is not null;

    public bool IsDestroyed { get; internal set; }

    internal bool PendingDestroy { get; set; }

    /// <summary>Set on a root to keep it (and everything under it) across scene loads.</summary>
    public bool SurvivesSceneLoads
    {
        get => Root.survives;
        set => Root.survives = value;
    }

    private bool survives;

    public SceneObject Root
    {
        get
        {
            var node = this;
            while (node.Parent is not null) node = node.Parent;
            return node;
        }
    }

    public bool ActiveSelf => activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var node = this; node is not null; node = node.Parent)
                if (!node.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        var before = ActiveInHierarchy;
        activeSelf = value;
        World?.StructureChanged();
        if (World is not null && before != ActiveInHierarchy) World.HierarchyActivationChanged(this, ActiveInHierarchy);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? World?.RootIndex(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        var list = Parent.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        World?.StructureChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object under a new parent (null: makes it a root of its world).</summary>
    public void SetParent(SceneObject? parent)
    {
        if (ReferenceEquals(parent, Parent)) return;
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed");
        for (var p = parent; p is not null; p = p.Parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");

        var wasActive = World is not null && ActiveInHierarchy;
        var oldWorld = World;
        if (Parent is not null) Parent.children.Remove(this);
        else oldWorld?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null) parent.children.Add(this);

        var newWorld = parent is null ? oldWorld : parent.World;
        if (parent is null && oldWorld is not null) oldWorld.AddRootInternal(this, oldWorld.Host.Scenes.ActiveSceneName);

        if (newWorld is null && oldWorld is not null)
        {
            oldWorld.Detach(this, wasActive);
            return;
        }
        if (newWorld is not null && oldWorld is null)
        {
            newWorld.Attach(this);
            return;
        }
        newWorld?.StructureChanged();
        if (newWorld is not null && wasActive != ActiveInHierarchy) newWorld.HierarchyActivationChanged(this, ActiveInHierarchy);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.SceneObject is not null && !ReferenceEquals(component.SceneObject, this))
            throw new InvalidOperationException("component already belongs to another object");
        component.SceneObject = this;
        components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    /// <summary>Adds a component and lets the caller set it up before it wakes.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var component = new T { SceneObject = this };
        setup(component);
        components.Add(component);
        World?.ComponentAdded(component);
        return component;
    }

    internal void RemoveComponentNow(Component component) => components.Remove(component);

    internal void RemoveComponentAtEndOfFrame(Component component)
    {
        if (World is null)
        {
            components.Remove(component);
            FinishDetached(component);
            return;
        }
        World.QueueDestroy(component);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class => components.Where(c => !c.IsDestroyed).OfType<T>();

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>This object's component or the nearest ancestor's.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var node = this; node is not null; node = node.Parent)
            if (node.GetComponent<T>() is { } found) return found;
        return null;
    }

    /// <summary>This object's component or the first found depth-first below it.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
        {
            if (!includeInactive && !child.activeSelf) continue;
            if (child.GetComponentInChildren<T>(includeInactive) is { } found) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject node, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !node.activeSelf) return;
            list.AddRange(node.GetComponents<T>());
            foreach (var child in node.children) Collect(child, list, includeInactive);
        }
    }

    /// <summary>A descendant by a path of child names, such as "background/body"; inactive ones included.</summary>
    public SceneObject? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var child in node.children)
                if (child.Name == part && !child.IsDestroyed) { next = child; break; }
            if (next is null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Adds a child and returns this object, so trees read as declarations.</summary>
    public SceneObject With(params SceneObject[] kids)
    {
        foreach (var kid in kids) kid.SetParent(this);
        return this;
    }

    public SceneObject Child(int index) => children[index];

    /// <summary>Destroys the object and everything under it at the end of the frame.</summary>
    public void Destroy()
    {
        if (IsDestroyed || PendingDestroy) return;
        if (World is null)
        {
            DestroyDetached(this);
            return;
        }
        World.QueueDestroy(this);
    }

    /// <summary>Destroys every child at the end of the frame.</summary>
    public void DestroyChildren()
    {
        foreach (var child in children.ToArray()) child.Destroy();
    }

    internal static void DestroyDetached(SceneObject node)
    {
        node.Parent?.children.Remove(node);
        node.Parent = null;
        MarkDestroyed(node);

        static void MarkDestroyed(SceneObject n)
        {
            n.IsDestroyed = true;
            foreach (var c in n.components.ToArray()) FinishDetached(c);
            foreach (var child in n.children.ToArray()) MarkDestroyed(child);
        }
    }

    /// <summary>
    /// Ends a component outside the world. One that woke in the world before its object was taken out
    /// still gets its OnDestroy and Destroyed (which clears a singleton slot).
    /// </summary>
    private static void FinishDetached(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllRoutines();
        c.IsDestroyed = true;
        if (!c.Awoken) return;
        try { c.OnDestroy(); }
        catch (Exception e) { Log.Exception(e); }
        try { c.RaiseDestroyed(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent is not null) Parent.children.Remove(this);
        Parent = null;
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";
}
