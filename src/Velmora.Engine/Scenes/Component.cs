using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Velmora.Engine;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The host drives it through fixed moments:
/// <see cref="Awake"/> when it first becomes part of an active object in the world,
/// <see cref="OnEnable"/>/<see cref="OnDisable"/> on every transition of "active and enabled",
/// <see cref="Start"/> before its first <see cref="Update"/>, <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame, focus, pause and quit broadcasts, and
/// <see cref="OnDestroy"/> when it is destroyed at the end of a frame.
/// </summary>
public abstract class Component
{
    private static readonly ConcurrentDictionary<Type, (bool update, bool late)> Overrides = new();
    private bool enabled = true;
    private readonly List<FrameRoutine> routines = [];

    public SceneObject SceneObject { get; internal set; } = null!;

    public string Name => SceneObject.Name;

    /// <summary>The host whose world holds the object, else the running one.</summary>
    public GameHost? Host => SceneObject?.World?.Host ?? GameHost.Current;

    internal bool Awoken;
    internal bool Live; // OnEnable has run and OnDisable has not
    internal bool Started;
    internal bool StartQueued;
    internal bool PendingDestroy;

    public bool IsDestroyed { get; internal set; }

    /// <summary>Raised after <see cref="OnDestroy"/>; static instance slots clear themselves here.</summary>
    public event Action<Component>? Destroyed;

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            SceneObject?.World?.ComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => Live;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a routine: it runs at once up to its first yield, then once per frame.</summary>
    public FrameRoutine StartRoutine(IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new FrameRoutine(this, body);
        if (IsDestroyed || SceneObject?.World is null || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine not started: '{SceneObject?.Name}' is not active");
            routine.Stop();
            return routine;
        }
        routines.Add(routine);
        SceneObject.World.AddRoutine(routine);
        routine.Step(0, firstStep: true);
        return routine;
    }

    public void StopRoutine(FrameRoutine? routine)
    {
        if (routine is not null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines()
    {
        foreach (var routine in routines.ToArray()) routine.Stop();
    }

    internal void ForgetRoutine(FrameRoutine routine) => routines.Remove(routine);

    internal int RunningRoutines => routines.Count;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationFocus(bool hasFocus) { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }

    internal void RaiseDestroyed() => Destroyed?.Invoke(this);

    internal (bool update, bool late) FrameOverrides => Overrides.GetOrAdd(GetType(), static t => (
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component),
        t.GetMethod(nameof(LateUpdate), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(Component)));

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? target) => target?.Destroy();

    /// <summary>Destroys one component at the end of the frame.</summary>
    public static void Destroy(Component? target) => target?.SceneObject.RemoveComponentAtEndOfFrame(target);

    /// <summary>Copies a template under the parent (or as a root of the current scene when null).</summary>
    public static SceneObject Instantiate(Prefab template, SceneObject? parent = null) => template.Instantiate(parent);

    /// <summary>A service of the running host: what the program or a test put in place, else the app's container.</summary>
    public static T? Service<T>() where T : class =>
        Hosting.CurrentHost.Services.Find<T>() ?? GameHost.Current?.Services?.GetService(typeof(T)) as T;

    /// <summary>Live components of a type anywhere in the world, active or not.</summary>
    public static IReadOnlyList<T> FindObjectsOfType<T>() where T : class =>
        GameHost.Current?.World.FindComponents<T>() ?? [];

    public static T? FindObjectOfType<T>() where T : class =>
        FindObjectsOfType<T>().FirstOrDefault();
}

/// <summary>
/// A component reached through a static <c>Instance</c>. The newest instance takes the slot when it
/// wakes, and the slot is cleared when that instance is destroyed.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    /// <summary>The running host's instance (see <see cref="GameHost.Current"/>).</summary>
    public static T? Instance => GameHost.Current?.Singleton<T>();

    protected internal override void Awake()
    {
        if (Host is not { } host) return;
        host.SetSingleton(typeof(T), this);
        Destroyed += c => host.ClearSingleton(typeof(T), c);
    }
}
