using Velmora.Engine;
using Velmora.Engine.UI;

namespace Velmora.UI;

/// <summary>
/// Keeps a grid of fixed cells at <see cref="maxColumns"/> columns while they fit its width and at
/// fewer in a narrower window, so the cells keep their size and wrap onto more rows. The fewer columns
/// sit in the middle of the room, not against one side of it.
/// </summary>
public sealed class GridColumnCap : Component
{
    public int maxColumns = 3;
    private TextAnchor? full;

    /// <summary>Columns of cells of the given width that fit a width, from one up to the most.</summary>
    public static int Fit(float width, float cell, float spacing, int most) =>
        Math.Clamp((int)MathF.Floor((width + spacing + 0.001f) / (cell + spacing)), 1, Math.Max(1, most));

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    public void Apply()
    {
        if (GetComponent<GridLayoutGroup>() is not { } grid || SceneObject.Rect() is not { } rect || !(rect.Size.X > 0)) return;
        if (grid.Constraint != GridConstraint.FixedColumnCount) grid.Constraint = GridConstraint.FixedColumnCount;
        var columns = Fit(rect.Size.X - grid.Padding.Horizontal, grid.CellSize.X, grid.Spacing.X, maxColumns);
        if (grid.ConstraintCount != columns) grid.ConstraintCount = columns;
        full ??= grid.ChildAlignment;
        var align = columns < maxColumns ? TextAnchor.UpperCenter : full.Value;
        if (grid.ChildAlignment != align) grid.ChildAlignment = align;
    }
}
