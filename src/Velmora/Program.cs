using System.Runtime.InteropServices;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Scenes.Loading;
using Velmora.UI;

namespace Velmora;

/// <summary>
/// The program: reads the settings, opens the window, starts the backend and the app, runs the loop
/// and shuts everything down cleanly.
/// <para>Switches: --screenshot PATH --frames N (save a frame and quit), --size WxH, --startup-report.
/// Settings: --Section:Key=value, VELMORA_Section__Key, or appsettings.json.</para>
/// </summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>The program's start-up and loop; a test program passes a hook that opens a screen once the app runs.</summary>
    public static int Run(string[] args, IAppStartHook? hook)
    {
        WindowHost.PrepareEnvironment(composeCache: Path.Combine(Velmora.Engine.Storage.DataFolder.Resolve(), "compose-cache"));
        StartupTimes.Mark("main");
        // what the loading screen's first frame draws is read and painted on workers while the switches are
        // read and the window opens, and so are the settings
        Fonts.Warm();
        Artwork.Warm();
        var settingsRead = Task.Run(() =>
        {
            var loaded = AppSettings.Load(args);
            StartupTimes.Mark("settings");
            return loaded;
        });
        var switches = AppCommandLine.Parse(args);
        StartupTimes.Mark("switches");
        // the GL driver is loaded on a worker while the rest starts (after the switches: the loader's lock
        // would hold up the frame thread's own first libraries)
        _ = Task.Run(() =>
        {
            WindowHost.PrepareGraphics();
            StartupTimes.Mark("gl-driver");
        });
        if (switches.HelpAsked)
        {
            Console.WriteLine(AppCommandLine.Help());
            return 0;
        }
        if (switches.Errors.Count > 0)
        {
            foreach (var e in switches.Errors) Console.Error.WriteLine(e);
            Console.Error.WriteLine("See --help.");
            return 2;
        }
        SoundClips.Warm(); // synthesised on a worker while the window opens
        var startsApp = hook?.StartsApp ?? true;
        // (the tasks the frame thread starts take no value type: code generic over one is compiled on first use)
        if (startsApp) _ = Task.Run(() => { LoadingScene.Rehearse(); });

        // the server starts on a worker as soon as the settings are read
        var early = settingsRead.ContinueWith(
            read =>
            {
                var loaded = read.GetAwaiter().GetResult();
                return new EarlyStart(loaded, startsApp ? VelmoraApp.StartBackend(loaded) : null);
            },
            CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        // the sound device opens on a worker too: it needs nothing of the window
        var audio = Task.Run(() => new AudioSystem());
        // and so is the service container built: it is handed the window's host once that is open
        var gameHost = new TaskCompletionSource<GameHost>(TaskCreationOptions.RunContinuationsAsynchronously);
        var container = startsApp
            ? Task.Run(async () =>
            {
                var services = AppHost.BuildAhead(gameHost.Task, await settingsRead.ConfigureAwait(false));
                StartupTimes.Mark("container");
                return services;
            })
            : null;
        StartupTimes.Mark("window-opening");
        using var host = new WindowHost(switches.Window);
        StartupTimes.Mark("window");
        AppSettings settings;
        VelmoraApp.PendingBackend? backend;
        try { (settings, backend) = early.GetAwaiter().GetResult(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or InvalidDataException)
        {
            Console.Error.WriteLine("The settings could not be read: " + e.Message);
            return 2;
        }
        var services = container?.GetAwaiter().GetResult();
        // Ctrl+C, a stop request and a closed terminal end the loop on the frame thread, so the server and
        // the stores shut down cleanly; a second one while that has not happened ends the process at once.
        var stopping = 0;
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, Stop);
        void Stop(PosixSignalContext context)
        {
            if (Interlocked.Exchange(ref stopping, 1) == 1) return;
            context.Cancel = true;
            Log.Info("Stopping: " + context.Signal);
            MainThread.Post(host.Quit);
        }
        host.AddSystem(audio.GetAwaiter().GetResult());
        Platform.Clipboard = new RaylibClipboard();
        AppSettings.Current = settings;
        gameHost.SetResult(host);
        StartupTimes.Mark("audio");

        if (!startsApp)
        {
            hook!.BeforeStart(host);
            return host.Run();
        }

        // the window draws the loading screen from its first frame while the backend starts behind it
        var app = VelmoraApp.Begin(host, settings, backend, services);
        StartupTimes.Mark("services");
        StartupTimes.Watch(host, quitWhenSignInShows: switches.StartupReport);
        try
        {
            hook?.BeforeStart(host);
            app.Run();
            StartupTimes.Mark("loading-scene");
            if (hook is not null && !hook.AfterStart(host, app)) return app.StartError is null ? 4 : 3;
            var code = host.Run();
            return app.StartError is null ? code : 3;
        }
        finally
        {
            app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private sealed record EarlyStart(AppSettings Settings, VelmoraApp.PendingBackend? Backend);
}
