using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Loading;

/// <summary>
/// The loading screen's offline state: when start-up has not got through to the backend for a few seconds
/// (no connection, no device sign-in, or a saved sign-in that could not reach it), it says so with a Retry
/// button while the client and start-up keep trying on their own, with growing pauses.
/// </summary>
public sealed class OfflineNotice : Component
{
    /// <summary>Seconds of trouble before the notice shows.</summary>
    public const float ShowAfterSeconds = 5;
    public const string Title = "We can't reach your club right now";
    public const string Body = "Check your internet connection. We'll keep trying automatically.";

    public SceneObject? panel;
    /// <summary>A dimmer shown with the notice where the screen behind it cannot be used meanwhile.</summary>
    public SceneObject? backdrop;
    /// <summary>What the notice replaces while it shows: the "Loading" line.</summary>
    public SceneObject? loadingLine;
    public Label? title;
    public Label? status;
    public SceneObject? retryButton;
    private float troubleFor;
    private bool hidLoadingLine;

    public bool Showing => panel is { ActiveSelf: true };

    /// <summary>Times the player pressed Retry.</summary>
    public int Retries { get; private set; }

    protected override void Update()
    {
        var shell = GameUtility.GetAppManager();
        var trouble = !BackendService.Available || !BackendService.DeviceAuthenticated || shell is { SavedSignInOutstanding: true };
        // a saved sign-in that already failed to get through: the backend is out of reach until one succeeds
        var failed = shell is { SavedSignInFailures: > 0 };
        if (BackendService.UserAuthenticated) trouble = failed = false;
        troubleFor = trouble || failed ? troubleFor + Time.DeltaTime : 0;
        var show = failed || troubleFor >= ShowAfterSeconds;
        if (panel is null || panel.ActiveSelf == show) return;
        panel.SetActive(show);
        backdrop?.SetActive(show);
        if (show)
        {
            hidLoadingLine = loadingLine is { ActiveSelf: true };
            if (hidLoadingLine) loadingLine!.SetActive(false);
        }
        else if (hidLoadingLine)
        {
            loadingLine?.SetActive(true);
            hidLoadingLine = false;
        }
    }

    /// <summary>Tries again now: a fresh connection when there is none, and the waiting saved sign-in.</summary>
    public void Retry()
    {
        Retries++;
        Log.Info("Retry pressed on the offline notice");
        if (!BackendService.Available) BackendService.Client.Reconnect();
        GameUtility.GetAppManager()?.RetrySavedSignInNow();
        if (status is not null) status.Text = "Trying again\u2026";
    }

    /// <summary>The notice's objects: a card with the words, a Retry button and an automatic-retry line.</summary>
    public static SceneObject Build(OfflineNotice notice)
    {
        var status = Ui.Text("Status", "Retrying automatically", Theme.Small, Theme.TextMuted, align: TextAnchor.MiddleLeft).Layout(flexibleWidth: 1, flexibleHeight: 1);
        notice.status = status.Get<Label>();
        var icon = Node("Icon", new Image { Color = new Color(255, 90, 110, 40), CornerRadius = 36, OutlineColor = Theme.Error, OutlineWidth = 2 }).Layout(72, 72)
            .With(Ui.Text("Mark", "!", 44, Theme.Error, bold: true, align: TextAnchor.MiddleCenter).Anchor(Anchors.Fill));
        var title = Ui.Text("Title", Title, Theme.Heading, Theme.Text, bold: true).Layout(preferredHeight: 50, flexibleWidth: 1);
        notice.title = title.Get<Label>();
        var retry = Ui.GoldButton("Retry", "Retry", notice.Retry).Layout(260, 76);
        notice.retryButton = retry;
        var words = Ui.VBox("Words", 10, TextAnchor.UpperLeft, null,
                title,
                Ui.Text("Body", Body, Theme.Body, Theme.TextMuted, wrap: true).Layout(flexibleWidth: 1))
            .Layout(flexibleWidth: 1);
        var card = Ui.Card("OfflineNotice").Add<VerticalLayoutGroup>(g =>
            {
                g.Padding = new RectOffset(56, 56, 40, 34);
                g.Spacing = 24;
                g.ChildControlWidth = g.ChildControlHeight = true;
                g.ChildForceExpandWidth = true;
            })
            .With(
                Ui.HBox("Message", 28, TextAnchor.UpperLeft, null, icon, words),
                Ui.HBox("Actions", 24, TextAnchor.MiddleLeft, new RectOffset(20, 0, 0, 0),
                    Ui.Spinner("Spinner", 40).Layout(40, 40), status,
                    retry))
            .Layout(1000, minWidth: 760).MaxSize(1000).Fraction(0.9f);
        notice.panel = card;
        card.SetActive(false);
        return card;
    }
}
