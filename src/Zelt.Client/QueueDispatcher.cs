namespace Zelt.Client;

/// <summary>
/// A simple queue for <see cref="ZeltClientOptions.Post"/>: callbacks wait until the owner runs them with
/// <see cref="RunPending"/>, on the owner's thread, in order. For tools and tests without an engine loop.
/// </summary>
public sealed class QueueDispatcher
{
    private readonly Queue<Action> queue = new();
    private TaskCompletionSource signal = NewSignal();

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        TaskCompletionSource s;
        lock (queue)
        {
            queue.Enqueue(action);
            s = signal;
        }
        s.TrySetResult();
    }

    public int Count
    {
        get { lock (queue) return queue.Count; }
    }

    /// <summary>Runs every callback queued so far (and those they queue); returns how many ran.</summary>
    public int RunPending()
    {
        var ran = 0;
        while (true)
        {
            Action next;
            lock (queue)
            {
                if (queue.Count == 0)
                {
                    if (signal.Task.IsCompleted) signal = NewSignal();
                    return ran;
                }
                next = queue.Dequeue();
            }
            next();
            ran++;
        }
    }

    /// <summary>Completes when at least one callback is queued.</summary>
    public Task WhenPosted(CancellationToken ct = default)
    {
        lock (queue)
        {
            if (queue.Count > 0) return Task.CompletedTask;
            if (signal.Task.IsCompleted) signal = NewSignal();
            return signal.Task.WaitAsync(ct);
        }
    }

    /// <summary>Runs queued callbacks as they arrive until <paramref name="done"/> holds.</summary>
    public async Task RunUntilAsync(Func<bool> done, CancellationToken ct = default)
    {
        while (true)
        {
            RunPending();
            if (done()) return;
            await WhenPosted(ct).ConfigureAwait(false);
        }
    }

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
