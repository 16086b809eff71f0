namespace Velmora.Engine.Device;

/// <summary>The app's own process: ending it and sending it to the background.</summary>
public interface IAppProcess
{
    bool QuitRequested { get; }

    /// <summary>Raised once when the app is asked to end, before it stops.</summary>
    event Action? Quitting;

    /// <summary>Ends the app. Safe to call more than once; only the first call acts.</summary>
    void Quit(int exitCode = 0);

    /// <summary>Moves the app out of the way without ending it (minimises the window).</summary>
    void MoveToBackground();
}

/// <summary>
/// Ends the app through the frame loop, so components hear about it and the loop stops after
/// the current frame. The host may install its own handlers: <see cref="QuitHandler"/> to stop
/// the loop, <see cref="MinimiseHandler"/> to minimise the window.
/// </summary>
public sealed class AppProcess : IAppProcess
{
    private readonly Action<string> warn;

    public AppProcess(Action<string>? warning = null) => warn = warning ?? Log.Warning;

    /// <summary>Stops the app. When unset, the running host is asked to quit; with no host the process exits.</summary>
    public Action<int>? QuitHandler { get; set; }

    /// <summary>Minimises the window; set by the renderer once a window exists.</summary>
    public Action? MinimiseHandler { get; set; }

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    public event Action? Quitting;

    public void Quit(int exitCode = 0)
    {
        if (QuitRequested)
            return;
        QuitRequested = true;
        ExitCode = exitCode;
        foreach (var hook in Quitting?.GetInvocationList() ?? [])
        {
            try
            {
                ((Action)hook)();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }

        if (QuitHandler is { } handler)
            handler(exitCode);
        else if (GameHost.Current is { IsDisposed: false } host)
            host.Quit();
        else
            Environment.Exit(exitCode);
    }

    public void MoveToBackground()
    {
        if (MinimiseHandler is { } minimise)
            minimise();
        else
            warn("The app cannot be moved to the background: no window to minimise.");
    }
}
