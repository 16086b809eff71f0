/*
 * Tests the start switches at two levels. The first three theories call
 * StartLaunch.FromCommandLine and StartView.Parse directly and compare the values, leftover
 * arguments and error texts. The last one starts the real program in a child process with a
 * window, then judges it from outside by its exit code, the label texts it prints and the pixels
 * of the screenshot it saves.
 */
using System.Diagnostics;
using StbImageSharp;

namespace Velmora.VisualTests;

public class StartViewTests
{
    [Theory]
    [InlineData(new[] { "app" }, null, false)]
    [InlineData(new[] { "app", "--launch-game", "101" }, 101, false)]
    [InlineData(new[] { "app", "--launch-game", "x" }, null, false)]
    [InlineData(new[] { "app", "--launch-game" }, null, false)]
    [InlineData(new[] { "app", "--launch-wheel", "--frames", "9" }, null, true)]
    public void The_switches_name_a_game_or_the_wheel(string[] args, int? game, bool wheel)
    {
        // The id is the argument right after the switch: "x" fails to parse and a trailing switch
        // has nothing after it, so both leave gameID null. Wanted has to be true as soon as either
        // a game or the wheel is asked for.
        var s = StartLaunch.FromCommandLine(args);
        Assert.Equal((game, wheel, game is not null || wheel), (s.gameID, s.wheel, s.Wanted));
    }

    [Theory]
    // the start switches are this program's; everything else goes to the app as given
    [InlineData(new[] { "--start-view", "clubs", "--screenshot", "a.png", "--frames", "150", "--size", "1920x1080" }, "clubs", null, false, "--screenshot a.png --frames 150 --size 1920x1080")]
    [InlineData(new[] { "--Location=off", "--launch-game", "202", "--start-view", "lobby" }, "lobby", 202, false, "--Location=off")]
    [InlineData(new[] { "--launch-wheel", "--Backend:Url", "http://127.0.0.1:5080/" }, null, null, true, "--Backend:Url http://127.0.0.1:5080/")]
    public void The_start_switches_are_taken_off_and_the_rest_is_left_for_the_app(string[] args, string? view, int? game, bool wheel, string rest)
    {
        var start = StartView.Parse(args, out var left, out var error);
        Assert.Null(error);
        Assert.NotNull(start);
        Assert.Equal((view, game, wheel), (start.Name, start.Launch.gameID, start.Launch.wheel));
        // Joining with spaces checks the order of the leftovers as well as their content; a
        // switch's value has to go with it, so neither "clubs" nor "202" may remain.
        Assert.Equal(rest, string.Join(" ", left));
        // Only the loading view runs without the app; a null name, as in the wheel row, still
        // starts it.
        Assert.Equal(view != StartView.Loading, start.StartsApp);
    }

    /// <summary>
    /// A bare --start-view is read as the empty name, which is not in the list. "roulette" is taken
    /// as the value of --launch-game but is no number, so gameID stays null and Parse refuses it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--start-view", "nowhere" }, "Unknown start view \"nowhere\"")]
    [InlineData(new[] { "--start-view" }, "Unknown start view \"\"")]
    [InlineData(new[] { "--launch-game", "roulette" }, "--launch-game takes the id of a game")]
    public void A_wrong_start_switch_is_named(string[] args, string named)
    {
        Assert.Null(StartView.Parse(args, out _, out var error));
        Assert.Contains(named, error);
        // The unknown-view message lists the known names, and this looks for the last of them; the
        // --launch-game message has no such list.
        if (named.StartsWith("Unknown", StringComparison.Ordinal)) Assert.Contains("lobby-dazid-short", error);
    }

    /// <summary>
    /// The visual-tests program runs the app's own start-up and opens the screen, then saves it: a
    /// window under a display, a process of its own with its own data folder. What the screen says
    /// when it is saved is read back from the program.
    /// </summary>
    [Theory]
    [InlineData("loading", "Loading")]
    [InlineData("refused-sign-in", "Incorrect credentials")]
    [InlineData("clubs", "Choose your club")]
    [InlineData("lobby-promo-refused", "This promo code is not valid.")]
    public async Task A_start_view_opens_through_the_apps_start_up_and_is_saved(string view, string shown)
    {
        // The child opens a real window, so without DISPLAY nothing is launched and the row ends
        // here with just a console line.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("SKIPPED: the start views need a display (xvfb-run).");
            return;
        }
        // A new GUID per row keeps saved sign-ins and data of one start from reaching another, and
        // puts everything under one folder to delete. The tmp folder must exist before the child
        // is pointed at it.
        var root = Path.Combine(Path.GetTempPath(), "velmora-start-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "tmp"));
        try
        {
            var shot = Path.Combine(root, view + ".png");
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // StartView.Parse takes --start-view and the print switch for itself; the screenshot,
            // frames, size and location switches reach the app.
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--start-view", view, "--screenshot", shot, "--frames", "20", "--size", "960x540", "--Location=off", StartView.PrintTextsSwitch })
                psi.ArgumentList.Add(a);
            psi.Environment["VELMORA_DATA_DIR"] = Path.Combine(root, "data");
            psi.Environment["TMPDIR"] = Path.Combine(root, "tmp");
            using var child = Process.Start(psi)!;
            // Reading begins before the wait so that a full pipe cannot stall the child.
            var output = child.StandardOutput.ReadToEndAsync();
            var errors = child.StandardError.ReadToEndAsync();
            using var guard = new CancellationTokenSource(TimeSpan.FromMinutes(3)); // a hung start ends the test, not the run
            try { await child.WaitForExitAsync(guard.Token); }
            catch (OperationCanceledException) { child.Kill(entireProcessTree: true); }
            Assert.True(child.HasExited && child.ExitCode == 0, $"{view}: exit {(child.HasExited ? child.ExitCode : -1)}\n{await output}\n{await errors}");
            // The prefix separates label texts from other console output. It is printed once per
            // label, so of a text with line breaks only the first line is kept.
            var texts = (await output).Split('\n').Where(l => l.StartsWith(StartView.TextLine, StringComparison.Ordinal)).ToList();
            Assert.True(texts.Any(l => l.Contains(shown, StringComparison.Ordinal)), $"{view} did not show \"{shown}\"; it showed:\n{string.Join("\n", texts)}");
            // Asking for RGBA fixes four bytes a pixel, which the sampling step below relies on.
            var png = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlueAlpha);
            Assert.Equal((960, 540), (png.Width, png.Height));
            var colours = new HashSet<int>();
            // Samples every 97th pixel, about 5,345 of the 518,400, and packs red, green and blue
            // into one int: 255, 128, 0 becomes 0xFF8000. Since 97 does not divide the width of
            // 960, the sampled columns shift from row to row.
            for (var i = 0; i < png.Data.Length; i += 4 * 97) colours.Add(png.Data[i] << 16 | png.Data[i + 1] << 8 | png.Data[i + 2]);
            // A blank window would give a single colour, so the threshold tells a drawn screen
            // from an empty one.
            Assert.True(colours.Count > 50, $"{view} drew {colours.Count} colours");
        }
        finally
        {
            // An IOException leaving this finally block would replace the failed assertion that
            // explains the test, so a folder still in use is left behind.
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        }
    }
}
