/*
 * Sets the sleep timeout at start and again on each update, so a value set elsewhere is soon
 * overwritten.
 */
using Velmora.Engine;
using Velmora.Engine.Device;

namespace Velmora.UI;

/// <summary>Keeps the screen from sleeping.</summary>
public sealed class NeverSleep : Component
{
    protected override void Start() => Platform.Screen.SleepTimeout = ScreenSleep.NeverSleep;

    protected override void Update() => Platform.Screen.SleepTimeout = ScreenSleep.NeverSleep;
}
