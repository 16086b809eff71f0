using System.CommandLine;
using Velmora.Engine.Rendering;

namespace Velmora;

/// <summary>
/// The app's switches, read once. Tokens that are not switches (settings as --Section:Key=value) are
/// left for <see cref="AppSettings"/>.
/// </summary>
public sealed class AppCommandLine
{
    public bool Gallery { get; private init; }
    public string? StartView { get; private init; }
    public int? LaunchGame { get; private init; }
    public bool LaunchWheel { get; private init; }
    public WindowOptions Window { get; private init; } = new();
    /// <summary>What is wrong with the command line; empty when it is sound.</summary>
    public IReadOnlyList<string> Errors { get; private init; } = [];
    public bool HelpAsked { get; private init; }
    public bool StartupReport { get; private init; }

    private static readonly Option<bool> GallerySwitch = new("--gallery") { Description = "Show the widget gallery." };
    private static readonly Option<string?> StartViewSwitch = new("--start-view") { HelpName = "NAME", Description = "Open a screen at once (for screenshots): " + string.Join(", ", StartViews.Names) + "." };
    private static readonly Option<int?> LaunchGameSwitch = new(Velmora.Gameplay.StartLaunch.GameSwitch) { Description = "Once in the lobby, start that game in the game view." };
    private static readonly Option<bool> LaunchWheelSwitch = new(Velmora.Gameplay.StartLaunch.WheelSwitch) { Description = "Once in the lobby, open the prize wheel page." };
    private static readonly Option<bool> StartupReportSwitch = new("--startup-report") { Description = "Print when the first frame and the sign-in screen were drawn, then quit." };

    static AppCommandLine() => StartViewSwitch.AcceptOnlyFromAmong(StartViews.Names);

    private static RootCommand Root()
    {
        var root = new RootCommand("""
            Velmora, the club app. Settings as --Section:Key=value (or VELMORA_Section__Key, or appsettings.json), e.g.
              --Backend:Url=URL          use a running server instead of the embedded one
              --Location=off|fail|LAT,LON  the device location the app reports
              --Debug:Overlay=true       show the log over the app
            """)
        {
            GallerySwitch, StartViewSwitch, LaunchGameSwitch, LaunchWheelSwitch, StartupReportSwitch,
        };
        foreach (var option in WindowCommandLine.Switches) root.Options.Add(option);
        root.TreatUnmatchedTokensAsErrors = false;
        return root;
    }

    public static AppCommandLine Parse(IReadOnlyList<string> args)
    {
        var r = Root().Parse(args);
        // A switch whose value did not parse reads as its default; the error is in Errors.
        T Get<T>(Option<T> o)
        {
            try { return r.GetValue(o)!; }
            catch (InvalidOperationException) { return default!; }
        }
        var errors = r.Errors.Select(e => e.Message).ToList();
        var window = WindowCommandLine.Read(r, errors);
        return new AppCommandLine
        {
            Gallery = Get(GallerySwitch),
            StartView = Get(StartViewSwitch),
            LaunchGame = Get(LaunchGameSwitch),
            LaunchWheel = Get(LaunchWheelSwitch),
            Window = window,
            Errors = errors,
            HelpAsked = r.Action is System.CommandLine.Help.HelpAction,
            StartupReport = Get(StartupReportSwitch),
        };
    }

    /// <summary>The help text (what --help prints).</summary>
    public static string Help()
    {
        var output = new StringWriter();
        Root().Parse(["--help"]).Invoke(new InvocationConfiguration { Output = output });
        return output.ToString();
    }
}
