using System.Collections.Concurrent;

namespace Velmora.Engine;

/// <summary>
/// The queue of work for the frame thread. Any thread may post; the host drains the queue first in
/// every frame, in posting order.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int frameThreadId = -1;

    public static bool HasHost => frameThreadId != -1;

    public static bool IsFrameThread => Environment.CurrentManagedThreadId == frameThreadId;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        Queue.Enqueue(work);
    }

    /// <summary>A dispatcher to hand to libraries that call back from their own threads.</summary>
    public static Action<Action> Dispatcher { get; } = Post;

    internal static void BindToCurrentThread() => frameThreadId = Environment.CurrentManagedThreadId;

    internal static void Unbind() => frameThreadId = -1;

    internal static void Clear()
    {
        while (Queue.TryDequeue(out _)) { }
    }

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    internal static void Drain()
    {
        var count = Queue.Count;
        for (var i = 0; i < count && Queue.TryDequeue(out var work); i++)
        {
            try { work(); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
