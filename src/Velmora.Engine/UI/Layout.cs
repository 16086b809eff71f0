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
    private float maxWidth = -1, maxHeight = -1, widthFraction = -1, heightFraction = -1;
    private bool ignoreLayout;

    public float MinWidth { get => minWidth; set => Set(ref minWidth, value); }
    public float MinHeight { get => minHeight; set => Set(ref minHeight, value); }
    public float PreferredWidth { get => preferredWidth; set => Set(ref preferredWidth, value); }
    public float PreferredHeight { get => preferredHeight; set => Set(ref preferredHeight, value); }
    public float FlexibleWidth { get => flexibleWidth; set => Set(ref flexibleWidth, value); }
    public float FlexibleHeight { get => flexibleHeight; set => Set(ref flexibleHeight, value); }

    /// <summary>The most the group gives the object; spare room goes to the other flexible children.</summary>
    public float MaxWidth { get => maxWidth; set => Set(ref maxWidth, value); }
    public float MaxHeight { get => maxHeight; set => Set(ref maxHeight, value); }

    /// <summary>
    /// Preferred width as a fraction of the group's inner width (along a row: of the room left after the
    /// spacing), so 0.5 and 0.5 split a row in two halves. Min and max sizes still hold.
    /// </summary>
    public float WidthFraction { get => widthFraction; set => Set(ref widthFraction, value); }
    public float HeightFraction { get => heightFraction; set => Set(ref heightFraction, value); }

    /// <summary>The parent's layout group leaves this object alone.</summary>
    public bool IgnoreLayout { get => ignoreLayout; set { ignoreLayout = value; UiLayout.MarkDirty(this); } }

    /// <summary>Max sizes and fractions of an object (negative: not set).</summary>
    internal static (Vec2 max, Vec2 fraction) Limits(RectTransform rt) =>
        rt.GetComponent<LayoutElement>() is { Enabled: true } e
            ? (new Vec2(e.maxWidth, e.maxHeight), new Vec2(e.widthFraction, e.heightFraction))
            : (new Vec2(-1, -1), new Vec2(-1, -1));

    /// <summary>A size within min and an optional max (a max below the min gives the min).</summary>
    internal static float Clamp(float value, float min, float max) => Math.Max(min, max >= 0 ? Math.Min(value, max) : value);

    private void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        UiLayout.MarkDirty(this);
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

    public FitMode HorizontalFit { get => horizontal; set { horizontal = value; UiLayout.MarkDirty(this); } }
    public FitMode VerticalFit { get => vertical; set { vertical = value; UiLayout.MarkDirty(this); } }
}

public enum AspectMode { None, FitInParent, EnvelopeParent, WidthControlsHeight, HeightControlsWidth }

/// <summary>
/// Keeps the object's width to height at <see cref="AspectRatio"/>: the largest such rectangle inside the
/// parent (fit), the smallest around it (envelope), or one side following the other. Centred on the
/// rectangle the anchors give.
/// </summary>
public sealed class AspectRatioFitter : Component
{
    private AspectMode mode = AspectMode.FitInParent;
    private float ratio = 1;

    public AspectMode Mode { get => mode; set { mode = value; UiLayout.MarkDirty(this); } }
    public float AspectRatio { get => ratio; set { ratio = Math.Max(0.0001f, value); UiLayout.MarkDirty(this); } }

    /// <summary>The rectangle kept to the ratio, for the rectangle the anchors gave inside a parent of the given size.</summary>
    internal RectF Apply(RectF r, float parentW, float parentH)
    {
        if (!Enabled) return r;
        float w, h;
        switch (mode)
        {
            case AspectMode.FitInParent:
                (w, h) = parentW / ratio <= parentH ? (parentW, parentW / ratio) : (parentH * ratio, parentH);
                return new RectF((parentW - w) / 2, (parentH - h) / 2, w, h);
            case AspectMode.EnvelopeParent:
                (w, h) = parentW / ratio >= parentH ? (parentW, parentW / ratio) : (parentH * ratio, parentH);
                return new RectF((parentW - w) / 2, (parentH - h) / 2, w, h);
            case AspectMode.WidthControlsHeight:
                h = r.Width / ratio;
                return r with { Y = r.Y + (r.Height - h) / 2, Height = h };
            case AspectMode.HeightControlsWidth:
                w = r.Height * ratio;
                return r with { X = r.X + (r.Width - w) / 2, Width = w };
            default:
                return r;
        }
    }
}

