/*
 * Keeps the object trees of one host and turns changes to them into component callbacks.
 * Attaching, activating or enabling ends in Wake, which calls Awake once, fills the update lists
 * and the start queue, then calls OnEnable; the reverse changes end in Sleep. The frame passes
 * work on snapshots of those lists, and an update pass skips a component until RunStarts has
 * started it, so starts must run first for it to update in the same frame. Destroy requests wait
 * in a queue until FlushDestroys, while scene unloading destroys at once. Callbacks made through
 * Call have their exceptions logged, so one failure does not stop the rest.
 */
namespace Velmora.Engine;

/// <summary>Everything alive under one host: the roots, who updates, the routines and what dies at frame end.</summary>
public sealed class World
{
    private readonly List<SceneObject> roots = [];
    /// <summary>
    /// Holds Live components whose type overrides Update, in the order they woke. One that is
    /// disabled and enabled again moves to the end.
    /// </summary>
    private readonly List<Component> updaters = [];
    private readonly List<Component> lateUpdaters = [];
    private readonly List<Component> startQueue = [];
    private readonly List<FrameRoutine> routines = [];
    /// <summary>
    /// Mixes SceneObject and Component entries in the order requested; the PendingDestroy flag on
    /// each keeps duplicates out.
    /// </summary>
    private readonly List<object> destroyQueue = [];
    // snapshots of the lists above for one pass, so components may join or leave while it runs; kept to
    // spare an allocation per pass
    private readonly List<Component> passComponents = [];
    private readonly List<FrameRoutine> passRoutines = [];

    internal World(GameHost host) => Host = host;

    public GameHost Host { get; }

    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Grows whenever an object joins, leaves, moves or changes its active flag.</summary>
    public long StructureVersion { get; private set; }

    /// <summary>
    /// Includes routines that have already stopped, until the next RunRoutines sweeps them out.
    /// </summary>
    public int RoutineCount => routines.Count;

    internal void StructureChanged() => StructureVersion++;

    public void AddRoot(SceneObject root, string? sceneName = null)
    {
        if (root.Parent is not null) throw new InvalidOperationException("a root has no parent");
        // Adding a root that is already here changes nothing, not even its scene name.
        if (root.World == this) return;
        AddRootInternal(root, sceneName ?? Host.Scenes.ActiveSceneName);
        Attach(root);
    }

    internal void AddRootInternal(SceneObject root, string? sceneName)
    {
        if (!roots.Contains(root)) roots.Add(root);
        root.RootScene = sceneName;
        StructureChanged();
    }

    internal void RemoveRoot(SceneObject root)
    {
        roots.Remove(root);
        StructureChanged();
    }

    internal int RootIndex(SceneObject root) => roots.IndexOf(root);

    internal void Attach(SceneObject node)
    {
        // The whole tree gets its World before anything wakes, so an Awake near the top can
        // already use objects further down.
        SetWorld(node, this);
        StructureChanged();
        if (node.ActiveInHierarchy) ActivateTree(node);

        static void SetWorld(SceneObject n, World? w)
        {
            n.World = w;
            foreach (var child in n.Children) SetWorld(child, w);
        }
    }

    internal void Detach(SceneObject node, bool wasActive)
    {
        // The caller passes wasActive because the parent has already changed, so ActiveInHierarchy
        // no longer tells the old state. OnDisable runs before World is cleared and can still
        // reach it. Awoken stays set, so joining a world again does not repeat Awake.
        if (wasActive) DeactivateTree(node, true);
        Clear(node);
        StructureChanged();

        static void Clear(SceneObject n)
        {
            n.World = null;
            foreach (var child in n.Children) Clear(child);
        }
    }

    internal void HierarchyActivationChanged(SceneObject node, bool nowActive)
    {
        if (nowActive) ActivateTree(node);
        else DeactivateTree(node, true);
    }

    private void ActivateTree(SceneObject node)
    {
        if (!node.ActiveSelf || node.IsDestroyed) return;
        foreach (var component in node.Components.ToArray())
        {
            if (!node.ActiveInHierarchy || node.World != this) return; // a callback switched it off again
            Wake(component);
        }
        // Children wake after their parent's components. If the last of those callbacks switched
        // this object off, the check at the top of the component loop stops each child in turn.
        foreach (var child in node.Children.ToArray()) ActivateTree(child);
    }

    private void DeactivateTree(SceneObject node, bool isRoot)
    {
        // The root of the change is exempt because SetActive(false) has already cleared its own
        // flag. A child with its flag off was asleep before, so its branch is skipped.
        if (!isRoot && !node.ActiveSelf) return; // already inactive before this change
        foreach (var component in node.Components.ToArray())
        {
            // Routines stop here even for components that are not Live: disabling a component
            // alone goes through Sleep, which leaves its routines running.
            component.StopAllRoutines();
            if (component.Live) Sleep(component);
        }
        foreach (var child in node.Children.ToArray()) DeactivateTree(child, false);
    }

