using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

/// <summary>Where content sits inside a box.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public static class TextAnchorExtensions
{
    /// <summary>Horizontal fraction: 0 left, 0.5 centre, 1 right.</summary>
    public static float X(this TextAnchor a) => (int)a % 3 * 0.5f;

    /// <summary>Vertical fraction from the top: 0 top, 0.5 middle, 1 bottom.</summary>
    public static float Y(this TextAnchor a) => (int)a / 3 * 0.5f;
}

/// <summary>Inner margins in canvas units.</summary>
public record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public static RectOffset All(float v) => new(v, v, v, v);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>Overrides the sizes a layout group reads from an object; negative values mean "not set".</summary>
public sealed class LayoutElement : Component
{
    private float minWidth = -1, minHeight = -1, preferredWidth = -1, preferredHeight = -1, flexibleWidth = -1, flexibleHeight = -1;
    private bool ignoreLayout;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>The parent's layout group leaves this object alone.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; UiLayout.MarkDirty(); } }

    private static void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        UiLayout.MarkDirty();
    }
}

/// <summary>Something that reports its own preferred size (labels, images with sprites).</summary>
public interface ILayoutSource
{
    /// <summary>Preferred size; width limits wrapping text (≤0: unlimited).</summary>
    Vec2 PreferredSize(float width);
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes the object to its content: its layout group's children, or its label's text.</summary>
public sealed class ContentSizeFitter : Component
{
    private FitMode horizontal, vertical;

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; UiLayout.MarkDirty(); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; UiLayout.MarkDirty(); } }
}

/// <summary>Common settings of the three layout groups.</summary>
public abstract class LayoutGroup : Component
{
    private RectOffset padding;
    private TextAnchor childAlignment;

    public RectOffset Padding { get => padding; set { padding = value; UiLayout.MarkDirty(); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; UiLayout.MarkDirty(); } }

    /// <summary>The preferred (and minimum) size of the group from its children.</summary>
    internal abstract (Vec2 min, Vec2 preferred) Measure(List<RectTransform> children, float width);

    /// <summary>Places the children inside a rectangle of the given size (top left at 0,0, y down).</summary>
    internal abstract void Arrange(List<RectTransform> children, float width, float height);

    protected static void Mark() => UiLayout.MarkDirty();
}

/// <summary>Children in a row or a column.</summary>
public abstract class LineLayoutGroup : LayoutGroup
{
    private float spacing;
    private bool controlWidth, controlHeight, expandWidth, expandHeight, reverse;

    public float Spacing { get => spacing; set { spacing = value; Mark(); } }

    /// <summary>The group sets its children's widths (from their min/preferred/flexible sizes).</summary>
    public bool ChildControlWidth { get => controlWidth; set { controlWidth = value; Mark(); } }
    public bool ChildControlHeight { get => controlHeight; set { controlHeight = value; Mark(); } }

    /// <summary>Children share spare room along the axis as if each were flexible.</summary>
    public bool ChildForceExpandWidth { get => expandWidth; set { expandWidth = value; Mark(); } }
    public bool ChildForceExpandHeight { get => expandHeight; set { expandHeight = value; Mark(); } }

    public bool ReverseArrangement { get => reverse; set { reverse = value; Mark(); } }

    protected abstract bool Vertical { get; }

    internal override (Vec2 min, Vec2 preferred) Measure(List<RectTransform> children, float width)
    {
        var innerWidth = width - Padding.Horizontal;
        float mainMin = 0, mainPref = 0, crossMin = 0, crossPref = 0;
        for (var i = 0; i < children.Count; i++)
        {
            var s = UiLayout.Sizes(children[i], Vertical ? (ChildControlWidth ? innerWidth : -1) : -1, ChildControlWidth, ChildControlHeight);
            var (mn, pf, cmn, cpf) = Vertical ? (s.min.Y, s.pref.Y, s.min.X, s.pref.X) : (s.min.X, s.pref.X, s.min.Y, s.pref.Y);
            mainMin += mn; mainPref += pf;
            crossMin = Math.Max(crossMin, cmn); crossPref = Math.Max(crossPref, cpf);
        }
        var gaps = Math.Max(0, children.Count - 1) * Spacing;
        mainMin += gaps; mainPref += gaps;
        return Vertical
            ? (new Vec2(crossMin + Padding.Horizontal, mainMin + Padding.Vertical), new Vec2(crossPref + Padding.Horizontal, mainPref + Padding.Vertical))
            : (new Vec2(mainMin + Padding.Horizontal, crossMin + Padding.Vertical), new Vec2(mainPref + Padding.Horizontal, crossPref + Padding.Vertical));
    }

