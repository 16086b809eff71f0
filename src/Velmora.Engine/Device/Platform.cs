using Velmora.Engine.Hosting;

namespace Velmora.Engine.Device;

/// <summary>
/// The device services the app uses. Each starts as the real desktop implementation (made on
/// first use) and may be replaced by the host or by tests; <see cref="Reset"/> brings the
/// defaults back.
/// </summary>
public static class Platform
{

    public static IClipboard Clipboard
    {
        get => CurrentHost.Services.Get<IClipboard>(() => Clipboards.CreateDefault());
        set => CurrentHost.Services.Set(value);
    }

    public static IScreen Screen
    {
        get => CurrentHost.Services.Get<IScreen>(() => new WindowScreen());
        set => CurrentHost.Services.Set(value);
    }

    public static INetworkInterfaces NetworkInterfaces
    {
        get => CurrentHost.Services.Get<INetworkInterfaces>(() => new SystemNetworkInterfaces());
        set => CurrentHost.Services.Set(value);
    }

    public static IBrowser Browser
    {
        get => CurrentHost.Services.Get<IBrowser>(() => new SystemBrowser());
        set => CurrentHost.Services.Set(value);
    }

    public static IAppProcess Process
    {
        get => CurrentHost.Services.Get<IAppProcess>(() => new AppProcess());
        set => CurrentHost.Services.Set(value);
    }

    /// <summary>Off until the host installs one configured from the app's settings.</summary>
    public static ILocationService Location
    {
        get => CurrentHost.Services.Get<ILocationService>(() => new SettingLocationService());
        set => CurrentHost.Services.Set(value);
    }

    /// <summary>The app's version text; defaults to the entry assembly's.</summary>
    public static string Version
    {
        get => CurrentHost.Services.Get(() => new VersionText(AppVersion.Current)).Text;
        set => CurrentHost.Services.Set(value is null ? null : new VersionText(value));
    }

    public static void Reset()
    {
        var services = CurrentHost.Services;
        services.Set<IClipboard>(null);
        services.Set<IScreen>(null);
        services.Set<INetworkInterfaces>(null);
        services.Set<IBrowser>(null);
        services.Set<IAppProcess>(null);
        services.Set<ILocationService>(null);
        services.Set<VersionText>(null);
    }

    /// <summary>The version as a service of its own.</summary>
    public sealed record VersionText(string Text);
}
