using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using static Velmora.Engine.UI.UiBuild;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// The lobby's lost-connection state: one banner across the top while the backend is out of reach (it takes
/// no touches, so the lobby stays usable), and one refresh of the lobby when the connection is back. Requests
/// made meanwhile wait in the client. A player whose session could not be carried over signs in again
/// through start-up with the saved credential.
/// </summary>
public sealed class ConnectionBanner : Component
{
    /// <summary>A drop shorter than this shows nothing (the client reconnects at once).</summary>
    public const float ShowAfterSeconds = 1;
    public const string Text = "Reconnecting\u2026";

    public SceneObject? banner;
    /// <summary>Runs once per return of the connection; the lobby's refresh.</summary>
    public Action? onReturn;

    private float lostFor;
    private bool lost;

    public bool Showing => banner is { ActiveSelf: true };

    /// <summary>Refreshes run after a return, for checks.</summary>
    public int Refreshes { get; private set; }

    protected override void Update()
    {
        if (!BackendService.Available)
        {
            lost = true;
            lostFor += Time.DeltaTime;
            if (lostFor >= ShowAfterSeconds && banner is { ActiveSelf: false }) banner.SetActive(true);
            return;
        }
        if (!lost) return;
        lost = false;
        lostFor = 0;
        banner?.SetActive(false);
        if (BackendService.PlayerSessionLost)
        {
            Log.Warning("The player's session was not restored after the reconnect; signing in again");
            GameUtility.GetAppManager()?.Restart();
            return;
        }
        Refreshes++;
        onReturn?.Invoke();
    }

    public static SceneObject Build(ConnectionBanner component)
    {
        var banner = Node("ConnectionBanner", new Image
            {
                Color = new Color(35, 27, 52, 240), CornerRadius = 28, OutlineColor = Theme.Gold, OutlineWidth = 1.5f, RaycastTarget = false,
            })
            .At(Anchors.Top, 0, -128).Size(400, 64).With(
                Ui.Spinner("Spinner", 34).At(Anchors.Left, 40, 0),
                Ui.Text("Text", Text, Theme.Body, Theme.GoldBright, bold: true, align: TextAnchor.MiddleCenter).At(Anchors.Center, 20, 0).Size(380, 50)
                    .Also(o => o.Get<Label>().RaycastTarget = false));
        component.banner = banner;
        banner.SetActive(false);
        return banner;
    }
}