/// <summary>Common settings of the three layout groups.</summary>
public abstract class LayoutGroup : Component
{
    private RectOffset padding;
    private TextAnchor childAlignment;

    public RectOffset Padding { get => padding; set { padding = value; UiLayout.MarkDirty(this); } }
    public TextAnchor ChildAlignment { get => childAlignment; set { childAlignment = value; UiLayout.MarkDirty(this); } }

    /// <summary>The preferred (and minimum) size of the group from its children.</summary>
    internal abstract (Vec2 min, Vec2 preferred) Measure(List<RectTransform> children, float width);

    /// <summary>Places the children inside a rectangle of the given size (top left at 0,0, y down).</summary>
    internal abstract void Arrange(List<RectTransform> children, float width, float height);

    protected void Mark() => UiLayout.MarkDirty(this);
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
            var (max, fraction) = LayoutElement.Limits(children[i]);
            var (mainMax, crossMax) = Vertical ? (max.Y, max.X) : (max.X, max.Y);
            float mn, pf, cmn, cpf;
            if (Vertical && ChildControlWidth && innerWidth > 0)
                (mn, pf, _, cmn, cpf, _, _) = Read(children[i], innerWidth, crossMax, fraction.X, ChildForceExpandWidth);
            else
            {
                var s = UiLayout.Sizes(children[i], Vertical ? (ChildControlWidth ? innerWidth : -1) : -1, ChildControlWidth, ChildControlHeight);
                (mn, pf, cmn, cpf) = Vertical ? (s.min.Y, s.pref.Y, s.min.X, s.pref.X) : (s.min.X, s.pref.X, s.min.Y, s.pref.Y);
            }
            if (ControlMain) pf = LayoutElement.Clamp(pf, mn, mainMax);
            if (ControlCross) cpf = LayoutElement.Clamp(cpf, cmn, crossMax);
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
        var gaps = (n - 1) * Spacing;
        var available = innerMain - gaps;

        var mains = new float[n];
        var crosses = new float[n];
        var mins = new float[n];
        var prefs = new float[n];
        var flexes = new float[n];
        var maxes = new float[n];
        float sumMin = 0, sumPref = 0;
        for (var i = 0; i < n; i++)
        {
            var rt = children[i];
            var (max, fraction) = LayoutElement.Limits(rt);
            var (mainMax, crossMax, mainFraction, crossFraction) = Vertical ? (max.Y, max.X, fraction.Y, fraction.X) : (max.X, max.Y, fraction.X, fraction.Y);
            var (mn, pf, fl, cmn, cpf, cfl, cross) = Read(rt, innerCross, crossMax, crossFraction, expandCross);
            if (expandMain) fl = Math.Max(fl, 1);
            if (ControlMain && mainFraction >= 0) pf = Math.Max(mn, available * mainFraction);
            if (ControlMain) pf = LayoutElement.Clamp(pf, mn, mainMax);
            mins[i] = mn; prefs[i] = pf; flexes[i] = fl; maxes[i] = ControlMain && mainMax >= 0 ? Math.Max(mn, mainMax) : float.PositiveInfinity;
            sumMin += mn; sumPref += pf;

            crosses[i] = cross;
        }

        if (!ControlMain)
            for (var i = 0; i < n; i++) mains[i] = Vertical ? children[i].LocalRect.Height : children[i].LocalRect.Width;
        else if (available >= sumPref) Share(prefs, flexes, maxes, available - sumPref, mains);
        else
            for (var i = 0; i < n; i++)
                mains[i] = sumPref > sumMin ? mins[i] + (prefs[i] - mins[i]) * Math.Clamp((available - sumMin) / (sumPref - sumMin), 0, 1) : mins[i];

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

