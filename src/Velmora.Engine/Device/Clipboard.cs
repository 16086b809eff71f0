using Raylib_cs;

namespace Velmora.Engine.Device;

/// <summary>The system clipboard, text only.</summary>
public interface IClipboard
{
    /// <summary>The clipboard's text; the empty text when it holds none or cannot be read.</summary>
    string GetText();

    void SetText(string text);
}

/// <summary>A clipboard private to this process, for machines without a system clipboard.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => Volatile.Read(ref text);

    public void SetText(string text) => Volatile.Write(ref this.text, text ?? "");
}

/// <summary>The window's clipboard; the renderer installs it once its window is open.</summary>
public sealed class RaylibClipboard : IClipboard
{
    private readonly IClipboard fallback;

    public RaylibClipboard(IClipboard? fallback = null) => this.fallback = fallback ?? new MemoryClipboard();

    public string GetText() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() ?? "" : fallback.GetText();

    public void SetText(string text)
    {
        if (Raylib.IsWindowReady())
            Raylib.SetClipboardText(text ?? "");
        else
            fallback.SetText(text);
    }
}

/// <summary>
/// The desktop clipboard through the usual command-line tools (wl-copy/wl-paste on Wayland,
/// xclip or xsel on X11). A tool that fails leaves the text in a private clipboard, so copy and
/// paste inside the app keep working.
/// </summary>
public sealed class CommandClipboard : IClipboard
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(2);

    private readonly IProcessRunner runner;
    private readonly string copyProgram;
    private readonly string[] copyArguments;
    private readonly string pasteProgram;
    private readonly string[] pasteArguments;
    private readonly Action<string> warn;
    private readonly MemoryClipboard local = new();
    private bool warned;

    private CommandClipboard(IProcessRunner runner, string copyProgram, string[] copyArguments, string pasteProgram,
        string[] pasteArguments, Action<string> warn)
    {
        this.runner = runner;
        this.copyProgram = copyProgram;
        this.copyArguments = copyArguments;
        this.pasteProgram = pasteProgram;
        this.pasteArguments = pasteArguments;
        this.warn = warn;
    }

    public string ToolName => Path.GetFileName(copyProgram);

    /// <summary>The clipboard tool of this desktop session, or null when none is installed.</summary>
    public static CommandClipboard? TryCreate(IProcessRunner? runner = null, Func<string, string?>? environment = null,
        Action<string>? warning = null)
    {
        runner ??= SystemProcessRunner.Instance;
        environment ??= Environment.GetEnvironmentVariable;
        var warn = warning ?? Log.Warning;

        if (!string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            && runner.FindProgram("wl-copy") is { } wlCopy && runner.FindProgram("wl-paste") is { } wlPaste)
            return new CommandClipboard(runner, wlCopy, [], wlPaste, ["--no-newline"], warn);

        if (string.IsNullOrEmpty(environment("DISPLAY")))
            return null;
        if (runner.FindProgram("xclip") is { } xclip)
            return new CommandClipboard(runner, xclip, ["-selection", "clipboard", "-in"], xclip, ["-selection", "clipboard", "-out"], warn);
        if (runner.FindProgram("xsel") is { } xsel)
            return new CommandClipboard(runner, xsel, ["--clipboard", "--input"], xsel, ["--clipboard", "--output"], warn);
        return null;
    }

    public string GetText()
    {
        var result = runner.Run(pasteProgram, pasteArguments, null, Timeout, captureOutput: true);
        if (result.Succeeded)
            return result.StandardOutput;
        // An empty clipboard makes some tools exit with an error; that is not worth a warning.
        if (!result.Started || result.TimedOut)
            WarnOnce("could not be read");
        return result.Started && !result.TimedOut ? "" : local.GetText();
    }

    public void SetText(string text)
    {
        text ??= "";
        local.SetText(text);
        var result = runner.Run(copyProgram, copyArguments, text, Timeout, captureOutput: false);
        if (!result.Succeeded)
            WarnOnce("could not be written");
    }

    private void WarnOnce(string what)
    {
        if (warned)
            return;
        warned = true;
        warn($"The system clipboard {what} through {ToolName}; copy and paste stay inside the app.");
    }
}

public static class Clipboards
{
    /// <summary>The best clipboard without a window: a command-line tool if present, else a private one.</summary>
    public static IClipboard CreateDefault() => (IClipboard?)CommandClipboard.TryCreate() ?? new MemoryClipboard();
}
