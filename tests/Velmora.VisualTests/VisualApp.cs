using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;

namespace Velmora.VisualTests;

/// <summary>
/// The whole app on a host of the caller's choosing (headless for the screenshot run, a window for
/// the browser), against the embedded server on a SQLite file in a fresh data folder.
/// </summary>
public sealed class VisualApp : IAsyncDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>The point-of-sale key of every club on the embedded server of a visual run.</summary>
    public const string TillKey = "visual-scenes-till-key-5d1e";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string folder;
    private readonly bool ownsFolder;

    private VisualApp(GameHost host, VelmoraApp? app, string folder, bool ownsFolder)
    {
        Host = host;
        App = app;
        this.folder = folder;
        this.ownsFolder = ownsFolder;
    }

    public GameHost Host { get; }

    /// <summary>The app, for scenes that need it; widget scenes run without one.</summary>
    public VelmoraApp? App { get; }

    public string? Scene => Host.Scenes.ActiveSceneName;

    /// <summary>A headless host of the given size with the real interface and a silent audio device.</summary>
    public static HeadlessHost HeadlessHost(int width, int height, out HeadlessRenderer renderer)
    {
        var host = new HeadlessHost();
        renderer = new HeadlessRenderer(width, height);
        UiSystem.Install(host, renderer, new ScriptedInputSource());
        host.AddSystem(new AudioSystem(new SilentAudioBackend()));
        return host;
    }

    /// <summary>Fresh stores in a new data folder; the app itself only when <paramref name="withApp"/>.</summary>
    public static async Task<VisualApp> StartAsync(GameHost host, bool withApp, string? dataFolder = null)
    {
        var owns = dataFolder is null;
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "velmora-visual-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, folder);
        Prefs.Store = new PreferenceStore(folder);
        Credentials.Store = new CredentialStore(folder);
        Platform.Reset();
        Platform.Browser = new NoBrowser();
        BackendService.ResetSession();
        if (!withApp) return new VisualApp(host, null, folder, owns);

        var settings = AppSettings.From(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Backend:Database"] = Path.Combine(folder, VelmoraApp.DatabaseFileName),
                ["Location"] = "off",
            }).Build());
        var app = await VelmoraApp.StartAsync(host, settings, server =>
        {
            // every demo club's till takes the same key, for the redeemed-voucher scene
            for (var club = 1; club <= 40; club++) server.Configuration[$"PointOfSale:Keys:{club}"] = TillKey;
        });
        app.Run();
        return new VisualApp(host, app, folder, owns);
    }

    /// <summary>
    /// Runs frames until the condition holds. The server answers on its own threads, so the bound is
    /// generous; it only ends a scene that would otherwise never open.
    /// </summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience || Host.QuitRequested) return false;
            Host.RunFrame(Frame);
        }
        return true;
    }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++) Host.RunFrame(Frame);
    }

    public async ValueTask DisposeAsync()
    {
        Host.Quit();
        if (App is not null) await App.DisposeAsync();
        Host.Dispose();
        BackendService.ResetSession();
        Prefs.Reset();
        Credentials.Reset();
        Platform.Reset();
        Environment.SetEnvironmentVariable(DataFolder.OverrideVariable, null);
        if (!ownsFolder) return;
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }

    private sealed class NoBrowser : IBrowser
    {
        public bool OpenUrl(string address) => true;
        public bool OpenInAppWindow(string address) => true;
    }
}
