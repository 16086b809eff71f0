using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>
/// A grid of cards that fills its width: as many columns as cards of the smallest width fit, the
/// cards spread evenly over the fewest rows, each card as wide as its share (up to the widest card,
/// so a list of two is not two giants) with a fixed aspect. A list too short to fill one row takes the
/// card width of a full list on the same page (<see cref="peers"/>), so its cards line up with that
/// list's instead of growing wider than them.
/// The owner's height follows the rows, so a page around it scrolls.
/// </summary>
public sealed class ResponsiveGrid : Component
{
    public GridLayoutGroup? grid;
    /// <summary>The object whose preferred height follows the grid (a section with a title above the grid).</summary>
    public LayoutElement? owner;
    /// <summary>Room above the grid inside the owner.</summary>
    public float top;
    public float minCellWidth = 272;
    /// <summary>The widest a card grows; 0 takes 1.6 times the smallest width.</summary>
    public float maxCellWidth;
    /// <summary>Height over width of a card.</summary>
    public float aspect = 0.625f;
    public float spacing = 16;
    /// <summary>Rows kept while empty, so a loader or a hint has room.</summary>
    public int emptyRows = 1;
    /// <summary>The other grids on the same page; a short list here matches the cards of a full one there.</summary>
    public IReadOnlyList<ResponsiveGrid> peers = [];

    /// <summary>Makes the grids of one page peers of each other.</summary>
    public static void Share(params ResponsiveGrid[] grids)
    {
        foreach (var g in grids) g.peers = [.. grids.Where(o => o != g)];
    }

    public int Columns { get; private set; }
    public int Rows { get; private set; }

    /// <summary>Columns and rows for n cards in the given width.</summary>
    public static (int columns, int rows) Split(int n, float width, float minCellWidth, float spacing)
    {
        if (n <= 0) return (0, 0);
        var most = Math.Max(1, (int)MathF.Floor((width + spacing + 0.001f) / (minCellWidth + spacing)));
        var rows = (n + most - 1) / most;
        var columns = (n + rows - 1) / rows;
        return (columns, rows);
    }

    protected override void Start() => Fit();

    protected override void Update() => Fit();

    private int MostColumns(float width) => Math.Max(1, (int)MathF.Floor((width + spacing + 0.001f) / (minCellWidth + spacing)));

    /// <summary>The width inside the padding, the card count, the split and each card's own width; null before a layout.</summary>
    private (float width, int n, int columns, int rows, float cellWidth)? Layout()
    {
        var g = grid ?? GetComponent<GridLayoutGroup>();
        if (g is null || SceneObject.Rect() is not { } rect) return null;
        var width = rect.Size.X - g.Padding.Horizontal;
        if (!(width > 0)) return null;
        // counted by index: it runs every frame for the grid and its peers, and allocates nothing
        var children = SceneObject.Children;
        var n = 0;
        for (var i = 0; i < children.Count; i++)
            if (children[i] is { ActiveSelf: true, IsDestroyed: false }) n++;
        var (columns, rows) = Split(n, width, minCellWidth, spacing);
        var widest = maxCellWidth > 0 ? maxCellWidth : minCellWidth * 1.6f;
        var cellWidth = columns == 0 ? minCellWidth : MathF.Min(widest, (width - spacing * (columns - 1)) / columns);
        return (width, n, columns, rows, cellWidth);
    }

    /// <summary>The card width of this grid while it has at least a full row of cards; null while it is shorter.</summary>
    public float? FullRowCellWidth() =>
        Layout() is (var width, var n, _, _, var cellWidth) && n >= MostColumns(width) ? cellWidth : null;

    /// <summary>Sets the column count, the card size and the owner's height from the cards and the width.</summary>
    public void Fit()
    {
        grid ??= GetComponent<GridLayoutGroup>();
        if (grid is null || SceneObject.Rect() is not { } rect) return;
        if (grid.Constraint != GridConstraint.FixedColumnCount) grid.Constraint = GridConstraint.FixedColumnCount;
        if (grid.Spacing != new Vec2(spacing, spacing)) grid.Spacing = new Vec2(spacing, spacing);
        if (Layout() is not (var width, var n, var columns, var rows, var cellWidth)) return;
        Columns = columns;
        Rows = rows;
        if (n < MostColumns(width))
            for (var i = 0; i < peers.Count; i++) // by index: an interface's enumerator is an allocation every frame
                if (peers[i].SceneObject.ActiveInHierarchy && peers[i].FullRowCellWidth() is { } full)
                    cellWidth = MathF.Min(cellWidth, full);
        var cell = new Vec2(cellWidth, MathF.Round(cellWidth * aspect));
        if (grid.ConstraintCount != Math.Max(1, columns)) grid.ConstraintCount = Math.Max(1, columns);
        if (grid.CellSize != cell) grid.CellSize = cell;
        if (owner is not null)
        {
            var shownRows = Math.Max(rows, emptyRows);
            var height = top + grid.Padding.Vertical + shownRows * cell.Y + Math.Max(0, shownRows - 1) * spacing;
            if (Math.Abs(owner.PreferredHeight - height) > 0.5f) owner.PreferredHeight = height;
        }
    }
}
