using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>A news-ticker line: texts scroll from right to left one after another, without gaps.</summary>
/// <remarks>
/// Each text gets one item, made and laid out when the ticker starts; an item that has left the line is
/// parked and comes back when its text is drawn again, so a running ticker makes no objects and no strings.
/// </remarks>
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

    private readonly List<TickerItem> items = [];
    private string[] padded = [];
    private int[] choices = [];
    private bool warming;

    /// <summary>Every item made so far, on the line or parked.</summary>
    public IReadOnlyList<TickerItem> Items => items;

    protected override void Start()
    {
        width = GetComponent<RectTransform>()?.Width ?? 0;
        pixelsPerSecond = ItemDuration > 0 ? width / ItemDuration : 0;
        if (fillerItems.Length == 0 || tickerItemTemplate is null) return;
        padded = new string[fillerItems.Length];
        for (var i = 0; i < padded.Length; i++) padded[i] = fillerItems[i] + "  ";
        choices = new int[fillerItems.Length];
        // every text is made now and laid out in this frame just past the right edge, out of sight;
        // all but the first are parked on the next frame
        for (var i = 0; i < padded.Length; i++) Make(i);
        warming = items.Count > 1;
        currentItem = items[0];
        currentItem.Run();
    }

    protected override void Update()
    {
        if (warming)
        {
            warming = false;
            foreach (var item in items)
                if (!item.Running) item.Park();
        }
        if (currentItem is null || fillerItems.Length == 0) return;
        if (currentItem.GetXPosition() <= -currentItem.GetWidth()) AddTickerItem(Pick());
    }

    /// <summary>A random text that is not on the line now; any text when all of them are.</summary>
    private int Pick()
    {
        var count = 0;
        for (var i = 0; i < fillerItems.Length; i++)
            if (!OnLine(i)) choices[count++] = i;
        return count == 0 ? random.Next(fillerItems.Length) : choices[random.Next(count)];
    }

    private bool OnLine(int text)
    {
        foreach (var item in items)
            if (item.TextIndex == text && item.Running) return true;
        return false;
    }

    private void AddTickerItem(int text)
    {
        TickerItem? next = null;
        foreach (var item in items)
            if (item.TextIndex == text && !item.Running && !item.IsDestroyed) { next = item; break; }
        // a text already on the line (fewer texts than fit on it) gets another copy
        next ??= Make(text);
        if (next is null) return;
        currentItem = next;
        next.Run();
    }

    private TickerItem? Make(int text)
    {
        if (tickerItemTemplate is null) return null;
        var copy = Instantiate(tickerItemTemplate, SceneObject);
        var item = copy.GetComponent<TickerItem>() ?? copy.AddComponent<TickerItem>();
        item.Initialize(width, pixelsPerSecond, padded[text], text);
        items.Add(item);
        return item;
    }
}

/// <summary>One text of a <see cref="Ticker"/>: moves left and parks itself once it has left the line.</summary>
public sealed class TickerItem : Component
{
    public float tickerWidth;
    public float pixelsPerSecond;
    public RectTransform? rt;
    private Label? label;

    /// <summary>Which of the ticker's texts this item shows.</summary>
    public int TextIndex { get; private set; } = -1;
    /// <summary>On the line and moving; otherwise parked out of sight and not drawn.</summary>
    public bool Running { get; private set; }

    public void Initialize(float tickerWidth, float pixelsPerSecond, string message, int textIndex = -1)
    {
        this.tickerWidth = tickerWidth;
        this.pixelsPerSecond = pixelsPerSecond;
        TextIndex = textIndex;
        rt = GetComponent<RectTransform>();
        label = GetComponent<Label>() ?? SceneObject.GetComponentInChildren<Label>(includeInactive: true);
        if (label is not null) label.Text = message;
    }

    /// <summary>Starts again at the right edge.</summary>
    public void Run()
    {
        Running = true;
        if (rt is not null) rt.AnchoredPosition = rt.AnchoredPosition with { X = 0 };
        if (label is not null) label.Enabled = true;
    }

    /// <summary>Stops drawing and waits at the right edge to be run again.</summary>
    public void Park()
    {
        // its lines are made while it is still laid out, so its next turn on the line draws without allocating
        label?.GetLines();
        Running = false;
        if (rt is not null) rt.AnchoredPosition = rt.AnchoredPosition with { X = 0 };
        if (label is not null) label.Enabled = false;
    }

    protected override void Update()
    {
        if (rt is null || !Running) return;
        rt.AnchoredPosition = rt.AnchoredPosition with { X = rt.AnchoredPosition.X - pixelsPerSecond * Time.DeltaTime };
        if (GetXPosition() <= -tickerWidth - GetWidth()) Park();
    }

    /// <summary>The item's anchored x.</summary>
    public float GetXPosition() => rt?.AnchoredPosition.X ?? 0;

    public float GetWidth() => rt?.Width ?? 0;
}