    /// <summary>
    /// A child's sizes along the main axis and its size across. In a column the child's height is read at
    /// the width it gets, so wrapped text in a narrower child is measured as it will be drawn.
    /// </summary>
    private (float mn, float pf, float fl, float cmn, float cpf, float cfl, float cross) Read(RectTransform rt, float innerCross, float crossMax, float crossFraction, bool expandCross)
    {
        var crossWidth = Vertical && ChildControlWidth && crossFraction >= 0 ? LayoutElement.Clamp(innerCross * crossFraction, 0, crossMax) : innerCross;
        var s = UiLayout.Sizes(rt, Vertical ? (ChildControlWidth ? crossWidth : rt.LocalRect.Width) : -1, ChildControlWidth, ChildControlHeight);
        var (mn, pf, fl, cmn, cpf, cfl) = Vertical
            ? (s.min.Y, s.pref.Y, s.flex.Y, s.min.X, s.pref.X, s.flex.X)
            : (s.min.X, s.pref.X, s.flex.X, s.min.Y, s.pref.Y, s.flex.Y);
        if (expandCross) cfl = Math.Max(cfl, 1);
        float cross;
        if (!ControlCross) cross = Vertical ? rt.LocalRect.Width : rt.LocalRect.Height;
        else if (crossFraction >= 0) cross = LayoutElement.Clamp(innerCross * crossFraction, cmn, crossMax);
        else cross = LayoutElement.Clamp(Math.Clamp(innerCross, cmn, cfl > 0 ? Math.Max(innerCross, cmn) : Math.Max(cmn, cpf)), cmn, crossMax);
        if (Vertical && ChildControlWidth && cross < crossWidth - 0.5f)
        {
            var narrow = UiLayout.Sizes(rt, cross, ChildControlWidth, ChildControlHeight);
            (mn, pf, fl) = (narrow.min.Y, narrow.pref.Y, narrow.flex.Y);
        }
        return (mn, pf, fl, cmn, cpf, cfl, cross);
    }

