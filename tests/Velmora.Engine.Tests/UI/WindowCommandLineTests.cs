/*
 * Checks how command-line arguments become window options: known switches set their value, unknown
 * arguments raise no error, and a bad value is reported while its default stays.
 */
using Velmora.Engine.Rendering;

namespace Velmora.Engine.Tests.UI;

public class WindowCommandLineTests
{
    [Fact]
    public void Window_switches_are_read_and_other_arguments_left_alone()
    {
        var o = WindowOptions.Parse(["--Backend:Url=ws://x", "--size", "1920x1080", "--screenshot", "out.png", "--frames", "5", "--max-frames", "9", "--no-vsync", "extra"], out var errors);

        Assert.Empty(errors);
        Assert.Equal((1920, 1080), (o.Width, o.Height));
        Assert.Equal(("out.png", 5, 9, false), (o.ScreenshotPath, o.ScreenshotFrames, o.MaxFrames, o.VSync));
    }

    [Fact]
    public void Nothing_given_keeps_the_defaults()
    {
        var o = WindowOptions.FromArgs([]);
        // Compared with a fresh instance, so this test follows a change of the defaults; the
        // bad-value test below pins 1600, 900, 30 and 0 and must be changed with them.
        var d = new WindowOptions();
        Assert.Equal((d.Width, d.Height, d.ScreenshotPath, d.ScreenshotFrames, d.MaxFrames, d.VSync),
            (o.Width, o.Height, o.ScreenshotPath, o.ScreenshotFrames, o.MaxFrames, o.VSync));
    }

    [Theory]
    [InlineData(new[] { "--size", "big" }, "--size")]
    [InlineData(new[] { "--size", "0x100" }, "--size")]
    [InlineData(new[] { "--frames", "many" }, "many")]
    [InlineData(new[] { "--max-frames" }, "--max-frames")]
    public void A_bad_value_is_named_and_keeps_the_default(string[] args, string named)
    {
        var o = WindowOptions.Parse(args, out var errors);

        // 0x100 has the right form, but its zero width is refused like plain text. The match is on
        // a part of the message, not its wording.
        Assert.Contains(errors, e => e.Contains(named, StringComparison.Ordinal));
        Assert.Equal((1600, 900, 30, 0), (o.Width, o.Height, o.ScreenshotFrames, o.MaxFrames));
    }
}
