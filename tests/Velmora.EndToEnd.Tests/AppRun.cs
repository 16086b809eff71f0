using System.Diagnostics;
using Microsoft.Extensions.Configuration;
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Audio;
using Velmora.Engine.Device;
using Velmora.Engine.Rendering;
using Velmora.Engine.Storage;
using Velmora.Engine.UI;

namespace Velmora.EndToEnd.Tests;

/// <summary>
/// One run of the whole app with no window: a headless host with the real interface, the embedded
/// server on the given SQLite file and the stores in the given data folder. A new run over the same
/// folder is what starting the app again looks like: the statics start fresh, the files stay.
/// </summary>
public sealed class AppRun : IAsyncDisposable
{
    private const float Frame = 1f / 60f;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly AppRunState state;

    private AppRun(AppRunState state, HeadlessHost host, VelmoraApp app, ScriptedInputSource input)
    {
        this.state = state;
        Host = host;
        App = app;
        Input = input;
        Host.Scenes.SceneLoaded += name => Scenes.Add(name);
    }

    public HeadlessHost Host { get; }
    public VelmoraApp App { get; }

    /// <summary>The pointer and keys, as the window would deliver them.</summary>
    public ScriptedInputSource Input { get; }

    /// <summary>Every scene loaded in this run, in order.</summary>
    public List<string> Scenes { get; } = [];

    public string? Scene => Host.Scenes.ActiveSceneName;

    // not async: the run's host services, entered here, stay the caller's for the rest of its test
    public static Task<AppRun> StartAsync(string dataFolder) => StartInAsync(AppRunState.Enter(dataFolder));

    private static async Task<AppRun> StartInAsync(AppRunState state)
    {
        Log.ConsoleEnabled = false;
        var settings = state.Settings;

        var host = new HeadlessHost();
        var input = new ScriptedInputSource();
        UiSystem.Install(host, new HeadlessRenderer(1920, 1080), input);
        host.AddSystem(new AudioSystem(new SilentAudioBackend()));
        var app = await VelmoraApp.StartAsync(host, settings);
        var run = new AppRun(state, host, app, input);
        app.Run();
        return run;
    }

    /// <summary>
    /// Steps frames until the condition holds. The server answers on its own threads, so the bound is
    /// generous; it only ends a run that would otherwise never finish.
    /// </summary>
    public bool RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Patience) return false;
            Host.Step(Frame);
        }
        return true;
    }

    public void Frames(int count) => Host.RunFrames(count, Frame);

    /// <summary>Presses an on-screen control where the player sees it: down in one frame, up in the next.</summary>
    public void Click(SceneObject target)
    {
        var canvas = target.GetComponentInParent<Canvas>() ?? throw new InvalidOperationException(target.Name + " is not on a canvas");
        var r = canvas.CanvasToScreen(target.Get<RectTransform>().WorldRect);
        Input.Click(r.X + r.Width / 2, r.Y + r.Height / 2);
        while (Input.QueuedFrames > 0) Host.Step(Frame);
        Host.Step(Frame);
    }

    /// <summary>Clicks a text field and types into it through the keyboard.</summary>
    public void TypeInto(InputField field, string text)
    {
        Click(field.SceneObject);
        Input.Type(text);
        while (Input.QueuedFrames > 0) Host.Step(Frame);
        Host.Step(Frame);
    }

    public static T Find<T>() where T : class =>
        Component.FindObjectOfType<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    public async ValueTask DisposeAsync()
    {
        Host.Quit();
        await App.DisposeAsync();
        Host.Dispose();
        state.Leave();
    }
}
