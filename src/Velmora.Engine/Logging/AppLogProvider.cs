using Microsoft.Extensions.Logging;
using Velmora.Engine.Hosting;

namespace Velmora.Engine;

/// <summary>
/// Sends what a component logs through Microsoft.Extensions.Logging (the embedded server, hosted
/// services) into the app's <see cref="Log"/>: the console, the sinks and the debug overlay see it
/// with the app's own lines, masked by the same redactor. Lines go to the log of the host the provider
/// was made in, also when written on a thread that did not start from that host's flow (a server's).
/// </summary>
public sealed class AppLogProvider(string? source = null) : ILoggerProvider
{
    private readonly HostServices host = CurrentHost.Services;

    public ILogger CreateLogger(string categoryName) => new AppLogger(source is null ? categoryName : source + " " + categoryName, host);

    public void Dispose() { }

    /// <summary>The log kind a level is shown as.</summary>
    public static LogKind KindOf(LogLevel level) => level switch
    {
        LogLevel.Critical or LogLevel.Error => LogKind.Error,
        LogLevel.Warning => LogKind.Warning,
        _ => LogKind.Log,
    };

    private sealed class AppLogger(string category, HostServices host) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = $"[{category}] {formatter(state, exception)}";
            if (exception is not null) text += $" ({exception.GetType().Name}: {exception.Message})";
            using (CurrentHost.Enter(host)) Engine.Log.Write(KindOf(logLevel), text, exception?.StackTrace ?? "");
        }
    }
}