    private void Wake(Component component)
    {
        if (component.IsDestroyed) return;
        if (!component.Awoken)
        {
            // Set before the call, so an Awake that throws or leads back into Wake is not run
            // twice. Awake also runs for a disabled component, as Enabled is tested only
            // afterwards.
            component.Awoken = true;
            Call(component, static c => c.Awake());
        }
        // Tested after Awake, because Awake may have disabled or destroyed the component, switched
        // its object off, or already caused a nested Wake that made it Live.
        if (component.Enabled && !component.Live && component.SceneObject.ActiveInHierarchy && !component.IsDestroyed)
        {
            // Live and the lists are set before OnEnable, so an OnEnable that disables its own
            // component reaches Sleep and is taken out of them again.
            component.Live = true;
            var (update, late) = component.FrameOverrides;
            if (update) updaters.Add(component);
            if (late) lateUpdaters.Add(component);
            if (!component.Started && !component.StartQueued)
            {
                component.StartQueued = true;
                startQueue.Add(component);
            }
            Call(component, static c => c.OnEnable());
        }
    }

    private void Sleep(Component component)
    {
        component.Live = false;
        updaters.Remove(component);
        lateUpdaters.Remove(component);
        Call(component, static c => c.OnDisable());
    }

    internal void ComponentAdded(Component component)
    {
        if (component.SceneObject.ActiveInHierarchy) Wake(component);
    }

    internal void ComponentEnabledChanged(Component component)
    {
        // Enabling under an inactive object does nothing yet; ActivateTree wakes the component
        // when the object becomes active.
        if (component.Enabled && component.SceneObject.ActiveInHierarchy) Wake(component);
        else if (!component.Enabled && component.Live) Sleep(component);
    }

    internal void AddRoutine(FrameRoutine routine) => routines.Add(routine);

