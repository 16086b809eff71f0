using Velmora.Engine;

namespace Velmora;

/// <summary>
/// What a program that embeds the app (a test program) adds to the very same start-up: things put in
/// place before the first scene loads, or a screen opened once the app runs. The app's own program has none.
/// </summary>
public interface IAppStartHook
{
    /// <summary>False: neither the app nor its backend starts, and <see cref="BeforeStart"/> loads a scene of its own.</summary>
    bool StartsApp => true;

    /// <summary>On the frame thread, with the window open and the settings in place, before the first scene loads.</summary>
    void BeforeStart(GameHost host) { }

    /// <summary>Once the first scene has loaded, before the loop; may run frames. False ends the program (exit code 4).</summary>
    bool AfterStart(GameHost host, VelmoraApp app) => true;
}
