/*
 * Reads an environment variable once at start and, unless it is blank, runs a routine that polls
 * the lobby each frame until its lists fill. The routine then drives LobbySceneManager to the
 * requested screen or modal. A name without a case, such as "games", only gets the intro modal
 * hidden.
 */
using System.Collections;
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>
/// A debugging aid for screenshots: with VELMORA_LOBBY_VIEW set, the lobby opens that screen once
/// the first lists are in (games, casino, favourites, jackpots, intro, leaderboards, events,
/// account, help, invite, redeem, bonus, low-balance, wallet).
/// </summary>
public sealed class LobbyStartView : Component
{
    public const string Variable = "VELMORA_LOBBY_VIEW";

    protected override void Start()
    {
        var view = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(view)) StartRoutine(Open(view.Trim().ToLowerInvariant()));
    }

    private static IEnumerator Open(string view)
    {
        var waited = 0f;
        // A missing container compares as not filled, so the wait goes on; after 20 seconds of
        // summed frame time the view opens with whatever has loaded. Without a manager the loop
        // ends at once and the routine stops below.
        while (waited < 20 && LobbySceneManager.Instance is { } l && !(l.slotAllContainer?.Children.Count > 1 && l.eventsContainer?.Children.Count > 0))
        {
            waited += Time.DeltaTime;
            yield return null;
        }
        if (LobbySceneManager.Instance is not { } m) yield break;
        // Must come before the switch, since "welcome" turns the intro modal on again.
        m.HideIntroModal();
        switch (view)
        {
            case "casino": m.NavigateAndTab(LobbyScene.GamesScreen, 1); break;
            case "favourites": m.NavigateAndTab(LobbyScene.GamesScreen, LobbyScene.FavouritesTab); break;
            case "jackpots": m.NavigateAndTab(LobbyScene.GamesScreen, LobbyScene.JackpotsTab); break;
            case "intro":
                // Uses the first card found in the slots list; if the wait ran out with none
                // there, nothing opens.
                var card = m.slotAllContainer?.GetComponentInChildren<GameCard>();
                card?.OpenGameInfo();
                break;
            case "leaderboards": m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.LeaderboardsTab); break;
            case "events": m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.EventsTab); break;
            case "account": m.NavigateSettings(); break;
            case "help": m.NavigateAndTab(LobbyScene.ClubScreen, LobbyScene.HelpTab); break;
            case "invite": m.NavigateShare(); break;
            case "wallet": m.NavigateAndTab(LobbyScene.WalletScreen, 1); break;
            case "redeem": m.NavigateSettings(); m.ShowRedeemModal(); break;
            case "bonus": m.NewdailybonusModal?.SetActive(true); break;
            case "low-balance": m.ShowLowBalanceModal(); break;
            case "welcome": m.IntroModal?.SetActive(true); break;
        }
    }
}
