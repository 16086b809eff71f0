using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// The queue of work for the frame thread of the running host (see <see cref="GameHost.Current"/>).
/// Any thread may post; the host drains the queue first in every frame, in posting order.
/// </summary>
public static class MainThread
{
    public static bool HasHost => GameHost.Current?.MainThread.IsBound ?? false;

    public static bool IsFrameThread => GameHost.Current?.MainThread.IsFrameThread ?? false;

    /// <summary>Queues work for the running host's next frame; without a host it is logged and dropped.</summary>
    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (GameHost.Current is { } host) host.MainThread.Post(work);
        else Log.Warning("work posted to the frame thread with no host running was dropped");
    }

    /// <summary>
    /// A dispatcher to hand to libraries that call back from their own threads: it posts to the host
    /// running where it was asked for, whatever thread calls it later.
    /// </summary>
    public static Action<Action> Dispatcher => GameHost.Current?.MainThread.Dispatcher ?? Post;
}

/// <summary>The frame-thread queue of one host.</summary>
public sealed class FrameQueue
{
    private readonly ConcurrentQueue<Action> queue = new();
    private int frameThreadId = -1;

    internal FrameQueue() => Dispatcher = Post;

    public bool IsBound => Volatile.Read(ref frameThreadId) != -1;

    /// <summary>
    /// True on the thread running this host's frame, and on the thread the host was made on unless that is a
    /// pool thread: a pool thread that made a host (a test's async set-up) later runs anybody's work.
    /// </summary>
    public bool IsFrameThread
    {
        get
        {
            var here = Environment.CurrentManagedThreadId;
            return here == Volatile.Read(ref runningOn)
                || (here == Volatile.Read(ref frameThreadId) && !Thread.CurrentThread.IsThreadPoolThread);
        }
    }

    private int runningOn = -1;

    /// <summary>Notes the thread that runs a frame now; hands back the one noted before (frames may nest).</summary>
    internal int EnterFrame() => Interlocked.Exchange(ref runningOn, Environment.CurrentManagedThreadId);

    internal void ExitFrame(int outer) => Volatile.Write(ref runningOn, outer);

    /// <summary>Posts to this queue from any thread.</summary>
    public Action<Action> Dispatcher { get; }

    /// <summary>Work waiting for the next frame.</summary>
    public int Count => queue.Count;

    public void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        queue.Enqueue(work);
    }

    internal void BindToCurrentThread() => Volatile.Write(ref frameThreadId, Environment.CurrentManagedThreadId);

    internal void Unbind() => Volatile.Write(ref frameThreadId, -1);

    internal void Clear()
    {
        while (queue.TryDequeue(out _)) { }
    }

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    internal void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
