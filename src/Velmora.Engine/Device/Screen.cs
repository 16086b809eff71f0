namespace Velmora.Engine.Device;

public enum ScreenOrientation
{
    /// <summary>Landscape with the device's left side down: on desktop, the window keeps its landscape shape.</summary>
    LandscapeLeft,

    /// <summary>Free rotation: on desktop, the window may take any shape (pages that rotate are shown).</summary>
    AutoRotation,
}

public enum ScreenSleep
{
    /// <summary>The system's own screen-saver rules apply.</summary>
    SystemSetting,

    /// <summary>The screen is kept awake while the app runs.</summary>
    NeverSleep,
}

/// <summary>
/// The screen's orientation and sleep settings. The renderer listens to the events and maps
/// them onto the window; the events fire only when a value actually changes.
/// </summary>
public interface IScreen
{
    ScreenOrientation Orientation { get; set; }
    ScreenSleep SleepTimeout { get; set; }

    event Action<ScreenOrientation>? OrientationChanged;
    event Action<ScreenSleep>? SleepTimeoutChanged;
}

/// <summary>Holds the window's orientation and sleep modes for the renderer.</summary>
public sealed class WindowScreen : IScreen
{
    private ScreenOrientation orientation = ScreenOrientation.LandscapeLeft;
    private ScreenSleep sleep = ScreenSleep.SystemSetting;

    public event Action<ScreenOrientation>? OrientationChanged;
    public event Action<ScreenSleep>? SleepTimeoutChanged;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (orientation == value)
                return;
            orientation = value;
            OrientationChanged?.Invoke(value);
        }
    }

    public ScreenSleep SleepTimeout
    {
        get => sleep;
        set
        {
            if (sleep == value)
                return;
            sleep = value;
            SleepTimeoutChanged?.Invoke(value);
        }
    }
}
