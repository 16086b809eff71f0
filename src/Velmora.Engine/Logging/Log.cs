using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>The kinds of message in the app's log; the names are shown in the debug overlay.</summary>
public enum LogKind { Error, Assert, Warning, Log, Exception }

public readonly record struct LogMessage(LogKind Kind, string Text, string StackTrace);

/// <summary>
/// The app's log. Every message goes to the sinks at once (the console sink by default) and to the
/// <see cref="MessageReceived"/> handlers on the frame thread: a message logged from another thread
/// reaches the handlers through the main-thread queue.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly List<Action<LogMessage>> Sinks = [ConsoleSink];

    /// <summary>Sees every message with its kind, text and stack trace, on the frame thread.</summary>
    public static event Action<LogMessage>? MessageReceived;

    /// <summary>Rewrites every message before anyone sees it; the app masks secrets with it.</summary>
    public static Func<string, string>? Redactor { get; set; }

    /// <summary>Writes to the console; set false to keep tests quiet.</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>The lowest kind the console shows is everything; this filter hides plain logs when false.</summary>
    public static bool ConsoleShowsInfo { get; set; } = true;

    public static void Info(string text) => Write(LogKind.Log, text, null);
    public static void Warning(string text) => Write(LogKind.Warning, text, null);
    public static void Error(string text) => Write(LogKind.Error, text, null);

    public static void Exception(Exception exception) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    public static void Assert(bool condition, string text)
    {
        if (!condition) Write(LogKind.Assert, text, null);
    }

    public static void AddSink(Action<LogMessage> sink)
    {
        lock (Gate) Sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogMessage> sink)
    {
        lock (Gate) Sinks.Remove(sink);
    }

    public static void Write(LogKind kind, string text, string? stackTrace)
    {
        if (Redactor is { } redact)
        {
            try { text = redact(text); }
            catch { text = "(message withheld: it could not be checked for secrets)"; }
        }
        var message = new LogMessage(kind, text, stackTrace ?? (kind is LogKind.Error or LogKind.Exception ? new StackTrace(2, false).ToString() : ""));
        Action<LogMessage>[] sinks;
        lock (Gate) sinks = [.. Sinks];
        foreach (var sink in sinks)
        {
            try { sink(message); }
            catch { /* a sink never breaks the caller */ }
        }

        if (MessageReceived is null) return;
        if (MainThread.IsFrameThread || !MainThread.HasHost) Raise(message);
        else MainThread.Post(() => Raise(message));
    }

    private static void Raise(LogMessage message)
    {
        var handlers = MessageReceived;
        if (handlers is null) return;
        foreach (Action<LogMessage> handler in handlers.GetInvocationList())
        {
            try { handler(message); }
            catch (Exception e)
            {
                // A handler that fails goes to the console only: through the log it could recurse
                // forever, and thrown on it would escape from the frame's own exception guards.
                try { ConsoleSink(new LogMessage(LogKind.Exception, e.Message, e.StackTrace ?? "")); }
                catch { /* the console is gone */ }
            }
        }
    }

    /// <summary>Longest text the console shows of one message; replies with images run to megabytes.</summary>
    public const int ConsoleMaxLength = 4000;

    internal static string ForConsole(string text) =>
        text.Length <= ConsoleMaxLength
            ? text
            : string.Concat(text.AsSpan(0, ConsoleMaxLength), $"… ({text.Length - ConsoleMaxLength} more characters)");

    private static void ConsoleSink(LogMessage message)
    {
        if (!ConsoleEnabled) return;
        if (message.Kind == LogKind.Log && !ConsoleShowsInfo) return;
        var writer = message.Kind is LogKind.Log ? Console.Out : Console.Error;
        writer.WriteLine($"{message.Kind}: {ForConsole(message.Text)}");
    }
}
