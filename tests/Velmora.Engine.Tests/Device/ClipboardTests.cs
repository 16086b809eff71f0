/*
 * Tests how CommandClipboard chooses a command-line tool for the session, passes text to it and
 * copes when it fails. Create supplies a made-up environment and a FakeProcessRunner, whose
 * Programs decide what is installed, whose Calls record launches and whose Result sets the answer.
 * The in-memory clipboard is checked at the end.
 */
using Velmora.Engine.Device;

namespace Velmora.Engine.Tests.Device;

public sealed class ClipboardTests
{
    private readonly FakeProcessRunner runner = new();
    private readonly List<string> warnings = [];

    private CommandClipboard? Create(params (string Name, string Value)[] env)
    {
        var map = env.ToDictionary(e => e.Name, e => e.Value);
        // A variable that is not in the map reads as null, as an unset one does, so the real
        // desktop session has no influence.
        return CommandClipboard.TryCreate(runner, k => map.GetValueOrDefault(k), warnings.Add);
    }

    /// <summary>
    /// The session variable decides first and the installed tools second: under DISPLAY xclip wins
    /// over xsel and the Wayland tools, and with neither variable set there is no clipboard even
    /// when tools exist.
    /// </summary>
    [Theory]
    [InlineData("WAYLAND_DISPLAY", "wl-copy,wl-paste,xclip", "wl-copy", "wl-paste")]
    [InlineData("DISPLAY", "wl-copy,wl-paste,xclip,xsel", "xclip", "xclip")]
    [InlineData("DISPLAY", "xsel", "xsel", "xsel")]
    [InlineData("WAYLAND_DISPLAY", "wl-copy,xsel", null, null)] // no paste tool on Wayland and no X display
    [InlineData("DISPLAY", "", null, null)]
    [InlineData("NONE", "xclip,wl-copy,wl-paste", null, null)]
    public void Picks_the_tool_of_the_desktop_session(string display, string installed, string? copy, string? paste)
    {
        foreach (var program in installed.Split(',', StringSplitOptions.RemoveEmptyEntries))
            runner.Programs.Add(program);

        var clipboard = Create((display, ":0"));

        if (copy is null)
        {
            Assert.Null(clipboard);
            return;
        }
        Assert.NotNull(clipboard);
        clipboard.SetText("x");
        clipboard.GetText();
        // Calls are kept in order, so index 0 is the copy and index 1 the paste; on Wayland these
        // are two different programs.
        Assert.Equal("/usr/bin/" + copy, runner.Calls[0].Program);
        Assert.Equal("/usr/bin/" + paste, runner.Calls[1].Program);
    }

    [Fact]
    public void Text_travels_through_standard_input_never_as_an_argument()
    {
        runner.Programs.Add("xclip");
        var clipboard = Create(("DISPLAY", ":0"))!;
        // Full of shell syntax and quotes, so any quoting or expansion on the way would change the
        // text.
        const string text = "$(rm -rf ~); `id` 'quoted' \"x\"";

        clipboard.SetText(text);

        var call = Assert.Single(runner.Calls);
        Assert.Equal(["-selection", "clipboard", "-in"], call.Arguments);
        Assert.Equal(text, call.Input);
    }

    [Fact]
    public void Reads_the_tools_output_and_falls_back_to_the_private_copy_when_it_fails()
    {
        runner.Programs.Add("xsel");
        var clipboard = Create(("DISPLAY", ":0"))!;

        // The fake's answer here is a process that started, exited with 0 and printed text.
        runner.Result = (_, _) => new ProcessResult(true, 0, "from system", false);
        Assert.Equal("from system", clipboard.GetText());

        // An empty system clipboard: the tool exits non-zero; that reads as empty, quietly.
        runner.Result = (_, _) => new ProcessResult(true, 1, "", false);
        Assert.Equal("", clipboard.GetText());
        Assert.Empty(warnings);

        // The tool no longer starts: copy and paste keep working inside the app, with one warning.
        runner.Result = (_, _) => new ProcessResult(false, -1, "", false);
        clipboard.SetText("kept");
        Assert.Equal("kept", clipboard.GetText());
        // Both the copy and the paste failed to start their tool, yet only one warning may appear.
        Assert.Single(warnings);
    }

    [Fact]
    public void The_memory_clipboard_holds_the_last_text()
    {
        var clipboard = new MemoryClipboard();
        // Before anything is copied the text is empty, not null.
        Assert.Equal("", clipboard.GetText());
        clipboard.SetText("a");
        clipboard.SetText("b");
        Assert.Equal("b", clipboard.GetText());
    }
}
