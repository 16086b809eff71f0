using System.Diagnostics;

namespace Velmora.Engine;

/// <summary>The kinds of message in the app's log; the names are shown in the debug overlay.</summary>
public enum LogKind { Error, Assert, Warning, Log, Exception }

public readonly record struct LogMessage(LogKind Kind, string Text, string StackTrace);

/// <summary>
/// The app's log, kept by the current host's services (see <see cref="Hosting.CurrentHost"/>): a
/// test's flow has a log of its own, the program has the process's. Every message goes to the sinks at
/// once (the console sink by default) and to the <see cref="MessageReceived"/> handlers on the frame
/// thread: a message logged from another thread reaches the handlers through the main-thread queue.
/// </summary>
public static class Log
{
    private static LogHub Hub => Hosting.CurrentHost.Services.Get(static () => new LogHub());

    /// <summary>Sees every message with its kind, text and stack trace, on the frame thread.</summary>
    public static event Action<LogMessage>? MessageReceived
    {
        add => Hub.MessageReceived += value;
        remove => Hub.MessageReceived -= value;
    }

    /// <summary>Rewrites every message before anyone sees it; the app masks secrets with it.</summary>
    public static Func<string, string>? Redactor { get => Hub.Redactor; set => Hub.Redactor = value; }

    /// <summary>Writes to the console; set false to keep tests quiet.</summary>
    public static bool ConsoleEnabled { get => Hub.ConsoleEnabled; set => Hub.ConsoleEnabled = value; }

    /// <summary>The lowest kind the console shows is everything; this filter hides plain logs when false.</summary>
    public static bool ConsoleShowsInfo { get => Hub.ConsoleShowsInfo; set => Hub.ConsoleShowsInfo = value; }

    public static void Info(string text) => Write(LogKind.Log, text, null);
    public static void Warning(string text) => Write(LogKind.Warning, text, null);
    public static void Error(string text) => Write(LogKind.Error, text, null);

    public static void Exception(Exception exception) =>
        Write(LogKind.Exception, $"{exception.GetType().Name}: {exception.Message}", exception.StackTrace ?? "");

    public static void Assert(bool condition, string text)
    {
        if (!condition) Write(LogKind.Assert, text, null);
    }

    public static void AddSink(Action<LogMessage> sink) => Hub.AddSink(sink);

    public static void RemoveSink(Action<LogMessage> sink) => Hub.RemoveSink(sink);

    public static void Write(LogKind kind, string text, string? stackTrace) => Hub.Write(kind, text, stackTrace);

    /// <summary>Longest text the console shows of one message; replies with images run to megabytes.</summary>
    public const int ConsoleMaxLength = 4000;

    internal static string ForConsole(string text) =>
        text.Length <= ConsoleMaxLength
            ? text
            : string.Concat(text.AsSpan(0, ConsoleMaxLength), $"… ({text.Length - ConsoleMaxLength} more characters)");
}

/// <summary>One host's log: its sinks, handlers, redactor and console switches. Safe to write from any thread.</summary>
public sealed class LogHub
{
    private readonly object gate = new();
    private readonly List<Action<LogMessage>> sinks;
    private Action<LogMessage>? messageReceived;

    public LogHub() => sinks = [ConsoleSink];

    /// <summary>Sees every message with its kind, text and stack trace, on the frame thread.</summary>
    public event Action<LogMessage>? MessageReceived
    {
        add { lock (gate) messageReceived += value; }
        remove { lock (gate) messageReceived -= value; }
    }

    /// <summary>Rewrites every message before anyone sees it; the app masks secrets with it.</summary>
    public Func<string, string>? Redactor { get; set; }

    /// <summary>Writes to the console; set false to keep tests quiet.</summary>
    public bool ConsoleEnabled { get; set; } = true;

    /// <summary>The lowest kind the console shows is everything; this filter hides plain logs when false.</summary>
    public bool ConsoleShowsInfo { get; set; } = true;

    public void AddSink(Action<LogMessage> sink)
    {
        lock (gate) sinks.Add(sink);
    }

    public void RemoveSink(Action<LogMessage> sink)
    {
        lock (gate) sinks.Remove(sink);
    }

    public void Write(LogKind kind, string text, string? stackTrace)
    {
        if (Redactor is { } redact)
        {
            try { text = redact(text); }
            catch { text = "(message withheld: it could not be checked for secrets)"; }
        }
        var message = new LogMessage(kind, text, stackTrace ?? (kind is LogKind.Error or LogKind.Exception ? new StackTrace(3, false).ToString() : ""));
        Action<LogMessage>[] now;
        lock (gate) now = [.. sinks];
        foreach (var sink in now)
        {
            try { sink(message); }
            catch { /* a sink never breaks the caller */ }
        }

        if (Volatile.Read(ref messageReceived) is null) return;
        if (GameHost.Current?.MainThread is { IsBound: true, IsFrameThread: false } queue) queue.Post(() => Raise(message));
        else Raise(message);
    }

    private void Raise(LogMessage message)
    {
        var handlers = Volatile.Read(ref messageReceived);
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

    private void ConsoleSink(LogMessage message)
    {
        if (!ConsoleEnabled) return;
        if (message.Kind == LogKind.Log && !ConsoleShowsInfo) return;
        var writer = message.Kind is LogKind.Log ? Console.Out : Console.Error;
        writer.WriteLine($"{message.Kind}: {Log.ForConsole(message.Text)}");
    }
}
