using System.CommandLine;
using Velmora.Engine.Rendering;

namespace Velmora;

/// <summary>
/// The app's switches, read once. Settings (--Section:Key=value) are left for <see cref="AppSettings"/>;
/// any other unknown switch is an error.
/// </summary>
public sealed class AppCommandLine
{
    public WindowOptions Window { get; private init; } = new();
    /// <summary>What is wrong with the command line; empty when it is sound.</summary>
    public IReadOnlyList<string> Errors { get; private init; } = [];
    public bool HelpAsked { get; private init; }
    public bool StartupReport { get; private init; }

    private static readonly Option<bool> StartupReportSwitch = new("--startup-report") { Description = "Print when the first frame and the sign-in screen were drawn, then quit." };

    internal static RootCommand Root()
    {
        var root = new RootCommand("""
            Velmora, the club app. Settings as --Section:Key=value (or VELMORA_Section__Key, or appsettings.json), e.g.
              --Backend:Url=URL          use a running server instead of the embedded one
              --Location=off|fail|LAT,LON  the device location the app reports
              --Debug:Overlay=true       show the log over the app
            """)
        {
            StartupReportSwitch,
        };
        foreach (var option in WindowCommandLine.Switches) root.Options.Add(option);
        root.TreatUnmatchedTokensAsErrors = false;
        return root;
    }

    public static AppCommandLine Parse(IReadOnlyList<string> args) => Plain(args) ?? ParseFully(args);

    /// <summary>
    /// The switches of a command line that holds only settings written as --Name:Key=value (or a top-level
    /// --Name=value) and at most one --startup-report, read without loading the parser; null for any other
    /// command line, which <see cref="ParseFully"/> reads. The window waits for this on start-up.
    /// </summary>
    internal static AppCommandLine? Plain(IReadOnlyList<string> args)
    {
        var report = false;
        foreach (var a in args)
        {
            if (a == "--startup-report")
            {
                if (report) return null;
                report = true;
                continue;
            }
            var eq = a.IndexOf('=', StringComparison.Ordinal);
            if (!a.StartsWith("--", StringComparison.Ordinal) || eq <= 2) return null;
            var name = a[2..eq];
            var colon = name.IndexOf(':', StringComparison.Ordinal);
            var head = colon < 0 ? name : name[..colon];
            if (head.Length == 0 || IsSwitchName(head)) return null;
            if (colon < 0 && !AppSettings.IsTopLevelSetting(name)) return null;
        }
        return new AppCommandLine { StartupReport = report };
    }

    // the parser's own names (it reads "--size:WxH" as --size), kept off the static fields so that the
    // plain path does not build the parser's options
    internal static bool IsSwitchName(string name) => name.ToLowerInvariant() is
        "startup-report" or "screenshot" or "frames" or "max-frames" or "size" or "no-vsync" or "help" or "version";

    internal static AppCommandLine ParseFully(IReadOnlyList<string> args)
    {
        var r = Root().Parse(args);
        // A switch whose value did not parse reads as its default; the error is in Errors.
        T Get<T>(Option<T> o)
        {
            try { return r.GetValue(o)!; }
            catch (InvalidOperationException) { return default!; }
        }
        var errors = r.Errors.Select(e => e.Message).ToList();
        // what is neither a switch nor a setting is a mistake, not something to ignore
        foreach (var token in r.UnmatchedTokens)
        {
            if (!token.StartsWith("--", StringComparison.Ordinal)) continue;
            var name = token[2..].Split('=', 2)[0];
            if (!name.Contains(':') && !AppSettings.IsTopLevelSetting(name)) errors.Add($"Unknown switch \"{token}\".");
        }
        var window = WindowCommandLine.Read(r, errors);
        return new AppCommandLine
        {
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
