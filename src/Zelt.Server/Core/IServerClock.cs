namespace Zelt.Server.Core;

/// <summary>The server's idea of now; tests replace it.</summary>
public interface IServerClock
{
    DateTimeOffset UtcNow { get; }
}

public sealed class SystemServerClock : IServerClock
{
    public DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
