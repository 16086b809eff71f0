/*
 * Provides three components that tests attach to scene objects. Recorder turns each callback it
 * overrides into a line such as "a.Update", Hooks hands control to a delegate the test supplies,
 * and Idle overrides nothing and so can own routines without side effects.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Engine.Tests.Scenes;

/// <summary>Writes every lifecycle moment it sees into a shared journal.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Tests replace this list with their own, so several recorders write to one list and their
    /// relative order can be checked.
    /// </summary>
    public List<string> Journal = [];
    public string Id = "r";

    private void Note(string what) => Journal.Add($"{Id}.{what}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
    protected internal override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected internal override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected internal override void OnApplicationQuit() => Note("Quit");
}

internal sealed class Idle : Component
{
    public IEnumerator Run(IEnumerator body) => body;
}

/// <summary>Runs a test's code inside chosen lifecycle moments.</summary>
internal sealed class Hooks : Component
{
    /// <summary>
    /// A moment left null does nothing, so a test sets only those it needs.
    /// </summary>
    public Action<Hooks>? Awoke, Disabled, Destroying;

    protected internal override void Awake() => Awoke?.Invoke(this);
    protected internal override void OnDisable() => Disabled?.Invoke(this);
    protected internal override void OnDestroy() => Destroying?.Invoke(this);
}
