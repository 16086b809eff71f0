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
/// </summary>
public class GameHost : IDisposable
{
    private readonly List<IEngineSystem> systems = [];
    private IEngineSystem[] systemsNow = [];

    public GameHost()
    {
        Current?.Dispose();
        Current = this;
        World = new World(this);
        Scenes = new SceneManagerState(this);
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Time.Reset();
    }

    public static GameHost? Current { get; private set; }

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
        try
        {
            Time.DeltaTime = float.IsFinite(deltaTime) ? Math.Max(0, deltaTime) : 0; // a bad frame time must not poison the clock
            Time.TimeSinceStart += Time.DeltaTime;
            Time.FrameCount++;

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
        if (ReferenceEquals(Current, this))
        {
            Current = null;
            MainThread.Unbind();
            MainThread.Clear();
        }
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