    /// <summary>
    /// Gives spare room to the flexible children by their weights; a child that reaches its max keeps it
    /// and the rest goes on to the others.
    /// </summary>
    internal static void Share(float[] prefs, float[] flexes, float[] maxes, float spare, float[] result)
    {
        var n = prefs.Length;
        var capped = new bool[n];
        for (var i = 0; i < n; i++) result[i] = prefs[i];
        while (spare > 0.001f)
        {
            float weights = 0;
            for (var i = 0; i < n; i++) if (!capped[i] && flexes[i] > 0) weights += flexes[i];
            if (weights <= 0) return;
            var anyCapped = false;
            for (var i = 0; i < n; i++)
            {
                if (capped[i] || flexes[i] <= 0) continue;
                if (result[i] + spare * flexes[i] / weights > maxes[i])
                {
                    spare -= Math.Max(0, maxes[i] - result[i]);
                    result[i] = Math.Max(result[i], maxes[i]);
                    capped[i] = anyCapped = true;
                }
            }
            if (anyCapped) continue;
            for (var i = 0; i < n; i++)
                if (!capped[i] && flexes[i] > 0) result[i] += spare * flexes[i] / weights;
            return;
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

/// <summary>
/// Children left to right at their preferred sizes, wrapping onto a new row when the next one does not fit
/// (a child wider than the row gets the row's width). Spare room in a row goes to its flexible children.
/// </summary>
public sealed class FlowLayoutGroup : LayoutGroup
{
    private Vec2 spacing;

    /// <summary>Gap between children of a row (x) and between rows (y).</summary>
    public Vec2 Spacing { get => spacing; set { spacing = value; Mark(); } }

    private readonly record struct Item(float Width, float Height, float Flex, float Max);

    private static Item Read(RectTransform rt, float innerWidth)
    {
        var (max, fraction) = LayoutElement.Limits(rt);
        var s = UiLayout.Sizes(rt, -1, true, true);
        var w = fraction.X >= 0 && innerWidth > 0 ? Math.Max(s.min.X, innerWidth * fraction.X) : s.pref.X;
        w = LayoutElement.Clamp(w, s.min.X, max.X);
        if (innerWidth > 0) w = Math.Min(w, innerWidth);
        var h = UiLayout.Sizes(rt, w, true, true).pref.Y; // wrapped text grows taller at the width it gets
        return new Item(w, LayoutElement.Clamp(h, s.min.Y, max.Y), s.flex.X, max.X >= 0 ? Math.Max(s.min.X, max.X) : float.PositiveInfinity);
    }

    /// <summary>The rows: index ranges of the children, for an inner width (≤0: one row).</summary>
    private List<(int start, int count, float width, float height)> Rows(Item[] items, float innerWidth)
    {
        var rows = new List<(int, int, float, float)>();
        int start = 0, count = 0;
        float w = 0, h = 0;
        for (var i = 0; i < items.Length; i++)
        {
            var add = (count > 0 ? spacing.X : 0) + items[i].Width;
            if (count > 0 && innerWidth > 0 && w + add > innerWidth + 0.01f)
            {
                rows.Add((start, count, w, h));
                start = i; count = 0; w = 0; h = 0;
                add = items[i].Width;
            }
            w += add;
            h = Math.Max(h, items[i].Height);
            count++;
        }
        if (count > 0) rows.Add((start, count, w, h));
        return rows;
    }

    internal override (Vec2 min, Vec2 preferred) Measure(List<RectTransform> children, float width)
    {
        var inner = width > 0 ? width - Padding.Horizontal : -1;
        var items = children.Select(c => Read(c, inner)).ToArray();
        var rows = Rows(items, inner);
        float rowWidth = 0, height = 0, widest = 0;
        foreach (var r in rows) { rowWidth = Math.Max(rowWidth, r.width); height += r.height; }
        height += Math.Max(0, rows.Count - 1) * spacing.Y;
        foreach (var c in children) widest = Math.Max(widest, UiLayout.Sizes(c, -1, true, true).min.X);
        var pad = new Vec2(Padding.Horizontal, Padding.Vertical);
        return (new Vec2(widest, height) + pad, new Vec2(rowWidth, height) + pad);
    }

    internal override void Arrange(List<RectTransform> children, float width, float height)
    {
        if (children.Count == 0) return;
        var inner = width - Padding.Horizontal;
        var items = children.Select(c => Read(c, inner)).ToArray();
        var rows = Rows(items, inner);
        var total = rows.Sum(r => r.height) + (rows.Count - 1) * spacing.Y;
        var y = Padding.Top + (height - Padding.Vertical - total) * ChildAlignment.Y();
        foreach (var (start, count, rowWidth, rowHeight) in rows)
        {
            var prefs = new float[count];
            var flexes = new float[count];
            var maxes = new float[count];
            var widths = new float[count];
            for (var k = 0; k < count; k++) (prefs[k], flexes[k], maxes[k]) = (items[start + k].Width, items[start + k].Flex, items[start + k].Max);
            LineLayoutGroup.Share(prefs, flexes, maxes, Math.Max(0, inner - rowWidth), widths);
            var used = widths.Sum() + (count - 1) * spacing.X;
            var x = Padding.Left + (inner - used) * ChildAlignment.X();
            for (var k = 0; k < count; k++)
            {
                var h = items[start + k].Height;
                children[start + k].SetDriven(x, y + (rowHeight - h) * ChildAlignment.Y(), widths[k], h);
                x += widths[k] + spacing.X;
            }
            y += rowHeight + spacing.Y;
        }
    }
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

    /// <summary>
    /// Cells widen to fill the row: as many columns as cells of <see cref="CellSize"/> fit (or the fixed
    /// count), sharing the whole inner width. Heights stay.
    /// </summary>
    public bool StretchCells { get => stretchCells; set { stretchCells = value; Mark(); } }
    private bool stretchCells;

    /// <summary>The width of a cell in a rectangle of the given width.</summary>
    public float CellWidth(int n, float width, float height)
    {
        if (!stretchCells) return cellSize.X;
        var (cols, _) = Cells(n, width, height);
        if (cols <= 0) return cellSize.X;
        return Math.Max(0, (width - Padding.Horizontal - (cols - 1) * spacing.X) / cols);
    }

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
        var cellW = stretchCells && width > 0 ? CellWidth(children.Count, width, float.MaxValue / 4) : cellSize.X;
        var size = new Vec2(
            Padding.Horizontal + cols * cellW + Math.Max(0, cols - 1) * spacing.X,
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
        var cellW = CellWidth(n, width, height);
        var usedW = usedCols * cellW + (usedCols - 1) * spacing.X;
        var usedH = usedRows * cellSize.Y + (usedRows - 1) * spacing.Y;
        var x0 = Padding.Left + (width - Padding.Horizontal - usedW) * ChildAlignment.X();
        var y0 = Padding.Top + (height - Padding.Vertical - usedH) * ChildAlignment.Y();
        for (var i = 0; i < n; i++)
        {
            int col, row;
            if (startAxis == GridAxis.Horizontal) { col = i % cols; row = i / cols; }
            else { row = i % rows; col = i / rows; }
            children[i].SetDriven(x0 + col * (cellW + spacing.X), y0 + row * (cellSize.Y + spacing.Y), cellW, cellSize.Y);
        }
    }
}