    private bool ControlMain => Vertical ? ChildControlHeight : ChildControlWidth;
    private bool ControlCross => Vertical ? ChildControlWidth : ChildControlHeight;

    internal override void Arrange(List<RectTransform> children, float width, float height)
    {
        var n = children.Count;
        if (n == 0) return;
        var innerMain = Vertical ? height - Padding.Vertical : width - Padding.Horizontal;
        var innerCross = Vertical ? width - Padding.Horizontal : height - Padding.Vertical;
        var expandMain = Vertical ? ChildForceExpandHeight : ChildForceExpandWidth;
        var expandCross = Vertical ? ChildForceExpandWidth : ChildForceExpandHeight;

        var mains = new float[n];
        var crosses = new float[n];
        var mins = new float[n];
        var prefs = new float[n];
        var flexes = new float[n];
        float sumMin = 0, sumPref = 0, sumFlex = 0;
        for (var i = 0; i < n; i++)
        {
            var rt = children[i];
            var s = UiLayout.Sizes(rt, Vertical ? (ChildControlWidth ? innerCross : rt.LocalRect.Width) : -1, ChildControlWidth, ChildControlHeight);
            var (mn, pf, fl, cmn, cpf, cfl) = Vertical
                ? (s.min.Y, s.pref.Y, s.flex.Y, s.min.X, s.pref.X, s.flex.X)
                : (s.min.X, s.pref.X, s.flex.X, s.min.Y, s.pref.Y, s.flex.Y);
            if (expandMain) fl = Math.Max(fl, 1);
            if (expandCross) cfl = Math.Max(cfl, 1);
            mins[i] = mn; prefs[i] = pf; flexes[i] = fl;
            sumMin += mn; sumPref += pf; sumFlex += fl;

            var controlCross = ControlCross;
            var ownCross = Vertical ? rt.LocalRect.Width : rt.LocalRect.Height;
            crosses[i] = controlCross ? Math.Clamp(innerCross, cmn, cfl > 0 ? Math.Max(innerCross, cmn) : Math.Max(cmn, cpf)) : ownCross;
        }

        var gaps = (n - 1) * Spacing;
        var available = innerMain - gaps;
        for (var i = 0; i < n; i++)
        {
            if (!ControlMain)
            {
                mains[i] = Vertical ? children[i].LocalRect.Height : children[i].LocalRect.Width;
                continue;
            }
            if (available >= sumPref)
                mains[i] = prefs[i] + (sumFlex > 0 ? (available - sumPref) * flexes[i] / sumFlex : 0);
            else if (sumPref > sumMin)
                mains[i] = mins[i] + (prefs[i] - mins[i]) * Math.Clamp((available - sumMin) / (sumPref - sumMin), 0, 1);
            else
                mains[i] = mins[i];
        }

        var total = gaps;
        foreach (var m in mains) total += m;
        var alignMain = Vertical ? ChildAlignment.Y() : ChildAlignment.X();
        var alignCross = Vertical ? ChildAlignment.X() : ChildAlignment.Y();
        var pos = (Vertical ? Padding.Top : Padding.Left) + (innerMain - total) * alignMain;
        for (var k = 0; k < n; k++)
        {
            var i = ReverseArrangement ? n - 1 - k : k;
            var crossPos = (Vertical ? Padding.Left : Padding.Top) + (innerCross - crosses[i]) * alignCross;
            if (Vertical) children[i].SetDriven(crossPos, pos, crosses[i], mains[i]);
            else children[i].SetDriven(pos, crossPos, mains[i], crosses[i]);
            pos += mains[i] + Spacing;
        }
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LineLayoutGroup
{
    protected override bool Vertical => false;
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LineLayoutGroup
{
    protected override bool Vertical => true;
}

public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

public enum GridAxis { Horizontal, Vertical }

/// <summary>Children in cells of one size, filled row by row (or column by column).</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    private Vec2 cellSize = new(100, 100), spacing;
    private GridConstraint constraint;
    private int constraintCount = 2;
    private GridAxis startAxis;

    public Vec2 CellSize { get => cellSize; set { cellSize = value; Mark(); } }
    public Vec2 Spacing { get => spacing; set { spacing = value; Mark(); } }
    public GridConstraint Constraint { get => constraint; set { constraint = value; Mark(); } }
    public int ConstraintCount { get => constraintCount; set { constraintCount = Math.Max(1, value); Mark(); } }
    public GridAxis StartAxis { get => startAxis; set { startAxis = value; Mark(); } }

    /// <summary>Columns and rows for n children in a rectangle of the given width and height.</summary>
    public (int columns, int rows) Cells(int n, float width, float height)
    {
        if (n == 0) return (0, 0);
        int cols, rows;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount:
                cols = constraintCount;
                rows = (n + cols - 1) / cols;
                break;
            case GridConstraint.FixedRowCount:
                rows = constraintCount;
                cols = (n + rows - 1) / rows;
                break;
            default:
                // a cell with no extent (a size not known yet) puts every child on one line
                if (startAxis == GridAxis.Horizontal)
                {
                    cols = Fit(width - Padding.Horizontal, cellSize.X, spacing.X, n);
                    rows = (n + cols - 1) / cols;
                }
                else
                {
                    rows = Fit(height - Padding.Vertical, cellSize.Y, spacing.Y, n);
                    cols = (n + rows - 1) / rows;
                }
                break;
        }
        return (cols, rows);
    }

    private static int Fit(float room, float cell, float spacing, int n)
    {
        var step = cell + spacing;
        if (!(step > 0)) return n;
        var fit = MathF.Floor((room + spacing + 0.001f) / step);
        return (int)Math.Clamp(fit, 1, 1_000_000); // bounded, so row and column sums cannot overflow
    }

    internal override (Vec2 min, Vec2 preferred) Measure(List<RectTransform> children, float width)
    {
        var (cols, rows) = Cells(children.Count, width, float.MaxValue / 4);
        if (constraint == GridConstraint.Flexible && startAxis == GridAxis.Vertical) (cols, rows) = Cells(children.Count, width, 0);
        var size = new Vec2(
            Padding.Horizontal + cols * cellSize.X + Math.Max(0, cols - 1) * spacing.X,
            Padding.Vertical + rows * cellSize.Y + Math.Max(0, rows - 1) * spacing.Y);
        return (size, size);
    }

    internal override void Arrange(List<RectTransform> children, float width, float height)
    {
        var n = children.Count;
        var (cols, rows) = Cells(n, width, height);
        if (n == 0) return;
        // alignment places the cells actually used: two children in a three-column grid are centred as two
        int usedCols, usedRows;
        if (startAxis == GridAxis.Horizontal)
        {
            usedCols = Math.Clamp(cols, 1, n);
            usedRows = Math.Clamp(rows, 1, (n + cols - 1) / cols);
        }
        else
        {
            usedRows = Math.Clamp(rows, 1, n);
            usedCols = Math.Clamp(cols, 1, (n + rows - 1) / rows);
        }
        var usedW = usedCols * cellSize.X + (usedCols - 1) * spacing.X;
        var usedH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        var x0 = Padding.Left + (width - Padding.Horizontal - usedW) * ChildAlignment.X();
        var y0 = Padding.Top + (height - Padding.Vertical - usedH) * ChildAlignment.Y();
        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            children[i].SetDriven(x0 + col * (cellSize.X + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellSize.X, cellSize.Y);
        }
    }
}
