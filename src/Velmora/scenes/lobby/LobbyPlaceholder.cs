/*
 * Fills five labels from the current user when the component starts and again on each call to
 * Refresh, which guests and missing users leave early with fixed texts. Sound and log-out are
 * passed on to SoundManager and the app manager.
 */
using Velmora.App;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;
using Velmora.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>The lobby's stand-in until the real lobby lands: greets the player, shows the balances and logs out.</summary>
public sealed class LobbyPlaceholder : Component
{
    public Label? greeting;
    public Label? coinsText;
    public Label? dazidText;
    public Label? clubText;
    public Label? logoutText;

    public Image? muteButton;
    public Sprite? muteSprite;
    public Sprite? unmuteSprite;

    protected override void Start()
    {
        // Stopping comes first; the other way round it would silence the lobby audio just started.
        SoundManager.Instance?.StopAll();
        SoundManager.Instance?.PlayLobbyAudio();
        Refresh();
    }

    public void ToggleMute() => SoundManager.Instance?.ToggleMute(muteButton, muteSprite, unmuteSprite);

    public void Refresh()
    {
        var user = GameUtility.GetAppManager()?.CurrentUser;
        // A missing user is treated like a guest, so the code below can read the user's fields
        // without null checks.
        if (BackendService.IsGuest || user is null)
        {
            SetText(greeting, "Welcome, guest");
            SetText(coinsText, "—");
            SetText(dazidText, "—");
            SetText(clubText, "Register to collect coins and Dazid");
            SetText(logoutText, "Sign in");
            return;
        }
        SetText(greeting, "Welcome back, " + (string.IsNullOrWhiteSpace(user.displayName) ? "player" : user.displayName));
        SetText(coinsText, GameUtility.FormatCurrency(user.coins));
        SetText(dazidText, GameUtility.FormatCurrency(user.dazid));
        // An unknown club id, or a club without a name, gives an empty text.
        SetText(clubText, BackendService.clubDict.TryGetValue(user.clubID, out var club) && club.name is { } name ? name : "");
    }

    /// <summary>Leaves the session, back to start-up, and forgets the saved credential.</summary>
    public void Logout()
    {
        GameUtility.GetAppManager()?.Logout();
        Credentials.DeleteKey("UserId");
        Credentials.DeleteKey("UserPass");
    }

    /// <summary>
    /// Labels are optional: a null one is skipped.
    /// </summary>
    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
