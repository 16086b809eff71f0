using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>
/// A grid of cards that fills its width: as many columns as cards of the smallest width fit, the
/// cards spread evenly over the fewest rows, each card as wide as its share (up to the widest card,
/// so a list of two is not two giants) with a fixed aspect.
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

    /// <summary>Sets the column count, the card size and the owner's height from the cards and the width.</summary>
    public void Fit()
    {
        grid ??= GetComponent<GridLayoutGroup>();
        if (grid is null || SceneObject.Rect() is not { } rect) return;
        if (grid.Constraint != GridConstraint.FixedColumnCount) grid.Constraint = GridConstraint.FixedColumnCount;
        if (grid.Spacing != new Vec2(spacing, spacing)) grid.Spacing = new Vec2(spacing, spacing);
        var width = rect.Size.X - grid.Padding.Horizontal;
        if (!(width > 0)) return;
        var n = SceneObject.Children.Count(c => c.ActiveSelf && !c.IsDestroyed);
        var (columns, rows) = Split(n, width, minCellWidth, spacing);
        Columns = columns;
        Rows = rows;
        var widest = maxCellWidth > 0 ? maxCellWidth : minCellWidth * 1.6f;
        var cellWidth = columns == 0 ? minCellWidth : MathF.Min(widest, (width - spacing * (columns - 1)) / columns);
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
