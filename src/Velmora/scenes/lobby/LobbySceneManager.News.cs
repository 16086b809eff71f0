using Velmora.Backend;
using Velmora.Engine;
using Velmora.Engine.Storage;

namespace Velmora.Scenes.Lobby;

/// <summary>The club's events and the one-time introduction of the news tab.</summary>
public sealed partial class LobbySceneManager
{
    public SceneObject? eventsContainer;
    public Prefab? eventCardTemplate;
    public SceneObject? eventsLoader;
    public SceneObject? FirstNewsModal;

    /// <summary>Fetches the events and rebuilds the list in the backend's order.</summary>
    public void UpdateNews()
    {
        BackendService.GetEvents(events =>
        {
            if (IsDestroyed) return;
            Log.Info("Events: " + string.Join(", ", events.Select(e => e.title)));
            eventsContainer?.DestroyChildren();
            foreach (var e in events)
            {
                if (eventsContainer is null || eventCardTemplate is null) break;
                var tile = Instantiate(eventCardTemplate, eventsContainer);
                tile.GetComponentInChildren<EventCard>(includeInactive: true)?.SetCard(e.title, e.description, e.bannerURL, e.ticketURL, e.date, e.price);
                Log.Info(e.date.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
            }
            eventsLoader?.SetActive(false);
        });
    }

    /// <summary>The news introduction, once per installation.</summary>
    public void ShowNewsModal()
    {
        if (Prefs.GetInt("FirstNews", 0) != 0) return;
        FirstNewsModal?.SetActive(true);
        Prefs.SetInt("FirstNews", 1);
        Prefs.Save();
    }

    public void HideNewsModal() => FirstNewsModal?.SetActive(false);
}
