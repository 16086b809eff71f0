using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>Sizes a grid's cells so that its children exactly fill the grid's rectangle.</summary>
public sealed class GridLayoutFitChildren : Component
{
    public GridLayoutGroup? gridLayout;
    public RectTransform? rectTransform;

    protected override void Start()
    {
        gridLayout ??= GetComponent<GridLayoutGroup>();
        rectTransform ??= GetComponent<RectTransform>();
        UpdateLayout();
    }

    protected override void Update() => UpdateLayout();

    /// <summary>Cell size from the child count, the constraint, the margins and the spacing.</summary>
    public void UpdateLayout()
    {
        if (gridLayout is null || rectTransform is null) return;
        var n = SceneObject.Children.Count(c => c.ActiveSelf);
        // With no children there is nothing to fit.
        if (n == 0) return;
        // Only a fixed column or row count says how the children split.
        if (gridLayout.Constraint is not (GridConstraint.FixedColumnCount or GridConstraint.FixedRowCount)) return;
        var (columns, rows) = gridLayout.Cells(n, 0, 0);
        var padding = gridLayout.Padding;
        var spacing = gridLayout.Spacing;
        var size = rectTransform.Size;
        var cell = new Vec2(
            (size.X - padding.Left - padding.Right - spacing.X * columns) / columns,
            (size.Y - padding.Top - padding.Bottom - spacing.Y * rows) / rows);
        if (cell != gridLayout.CellSize) gridLayout.CellSize = cell;
    }
}
