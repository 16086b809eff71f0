namespace Velmora.Engine;

/// <summary>A part of the engine that joins every frame: input, layout, drawing, audio.</summary>
public interface IEngineSystem
{
    /// <summary>After the main-thread queue is drained, before any component updates (input).</summary>
    void BeginFrame() { }

    /// <summary>After updates, routines and late updates (layout, audio bookkeeping).</summary>
    void PostUpdate() { }

    /// <summary>Draws the frame.</summary>
    void Render() { }

    /// <summary>The host is shutting down.</summary>
    void Shutdown() { }
}

/// <summary>
/// Runs the world one frame at a time on one thread: drain the main-thread queue, begin-frame systems
/// (input), starts, updates, routines, late updates, post-update systems (layout), render, then the
/// destroys and the scene load asked for during the frame.
/// <para>A host owns its frame state: time, input, the interface and event systems, the layout's
/// version, the singleton slots and the main-thread queue. The engine's static entry points
/// (<see cref="Time"/>, <see cref="Input"/>, <see cref="MainThread"/> …) read the current host: the one
/// made in the calling flow of execution (a test's, and the tasks and threads it starts), else the one
/// made last under the flow's services (<see cref="Hosting.CurrentHost"/>: a host made inside an async
/// helper, whose own flow ended when the helper returned), else the process's (the program's window).</para>
/// </summary>
public class GameHost : IDisposable
{
    private static readonly AsyncLocal<GameHost?> Flow = new();
    private static GameHost? process;
    // the host whose frame runs on this thread, for the frame's length: found without a flow lookup
    [ThreadStatic] private static GameHost? inFrame;
    private readonly Hosting.HostServices services;

    private readonly List<IEngineSystem> systems = [];
    private IEngineSystem[] systemsNow = [];
    private readonly Dictionary<Type, Component> singletons = [];

    public GameHost()
    {
        // a second host made under the same services replaces the first; a host of an outer flow with
        // other services (a test's, when a task of it makes a host of its own) keeps running
        services = Hosting.CurrentHost.Services;
        services.FrameHost?.Dispose();
        Flow.Value = this;
        services.FrameHost = this;
        World = new World(this);
        Scenes = new SceneManagerState(this);
        MainThread.BindToCurrentThread();
    }

    /// <summary>The host of the calling flow, else of its services, else the process's; null when none runs.</summary>
    public static GameHost? Current => inFrame ?? Flow.Value ?? Hosting.CurrentHost.Services.FrameHost ?? Volatile.Read(ref process);

    /// <summary>Makes this the host of the whole process as well (the program's window), for threads that did not start from its flow.</summary>
    public void UseForProcess() => Volatile.Write(ref process, this);

    public FrameTime Time { get; } = new();

    public InputState Input { get; } = new();

    public FrameQueue MainThread { get; } = new();

    /// <summary>The layout's dirty flag and version.</summary>
    public UI.LayoutState Layout { get; } = new();

    /// <summary>The interface and event systems installed on this host.</summary>
    public UI.UiSystem? UiSystem { get; internal set; }
    public UI.EventSystem? EventSystem { get; internal set; }

    /// <summary>Modal overlays shown, in the order they were shown.</summary>
    internal List<UI.ModalOverlay> ShownModals { get; } = [];

    /// <summary>The overall volume over every audio source of this host, 0..1.</summary>
    public float ListenerVolume
    {
        get => listenerVolume;
        set => listenerVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }
    private float listenerVolume = 1f;

    internal T? Singleton<T>() where T : Component =>
        singletons.TryGetValue(typeof(T), out var c) ? (T)c : null;

    internal void SetSingleton(Type type, Component component) => singletons[type] = component;

    internal void ClearSingleton(Type type, Component component)
    {
        if (singletons.TryGetValue(type, out var known) && ReferenceEquals(known, component)) singletons.Remove(type);
    }

    /// <summary>The container the app built for this host; components resolve what they need from it.</summary>
    public IServiceProvider? Services { get; set; }

    public World World { get; }

    public SceneManagerState Scenes { get; }

    public IReadOnlyList<IEngineSystem> Systems => systems;

    public bool IsInFrame { get; private set; }

    /// <summary>Raised after every frame, once it was drawn and its scene load ran.</summary>
    public event Action? FrameEnded;

    public bool QuitRequested { get; private set; }

    public bool IsDisposed { get; private set; }

    public T AddSystem<T>(T system) where T : IEngineSystem
    {
        systems.Add(system);
        systemsNow = [.. systems];
        return system;
    }

    public T? GetSystem<T>() where T : class, IEngineSystem => systems.OfType<T>().FirstOrDefault();

    public void RunFrame(float deltaTime)
    {
        if (IsDisposed) throw new ObjectDisposedException(nameof(GameHost));
        IsInFrame = true;
        var outer = inFrame;
        inFrame = this;
        var outerThread = MainThread.EnterFrame();
        try
        {
            Time.Advance(deltaTime);

            MainThread.Drain();
            var now = systemsNow;
            foreach (var system in now) Phase(system, 0);
            World.RunStarts();
            World.RunUpdates();
            World.RunRoutines(Time.DeltaTime);
            World.RunLateUpdates();
            foreach (var system in now) Phase(system, 1);
            foreach (var system in now) Phase(system, 2);
            World.FlushDestroys();
            Scenes.RunPendingLoad();
            World.FlushDestroys();
        }
        finally
        {
            IsInFrame = false;
            inFrame = outer;
            MainThread.ExitFrame(outerThread);
        }
        FrameEnded?.Invoke();
    }

    public void SetFocus(bool hasFocus) => World.Broadcast(c => c.OnApplicationFocus(hasFocus));

    public void SetPaused(bool paused) => World.Broadcast(c => c.OnApplicationPause(paused));

    /// <summary>Tells every component the app is quitting and asks the loop to stop.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        World.Broadcast(c => c.OnApplicationQuit());
    }

    public virtual void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        World.DestroyAll();
        foreach (var system in systems) Guard(system.Shutdown);
        MainThread.Unbind();
        MainThread.Clear();
        singletons.Clear();
        ShownModals.Clear();
        if (ReferenceEquals(Flow.Value, this)) Flow.Value = null;
        Interlocked.CompareExchange(ref process, null, this);
        services.ForgetFrameHost(this);
        GC.SuppressFinalize(this);
    }

    // one phase of a system without a delegate per call
    private static void Phase(IEngineSystem system, int phase)
    {
        try
        {
            switch (phase)
            {
                case 0: system.BeginFrame(); break;
                case 1: system.PostUpdate(); break;
                default: system.Render(); break;
            }
        }
        catch (Exception e) { Log.Exception(e); }
    }

    private static void Guard(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>A host with no window: tests step frames with chosen durations.</summary>
public class HeadlessHost : GameHost
{
    public const float DefaultFrame = 1f / 60f;

    public void Step(float deltaTime = DefaultFrame) => RunFrame(deltaTime);

    public void RunFrames(int count, float deltaTime = DefaultFrame)
    {
        for (var i = 0; i < count; i++) RunFrame(deltaTime);
    }

    /// <summary>Steps until the condition holds; false when it still fails after maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10_000, float deltaTime = DefaultFrame)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(deltaTime);
        }
        return condition();
    }
}
