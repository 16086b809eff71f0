/*
 * Fills the club's event list from the backend and shows a news modal once, remembered in Prefs.
 * The list is rebuilt in the callback given to GetEvents, so UpdateNews itself hands back no
 * result.
 */
using System.Globalization;
using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Scenes.Lobby;

/// <summary>The club's events and the one-time introduction of the news tab.</summary>
public sealed class NewsController(NewsView view, LobbySceneManager lobby)
{
    public NewsView View { get; } = view;

    /// <summary>Fetches the events and rebuilds the list in the backend's order.</summary>
    public void UpdateNews()
    {
        BackendService.GetEvents(events =>
        {
            // The reply may come after the lobby is gone, when its widgets must not be touched.
            if (lobby.IsDestroyed) return;
            Log.Info("Events: " + string.Join(", ", events.Select(e => e.title)));
            // Old cards go first, so a repeated call does not double the list.
            View.EventsContainer?.DestroyChildren();
            foreach (var e in events)
            {
                // Leaves only the loop, so the loader below is still hidden.
                if (View.EventsContainer is null || View.EventCardTemplate is null) break;
                var tile = Component.Instantiate(View.EventCardTemplate, View.EventsContainer);
                tile.GetComponentInChildren<EventCard>(includeInactive: true)?.SetCard(e.title, e.description, e.bannerURL, e.ticketURL, e.date, e.price);
                Log.Info(e.date.ToString("O", CultureInfo.InvariantCulture));
            }
            View.EventsLoader?.SetActive(false);
        });
    }

    /// <summary>The news introduction, once per installation.</summary>
    public void ShowNewsModal()
    {
        if (Prefs.GetInt("FirstNews", 0) != 0) return;
        View.FirstNewsModal?.SetActive(true);
        // Stored on showing, not on closing: quitting with the modal open still counts as seen.
        Prefs.SetInt("FirstNews", 1);
        Prefs.Save();
    }

    public void HideNewsModal() => View.FirstNewsModal?.SetActive(false);
}
