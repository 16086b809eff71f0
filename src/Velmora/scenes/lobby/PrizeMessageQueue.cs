namespace Velmora.Scenes.Lobby;

/// <summary>A leaderboard prize message; <see cref="Id"/> is the backend's, used to acknowledge it.</summary>
public sealed record PrizeMessage(long? Id, string Text);

/// <summary>
/// The prize messages the player has not read yet, in arrival order. The same message arriving again (a second
/// board reply, or a push and then a reply) is queued once. Shown messages wait for the acknowledgement; one
/// that the backend did not take may arrive and be queued again.
/// </summary>
public sealed class PrizeMessageQueue
{
    private readonly List<PrizeMessage> waiting = [];
    private readonly List<PrizeMessage> shown = [];
    private readonly HashSet<long> known = [];

    /// <summary>Messages not shown yet.</summary>
    public IReadOnlyList<PrizeMessage> Waiting => waiting;

    public int Count => waiting.Count;

    /// <summary>Queues the message unless it is already queued, shown or acknowledged; true when queued.</summary>
    public bool Add(PrizeMessage message)
    {
        if (message.Id is { } id)
        {
            if (!known.Add(id)) return false;
        }
        else if (waiting.Any(w => w.Id is null && w.Text == message.Text)) return false;
        waiting.Add(message);
        return true;
    }

    /// <summary>Takes the oldest waiting message to show it; null when none waits.</summary>
    public PrizeMessage? Next()
    {
        if (waiting.Count == 0) return null;
        var message = waiting[0];
        waiting.RemoveAt(0);
        shown.Add(message);
        return message;
    }

    /// <summary>The ids of the messages shown since the last call, to acknowledge them.</summary>
    public IReadOnlyList<long> TakeShown()
    {
        var ids = shown.Where(m => m.Id is not null).Select(m => m.Id!.Value).ToList();
        shown.Clear();
        return ids;
    }

    /// <summary>An acknowledgement the backend did not take: these messages may be queued again when they return.</summary>
    public void Forget(IEnumerable<long> ids) => known.ExceptWith(ids);
}
