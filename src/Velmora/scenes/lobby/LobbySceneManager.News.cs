/*
 * Forwards the club's events and the news modal to a NewsController, made over an empty view by
 * the lobby's constructor and replaced through Use.
 */
using Velmora.Engine;

namespace Velmora.Scenes.Lobby;

/// <summary>The club's events and the news introduction, kept by <see cref="NewsController"/>.</summary>
public sealed partial class LobbySceneManager
{
    public NewsController News { get; private set; }

    public void Use(NewsView view) => News = new NewsController(view, this);

    public SceneObject? eventsContainer => News.View.EventsContainer;
    public Prefab? eventCardTemplate => News.View.EventCardTemplate;
    public SceneObject? eventsLoader => News.View.EventsLoader;
    public SceneObject? FirstNewsModal => News.View.FirstNewsModal;

    /// <summary>
    /// Init runs this inside the reward and voucher callbacks, just before starting the daily-bonus
    /// delay.
    /// </summary>
    public void UpdateNews() => News.UpdateNews();
    public void ShowNewsModal() => News.ShowNewsModal();
    public void HideNewsModal() => News.HideNewsModal();
}