    internal void QueueDestroy(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.PendingDestroy && !o.IsDestroyed:
                o.PendingDestroy = true;
                destroyQueue.Add(o);
                break;
            case Component c when !c.PendingDestroy && !c.IsDestroyed:
                c.PendingDestroy = true;
                destroyQueue.Add(c);
                break;
        }
    }

    // the components being started: a list kept for the purpose, so starting allocates nothing
    private readonly List<Component> startBatch = [];
    private bool inStarts;

    internal void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // a start run from inside another (a frame stepped by a Start) takes its own copy
        var nested = inStarts;
        var batch = nested ? new List<Component>(startQueue) : startBatch;
        if (!nested) { batch.Clear(); batch.AddRange(startQueue); }
        // Emptied before any Start runs, so components woken by a Start wait for the next
        // RunStarts.
        startQueue.Clear();
        inStarts = true;
        try
        {
            foreach (var component in batch)
            {
                // Cleared even when the component is skipped below; otherwise Wake would not queue
                // it again.
                component.StartQueued = false;
                if (component.Started || component.IsDestroyed) continue;
                if (!component.Live)
                {
                    continue; // it starts when it is next enabled
                }
                // Set before the call, so a Start that throws is not retried, and a frame stepped
                // from inside Start already counts the component as started.
                component.Started = true;
                Call(component, static c => c.Start());
            }
        }
        finally
        {
            if (!nested)
            {
                batch.Clear();
                inStarts = false;
            }
        }
    }

    internal void RunUpdates() => RunPass(updaters, late: false);

    internal void RunLateUpdates() => RunPass(lateUpdaters, late: true);

    /// <summary>
    /// One flag covers both updates and late updates because they share passComponents.
    /// </summary>
    private bool inPass, inRoutines;

    private void RunPass(List<Component> list, bool late)
    {
        // a pass started from inside another (a frame stepped by a component) takes its own copy
        var nested = inPass;
        var pass = nested ? new List<Component>(list) : passComponents;
        if (!nested) { pass.Clear(); pass.AddRange(list); }
        inPass = true;
        try
        {
            foreach (var component in pass)
            {
                // Checked at each turn, since an earlier callback in this pass may have put the
                // component to sleep or destroyed it.
                if (!component.Live || !component.Started || component.IsDestroyed) continue;
                if (late) Call(component, static c => c.LateUpdate());
                else Call(component, static c => c.Update());
            }
        }
        finally
        {
            if (!nested)
            {
                pass.Clear();
                inPass = false;
            }
        }
    }

    internal void RunRoutines(float deltaTime)
    {
        if (routines.Count == 0) return;
        var nested = inRoutines;
        var pass = nested ? new List<FrameRoutine>(routines) : passRoutines;
        if (!nested) { pass.Clear(); pass.AddRange(routines); }
        inRoutines = true;
        try
        {
            foreach (var routine in pass)
                if (routine.IsRunning) routine.Step(deltaTime, firstStep: false);
        }
        finally
        {
            if (!nested)
            {
                pass.Clear();
                inRoutines = false;
            }
        }
        // Stopped routines are removed after the pass. A nested run may do this too, since the
        // outer loop walks its own snapshot and not this list.
        routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Runs the destroys queued during the frame, including those that destroys queue.</summary>
    internal void FlushDestroys()
    {
        // Each round takes the whole queue, so a destroy requested by an OnDestroy in round one
        // runs in round two. After 64 rounds anything left stays queued for the next call.
        for (var guard = 0; destroyQueue.Count > 0 && guard < 64; guard++)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var target in batch)
            {
                if (target is SceneObject o) DestroyNow(o);
                else if (target is Component c) DestroyNow(c);
            }
        }
    }

    internal void DestroyNow(SceneObject node)
    {
        if (node.IsDestroyed) return;
        // Sleeping the whole tree first means its OnDisable calls come before the first OnDestroy.
        if (node.World == this && node.ActiveInHierarchy) DeactivateTree(node, true);
        DestroyTree(node);
        if (node.Parent is null) RemoveRoot(node);
        else node.DetachFromParentForDestroy();
        StructureChanged();
    }

    private void DestroyTree(SceneObject node)
    {
        // callbacks may add children or components to the dying object: they go with it
        for (var guard = 0; guard < 16; guard++)
        {
            // Destroyed children stay in the list, so the filter is what lets a later round see
            // just the newcomers and the loop end.
            var children = node.Children.Where(static c => !c.IsDestroyed).ToArray();
            var components = node.Components.Where(static c => !c.IsDestroyed).ToArray();
            if (children.Length == 0 && components.Length == 0) break;
            foreach (var child in children) DestroyTree(child);
            foreach (var component in components) FinishComponent(component);
        }
        node.IsDestroyed = true;
        node.PendingDestroy = false;
        node.World = null;
    }

    private void DestroyNow(Component component)
    {
        if (component.IsDestroyed) return;
        component.StopAllRoutines();
        if (component.Live) Sleep(component);
        FinishComponent(component);
        component.SceneObject.RemoveComponentNow(component);
    }

    private void FinishComponent(Component component)
    {
        if (component.IsDestroyed) return;
        component.StopAllRoutines();
        if (component.Live) Sleep(component); // woke during the destroy (an OnDisable made it)
        // A component that never woke gets no OnDestroy, though Destroyed is still raised.
        // IsDestroyed is set after the call, so it still reads false inside OnDestroy.
        if (component.Awoken) Call(component, static c => c.OnDestroy());
        component.IsDestroyed = true;
        component.PendingDestroy = false;
        try { component.RaiseDestroyed(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Destroys every root that does not survive scene loads, at once.</summary>
    internal void UnloadScene()
    {
        // roots made by the unloading objects' callbacks belong to the old scene too
        for (var guard = 0; guard < 16; guard++)
        {
            var doomed = roots.Where(static r => !r.SurvivesSceneLoads && !r.IsDestroyed).ToArray();
            if (doomed.Length == 0) break;
            foreach (var root in doomed) DestroyNow(root);
        }
    }

    internal void DestroyAll()
    {
        // Unlike UnloadScene, this also takes roots marked to survive scene loads.
        foreach (var root in roots.ToArray()) DestroyNow(root);
    }

    internal void Broadcast(Action<Component> call)
    {
        foreach (var root in roots.ToArray()) Visit(root);

        void Visit(SceneObject node)
        {
            if (!node.ActiveSelf || node.IsDestroyed) return;
            // Live is read just before each call, so a component disabled by an earlier receiver
            // is passed over.
            foreach (var component in node.Components.ToArray())
                if (component.Live) Call(component, call);
            foreach (var child in node.Children.ToArray()) Visit(child);
        }
    }

    public List<T> FindComponents<T>() where T : class
    {
        var found = new List<T>();
        foreach (var root in roots) found.AddRange(root.GetComponentsInChildren<T>(includeInactive: true));
        return found;
    }

    /// <summary>An object by path from the roots, such as "Canvas/Panel/Title".</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        var first = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.Name != first || root.IsDestroyed) continue;
            if (slash < 0) return root;
            // For "Canvas/Panel/Title" the slash is at 6, so first is "Canvas" and the root
            // searches for "Panel/Title". On a miss the loop goes on, as another root may share
            // the name. "Canvas/" leaves an empty rest and yields the root itself.
            if (root.Find(path[(slash + 1)..]) is { } hit) return hit;
        }
        return null;
    }

    private static void Call(Component component, Action<Component> call)
    {
        try { call(component); }
        catch (Exception e) { Log.Exception(e); }
    }
}
