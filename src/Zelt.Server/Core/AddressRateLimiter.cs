using System.Collections.Concurrent;

namespace Zelt.Server.Core;

/// <summary>
/// A fixed-window count per caller address on the server clock. Memory stays bounded: once the table
/// holds too many addresses, those whose window has passed are dropped.
/// </summary>
public sealed class AddressRateLimiter(TimeProvider clock, int limit, TimeSpan window, int maxAddresses = 100_000)
{
    private sealed class Slot
    {
        public long WindowStartMs;
        public int Count;
    }

    private readonly ConcurrentDictionary<string, Slot> _slots = new(StringComparer.Ordinal);

    public int Limit => limit;
    public TimeSpan Window => window;

    /// <summary>Counts one use; false when the address has used up its window.</summary>
    public bool TryTake(string address)
    {
        if (limit <= 0) return true;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var windowMs = (long)window.TotalMilliseconds;
        if (_slots.Count >= maxAddresses) Prune(now, windowMs);
        var slot = _slots.GetOrAdd(address, _ => new Slot { WindowStartMs = now });
        lock (slot)
        {
            if (now - slot.WindowStartMs >= windowMs || now < slot.WindowStartMs)
            {
                slot.WindowStartMs = now;
                slot.Count = 0;
            }
            if (slot.Count >= limit) return false;
            slot.Count++;
            return true;
        }
    }

    /// <summary>Seconds until the address's window ends (for Retry-After).</summary>
    public int SecondsUntilReset(string address)
    {
        if (!_slots.TryGetValue(address, out var slot)) return 0;
        var left = slot.WindowStartMs + (long)window.TotalMilliseconds - clock.GetUtcNow().ToUnixTimeMilliseconds();
        return (int)Math.Max(1, Math.Ceiling(left / 1000.0));
    }

    private void Prune(long now, long windowMs)
    {
        foreach (var (key, slot) in _slots)
            if (now - Volatile.Read(ref slot.WindowStartMs) >= windowMs) _slots.TryRemove(key, out _);
        if (_slots.Count >= maxAddresses) _slots.Clear(); // all live: start afresh rather than grow
    }
}
