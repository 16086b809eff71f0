/*
 * Supplies time and timers that stand still until Advance is called. Timers register themselves in
 * a shared list, guarded with the current time by one lock, and Advance walks that list in due
 * order, firing callbacks on the calling thread.
 */
namespace Zelt.Tests.Client;

/// <summary>A clock that moves only when the test advances it; due timers fire inside <see cref="Advance"/>.</summary>
public sealed class ManualTime : TimeProvider
{
    private readonly object gate = new();
    private readonly List<ManualTimer> timers = [];
    private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate) return now;
    }

    /// <summary>
    /// Timestamps are UTC ticks, so the frequency must be ticks per second for elapsed times to
    /// come out right.
    /// </summary>
    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp() => GetUtcNow().UtcTicks;

    /// <summary>The due times, from now, of the timers waiting to fire.</summary>
    public IReadOnlyList<TimeSpan> PendingDue
    {
        get { lock (gate) return timers.Where(t => t.Due is not null).Select(t => t.Due!.Value - now).ToList(); }
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new ManualTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>
    /// Steps the clock to each due time in turn, so a callback sees its own due time as now. With a
    /// timer due at 2 s and repeating every 2 s, Advance(5 s) fires at 2 and 4, then leaves the
    /// clock at 5 and the timer due at 6.
    /// </summary>
    public void Advance(TimeSpan by)
    {
        DateTimeOffset target;
        lock (gate) target = now + by;
        while (true)
        {
            ManualTimer? next;
            lock (gate)
            {
                next = timers.Where(t => t.Due <= target).OrderBy(t => t.Due).FirstOrDefault();
                if (next is null)
                {
                    now = target;
                    return;
                }
                now = next.Due!.Value;
                next.Due = next.Period is { } p && p > TimeSpan.Zero ? now + p : null;
                if (next.Due is null) timers.Remove(next);
            }
            // Fired outside the lock, so other threads can use the clock while a callback runs.
            next.Fire();
        }
    }

    private sealed class ManualTimer(ManualTime owner, TimerCallback callback, object? state) : ITimer
    {
        public DateTimeOffset? Due { get; set; }
        public TimeSpan? Period { get; private set; }

        public void Fire() => callback(state);

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            lock (owner.gate)
            {
                // Removed first so that a rearmed timer is listed once. A zero due time still
                // waits for the next Advance.
                owner.timers.Remove(this);
                Period = period == Timeout.InfiniteTimeSpan ? null : period;
                if (dueTime == Timeout.InfiniteTimeSpan) { Due = null; return true; }
                Due = owner.now + dueTime;
                owner.timers.Add(this);
            }
            return true;
        }

        public void Dispose()
        {
            lock (owner.gate) owner.timers.Remove(this);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
