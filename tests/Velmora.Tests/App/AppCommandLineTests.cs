/*
 * Checks how the command line is divided between the app's own switches and settings such as
 * "--Backend:Url". Parse accepts a whole line and collects mistakes in Errors. Plain is a quick
 * read that returns null when a line needs the real parser, and ParseFully is the reference it is
 * compared with. A further test walks through the parser's options, so that a new switch cannot
 * slip past the quick read unnoticed.
 */
using Velmora;

namespace Velmora.Tests.App;

public class AppCommandLineTests
{
    [Fact]
    public void Switches_are_read_once_and_settings_are_left_for_the_settings()
    {
        var s = AppCommandLine.Parse(["--screenshot", "out.png", "--frames", "90", "--size", "1280x720", "--startup-report",
            "--Backend:Url=http://127.0.0.1:5080", "--Backend:Database", "app.db", "--Location=off", "--no-vsync"]);
        // Settings appear here both as "--name=value" and as two separate arguments, and neither
        // form may count as an error.
        Assert.Empty(s.Errors);
        Assert.Equal(("out.png", 90, 1280, 720, false), (s.Window.ScreenshotPath, s.Window.ScreenshotFrames, s.Window.Width, s.Window.Height, s.Window.VSync));
        Assert.True(s.StartupReport);
        // An empty line gives the defaults: a 1600 by 900 window and 30 frames.
        Assert.Equal((1600, 900, 30), (AppCommandLine.Parse([]).Window.Width, AppCommandLine.Parse([]).Window.Height, AppCommandLine.Parse([]).Window.ScreenshotFrames));
    }

    /// <summary>
    /// The third value is the text that an error has to contain. For "--frames" that is the bad
    /// value "many", for the others the switch itself.
    /// </summary>
    [Theory]
    [InlineData("--size", "big", "--size")]
    [InlineData("--start-view", "clubs", "--start-view")]
    [InlineData("--gallery", "", "--gallery")]
    [InlineData("--frames", "many", "many")]
    public void A_wrong_switch_is_named(string name, string value, string named)
    {
        var s = AppCommandLine.Parse([name, value]);
        Assert.Contains(s.Errors, e => e.Contains(named, StringComparison.Ordinal));
    }

    // the quick read on the way to the window gives what the parser gives, or leaves the line to it
    [Theory]
    [InlineData(true)]
    [InlineData(true, "--startup-report")]
    [InlineData(true, "--Backend:Url=http://127.0.0.1:5080", "--startup-report", "--Location=off", "--Debug:Overlay=true")]
    [InlineData(true, "--Backend:Database=a=b.db")]
    [InlineData(false, "--startup-report", "--startup-report")]
    [InlineData(false, "--size:1280x720")]
    [InlineData(false, "--frames=5")]
    [InlineData(false, "--Size:Width=5")]
    [InlineData(false, "--Backend:Database", "app.db")]
    [InlineData(false, "--Location", "off")]
    [InlineData(false, "--Nope=1")]
    [InlineData(false, "--=1")]
    [InlineData(false, "--help")]
    [InlineData(false, "-h")]
    [InlineData(false, "@args.rsp")]
    [InlineData(false, "plain")]
    public void Settings_only_lines_are_read_without_the_parser_and_read_the_same(bool plain, params string[] args)
    {
        // Among the cases above, null follows from a repeated "--startup-report", a value given as
        // a separate argument, an unknown or missing name, and a word without dashes. Only the
        // first "=" separates, so "--Backend:Database=a=b.db" is accepted with the value "a=b.db".
        var quick = AppCommandLine.Plain(args);
        Assert.Equal(plain, quick is not null);
        if (quick is null) return;
        var full = AppCommandLine.ParseFully(args);
        Assert.Equal(full.Errors, quick.Errors);
        Assert.Equal((full.HelpAsked, full.StartupReport), (quick.HelpAsked, quick.StartupReport));
        // The strict comparison also fails when the quick result has members that the full one
        // lacks.
        Assert.Equivalent(full.Window, quick.Window, strict: true);
    }

    [Fact]
    public void Every_switch_of_the_parser_is_left_to_the_parser()
    {
        // a switch added to the parser but not to the quick read would be taken for a setting
        var names = AppCommandLine.Root().Options.SelectMany(o => o.Aliases.Append(o.Name))
            .Where(n => n.StartsWith("--", StringComparison.Ordinal)).Select(n => n[2..]).Distinct().ToList();
        // Assert.All passes on an empty list, so without this line the test could succeed without
        // checking a name. The names have lost their two dashes, as IsSwitchName expects, and
        // short aliases such as "-h" were filtered out.
        Assert.NotEmpty(names);
        Assert.All(names, n => Assert.True(AppCommandLine.IsSwitchName(n), n));
    }

    [Fact]
    public void Help_lists_the_switches_and_no_debug_views()
    {
        Assert.True(AppCommandLine.Parse(["--help"]).HelpAsked);
        var help = AppCommandLine.Help();
        foreach (var expected in new[] { "--screenshot", "--frames", "--size", "--startup-report", "--Backend:Url" })
            Assert.Contains(expected, help);
        // The search covers the whole help text, so a name mentioned only in another switch's
        // description fails too.
        foreach (var moved in new[] { "--start-view", "--launch-game", "--launch-wheel", "--gallery", "lobby-player" })
            Assert.DoesNotContain(moved, help);
    }
}
