namespace Velmora.Engine.Device;

/// <summary>
/// The device services the app uses. Each starts as the real desktop implementation (made on
/// first use) and may be replaced by the host or by tests; <see cref="Reset"/> brings the
/// defaults back.
/// </summary>
public static class Platform
{
    private static IClipboard? clipboard;
    private static IScreen? screen;
    private static INetworkInterfaces? network;
    private static IBrowser? browser;
    private static IAppProcess? process;
    private static ILocationService? location;
    private static string? version;

    public static IClipboard Clipboard
    {
        get => clipboard ??= Clipboards.CreateDefault();
        set => clipboard = value;
    }

    public static IScreen Screen
    {
        get => screen ??= new WindowScreen();
        set => screen = value;
    }

    public static INetworkInterfaces NetworkInterfaces
    {
        get => network ??= new SystemNetworkInterfaces();
        set => network = value;
    }

    public static IBrowser Browser
    {
        get => browser ??= new SystemBrowser();
        set => browser = value;
    }

    public static IAppProcess Process
    {
        get => process ??= new AppProcess();
        set => process = value;
    }

    /// <summary>Off until the host installs one configured from the app's settings.</summary>
    public static ILocationService Location
    {
        get => location ??= new SettingLocationService();
        set => location = value;
    }

    /// <summary>The app's version text; defaults to the entry assembly's.</summary>
    public static string Version
    {
        get => version ??= AppVersion.Current;
        set => version = value;
    }

    public static void Reset()
    {
        clipboard = null;
        screen = null;
        network = null;
        browser = null;
        process = null;
        location = null;
        version = null;
    }
}
