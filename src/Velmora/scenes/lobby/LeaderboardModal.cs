using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// Shows leaderboard prize messages one after another from its queue. "Got It!" on the last one tells the
/// backend they were read; until then the backend keeps sending them, so none is lost to a closed app.
/// </summary>
public sealed class LeaderboardModal : Component
{
    public const string NextText = "Next";
    public const string GotItText = "Got It!";

    public Label? message;
    public Label? closeButtonText;
    /// <summary>How many are waiting, e.g. "1 of 3"; empty for a single message.</summary>
    public Label? counterText;

    public PrizeMessageQueue Queue { get; } = new();

    private int shownInRun;

    /// <summary>The texts still waiting after the one shown.</summary>
    public List<string> messages => Queue.Waiting.Select(m => m.Text).ToList();

    /// <summary>Queues messages without ids and shows the first when the modal is closed.</summary>
    public void Show(List<string> messages) => Enqueue(messages.Select(m => new PrizeMessage(null, m)));

    /// <summary>Queues the messages not seen yet; opens the modal on the first when it is closed, otherwise updates its button.</summary>
    public void Enqueue(IEnumerable<PrizeMessage> incoming)
    {
        var added = 0;
        foreach (var m in incoming) if (Queue.Add(m)) added++;
        if (added == 0) return;
        if (!SceneObject.ActiveSelf) ShowNext();
        else RefreshButton();
    }

    private void ShowNext()
    {
        if (Queue.Next() is not { } next) return;
        if (!SceneObject.ActiveSelf) shownInRun = 0;
        shownInRun++;
        if (message is not null) message.Text = next.Text;
        RefreshButton();
        SceneObject.SetActive(true);
    }

    private void RefreshButton()
    {
        if (closeButtonText is not null) closeButtonText.Text = Queue.Count > 0 ? NextText : GotItText;
        if (counterText is not null)
        {
            var total = shownInRun + Queue.Count;
            counterText.Text = total > 1 ? shownInRun + " of " + total : "";
        }
    }

    /// <summary>The modal's button: the next message, or "Got It!": acknowledge what was shown, reload the account and close.</summary>
    public void CloseButton()
    {
        if (Queue.Count > 0)
        {
            ShowNext();
            return;
        }
        var ids = Queue.TakeShown();
        if (ids.Count > 0)
            BackendService.AcknowledgePrizeMessages(ids, taken =>
            {
                if (!taken) Queue.Forget(ids);
            });
        BackendService.UpdateUserAccount(() => LobbySceneManager.Instance?.UIUpdate());
        SceneObject.SetActive(false);
    }
}
