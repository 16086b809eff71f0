using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>A news-ticker line: texts scroll from right to left one after another, without gaps.</summary>
public sealed class Ticker : Component, IMovingContent
{
    bool IMovingContent.MovesHorizontally => true;
    bool IMovingContent.MovesVertically => false;

    /// <summary>A copy per item; it carries a <see cref="TickerItem"/> and a label.</summary>
    public Prefab? tickerItemTemplate;
    /// <summary>Seconds an item takes to cross the ticker.</summary>
    public float ItemDuration = 3;
    public string[] fillerItems = [];
    public float width;
    public float pixelsPerSecond;
    public TickerItem? currentItem;
    /// <summary>Draws the filler texts after the first.</summary>
    public Random random = Random.Shared;

    protected override void Start()
    {
        width = GetComponent<RectTransform>()?.Width ?? 0;
        pixelsPerSecond = ItemDuration > 0 ? width / ItemDuration : 0;
        if (fillerItems.Length > 0) AddTickerItem(fillerItems[0]);
    }

    protected override void Update()
    {
        if (currentItem is null || fillerItems.Length == 0) return;
        if (currentItem.GetXPosition() <= -currentItem.GetWidth())
            AddTickerItem(fillerItems[random.Next(fillerItems.Length)]);
    }

    private void AddTickerItem(string message)
    {
        if (tickerItemTemplate is null) return;
        var copy = Instantiate(tickerItemTemplate, SceneObject);
        currentItem = copy.GetComponent<TickerItem>() ?? copy.AddComponent<TickerItem>();
        currentItem.Initialize(width, pixelsPerSecond, message);
    }
}

/// <summary>One text of a <see cref="Ticker"/>: moves left and removes itself once it has left the line.</summary>
public sealed class TickerItem : Component
{
    public float tickerWidth;
    public float pixelsPerSecond;
    public RectTransform? rt;

    public void Initialize(float tickerWidth, float pixelsPerSecond, string message)
    {
        this.tickerWidth = tickerWidth;
        this.pixelsPerSecond = pixelsPerSecond;
        rt = GetComponent<RectTransform>();
        var label = GetComponent<Label>() ?? SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = message + "  ";
    }

    protected override void Update()
    {
        if (rt is null) return;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = rt.AnchoredPosition.X - pixelsPerSecond * Time.DeltaTime };
        if (GetXPosition() <= -tickerWidth - GetWidth()) Destroy(SceneObject);
    }

    /// <summary>The item's anchored x.</summary>
    public float GetXPosition() => rt?.AnchoredPosition.X ?? 0;

    public float GetWidth() => rt?.Width ?? 0;
}
