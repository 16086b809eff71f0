using System.Collections.Immutable;
using System.Globalization;
using Velmora.App;
using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.Scenes.Lobby;

/// <summary>Marks the navigation-rail entry whose screen is showing.</summary>
public sealed class NavRail : Component
{
    public readonly List<(SceneObject highlight, Func<bool> isCurrent)> entries = [];

    protected override void Update()
    {
        foreach (var (highlight, isCurrent) in entries)
        {
            var on = isCurrent();
            if (highlight.ActiveSelf != on) highlight.SetActive(on);
        }
    }
}

/// <summary>The jackpot pools with their live amounts, one tile per pool the backend reported.</summary>
public sealed class JackpotBoard : Component
{
    public Prefab? tileTemplate;
    private readonly List<(string key, Label? amount)> tiles = [];
    private int shownPools = -1;

    protected override void Update()
    {
        if (LobbySceneManager.Instance is not { } lobby || tileTemplate is null) return;
        if (shownPools != lobby.jackpotPools.Count)
        {
            SceneObject.DestroyChildren();
            tiles.Clear();
            foreach (var (name, key) in lobby.jackpotPools)
            {
                var tile = Instantiate(tileTemplate, SceneObject);
                if (tile.Find("name")?.GetComponent<Label>() is { } title) title.Text = name.ToUpper(CultureInfo.CurrentCulture);
                tiles.Add((key, tile.Find("amount")?.GetComponent<Label>()));
            }
            shownPools = lobby.jackpotPools.Count;
        }
        foreach (var (key, amount) in tiles)
            if (amount is not null && lobby.jackpotAmounts.TryGetValue(key, out var value)) amount.Text = GameCard.FormatJackpot(value);
    }
}

/// <summary>Writes the daily bonus of the last sign-in into the bonus modal when it opens.</summary>
public sealed class DailyBonusText : Component
{
    public Label? coins;
    public Label? dazid;

    protected override void OnEnable()
    {
        var bonus = GameUtility.GetAppManager()?.DailyBonus;
        if (bonus is null) return;
        if (coins is not null) coins.Text = "+" + GameUtility.FormatCurrency(bonus.coins);
        if (dazid is not null) dazid.Text = "+" + GameUtility.FormatCurrency(bonus.dazid);
    }
}

/// <summary>Shows its object while a list has nothing of a kind in it and is not loading.</summary>
public sealed class EmptyHint : Component
{
    public SceneObject? list;
    public SceneObject? loader;
    public SceneObject? hint;
    public Func<SceneObject, bool> counts = o => o.GetComponentInChildren<GameCard>(includeInactive: true) is not null;

    protected override void Update()
    {
        if (hint is null || list is null) return;
        var empty = loader is not { ActiveSelf: true } && !HasAny(list);
        if (hint.ActiveSelf != empty) hint.SetActive(empty);
    }

    private bool HasAny(SceneObject list)
    {
        var children = list.Children;
        for (var i = 0; i < children.Count; i++)
            if (!children[i].IsDestroyed && counts(children[i])) return true;
        return false;
    }
}

/// <summary>
/// Sits inside a row that scrolls sideways: an up-down wheel turn goes to the page around it,
/// a sideways one to the row.
/// </summary>
public sealed class WheelRelay : Component, IScrollHandler
{
    public ScrollRect? row;

    public void OnScroll(PointerEventData e)
    {
        var d = e.ScrollDelta;
        if (Math.Abs(d.X) > Math.Abs(d.Y)) row?.OnScroll(e);
        else row?.SceneObject.Parent?.GetComponentInParent<ScrollRect>()?.OnScroll(e);
    }
}

/// <summary>Gold, silver and bronze for the first three rows of a board.</summary>
public sealed class PodiumRow : Component
{
    private static readonly ImmutableArray<Velmora.Engine.Rendering.Color> Medals =
    [
        Velmora.Engine.Rendering.Color.FromHex("#F5C542"),
        Velmora.Engine.Rendering.Color.FromHex("#C9CED6"),
        Velmora.Engine.Rendering.Color.FromHex("#CD8B4E"),
    ];

    protected override void Start()
    {
        var rank = SceneObject.Find("rank")?.GetComponent<Label>();
        if (rank is null || !int.TryParse(rank.Text.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var position)) return;
        if (position is < 1 or > 3) return;
        if (SceneObject.Find("Medal")?.GetComponent<Image>() is { } medal) medal.Color = Medals[position - 1];
        rank.Color = Theme.TextOnGold;
    }
}

/// <summary>Shows its object while a board has no rows.</summary>
public sealed class BoardEmptyHint : Component
{
    public SceneObject? rows;
    private Label? label;

    protected override void Start() => label = GetComponent<Label>();

    protected override void Update()
    {
        if (label is null || rows is null) return;
        var empty = rows.Children.All(c => c.IsDestroyed);
        label.Enabled = empty;
    }
}

/// <summary>The account screen's player card: name, e-mail and club of the signed-in player.</summary>
public sealed class PlayerCard : Component
{
    public Label? nameText;
    public Label? emailText;
    public Label? clubText;
    private UserInfo? shown;

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        if (!ReferenceEquals(shown, GameUtility.GetAppManager()?.CurrentUser)) Refresh();
    }

    private void Refresh()
    {
        var user = GameUtility.GetAppManager()?.CurrentUser;
        shown = user;
        if (user is null || Velmora.Backend.BackendService.IsGuest)
        {
            Set(nameText, "Guest");
            Set(emailText, "Register to collect coins and Dazid");
            Set(clubText, "");
            return;
        }
        Set(nameText, user.displayName ?? "Player");
        Set(emailText, user.email ?? "");
        Set(clubText, Velmora.Backend.BackendService.clubDict.TryGetValue(user.clubID, out var club) ? club.name ?? "" : "");
    }

    private static void Set(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
