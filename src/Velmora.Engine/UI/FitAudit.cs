using System.Text;
using Velmora.Engine.Rendering;

namespace Velmora.Engine.UI;

public enum FitProblem
{
    /// <summary>Shown content reaches past the canvas (the window's edge cuts it).</summary>
    OutsideCanvas,
    /// <summary>Content reaches past a clipping parent across the way it scrolls (or at all, when it does not scroll).</summary>
    OutsideClip,
    /// <summary>Two children of a layout group, or two pieces of text or controls, cover each other.</summary>
    Overlap,
    /// <summary>Text that does not fit its box at its size: it is cut or ends with "…".</summary>
    TextCut,
}

/// <summary>
/// A component whose children move inside its clip (a scroll list, a carousel, a ticker): along the way
/// they move they may lie outside the clip; across it they must fit.
/// </summary>
public interface IMovingContent
{
    bool MovesHorizontally { get; }
    bool MovesVertically { get; }
}

/// <summary>
/// Marks content that floats over the screen for a moment (a note, a banner): it lies on a layer of its
/// own, so what it covers below is no finding; inside it, everything must still fit.
/// </summary>
public sealed class FloatingLayer : Component;

/// <summary>One thing the fit audit found.</summary>
public sealed record FitFinding(FitProblem Problem, string Path, string Detail)
{
    public override string ToString() => $"{Problem}: {Path} — {Detail}";
}

/// <summary>
/// Walks the shown user interface and reports what does not fit: text, buttons, fields and images
/// that fall outside the canvas or outside a clipping parent, children of a layout group that cover
/// each other, text or controls that cover other text or controls on the same layer (the screen, or
/// one modal overlay), and text that does not fit its box. Run it after a layout pass.
/// </summary>
public static class FitAudit
{
    private const float Tolerance = 1f;

    /// <summary>Every active canvas of the current interface.</summary>
    public static IReadOnlyList<FitFinding> CheckAll()
    {
        var system = UiSystem.Current ?? throw new InvalidOperationException("no user interface installed");
        var findings = new List<FitFinding>();
        // a copy: measuring text may make a canvas (a font atlas, a view's own canvas) while the walk runs
        foreach (var canvas in system.Canvases.ToList())
            if (canvas.IsActiveAndEnabled) findings.AddRange(Check(canvas));
        return findings;
    }

    public static IReadOnlyList<FitFinding> Check(Canvas canvas)
    {
        var walk = new Walk(canvas);
        var unclipped = new RectF(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);
        walk.Visit(canvas.SceneObject, unclipped, unclipped, canvas.SceneObject, false);
        walk.CheckOverlaps();
        return walk.Findings;
    }

    /// <summary>The area the label's lines cover when drawn, in canvas units.</summary>
    public static RectF InkRect(Label label)
    {
        var r = label.RectTransform.WorldRect;
        var lines = label.GetLines();
        if (lines.Count == 0) return new RectF(r.X, r.Y, 0, 0);
        var size = label.EffectiveFontSize;
        var lineH = size * label.LineSpacing;
        var total = size + (lines.Count - 1) * lineH;
        var y = r.Y + (r.Height - total) * label.Alignment.Y();
        float left = float.MaxValue, right = float.MinValue;
        foreach (var line in lines)
        {
            if (line.Length == 0) continue;
            var w = label.Font.Measure(line, size);
            var x = r.X + (r.Width - w) * label.Alignment.X();
            left = Math.Min(left, x);
            right = Math.Max(right, x + w);
        }
        return left > right ? new RectF(r.X, y, 0, total) : new RectF(left, y, right - left, total);
    }

    private sealed class Walk(Canvas canvas)
    {
        public readonly List<FitFinding> Findings = [];
        private readonly List<(SceneObject node, RectF rect, SceneObject layer)> pieces = [];
        private readonly HashSet<(SceneObject, SceneObject)> reported = [];

        public void Visit(SceneObject node, RectF visibleClip, RectF fitClip, SceneObject layer, bool inControl)
        {
            if (!node.ActiveSelf || node.IsDestroyed) return;
            if (node.GetComponent<CanvasGroup>() is { Enabled: true, Alpha: < 0.01f }) return;
            var rt = node.GetComponent<RectTransform>();
            if (rt is null) return;
            if (node.GetComponent<ModalOverlay>() is { Enabled: true } || node.GetComponent<FloatingLayer>() is not null) layer = node;
            var rect = rt.WorldRect;
            var isCanvas = node == canvas.SceneObject;

            if (!isCanvas && Shown(node, out var selectable, out var label))
            {
                var area = label is not null && selectable is null ? InkRect(label) : rect;
                if (area.Width > 0 || area.Height > 0)
                {
                    if (!Inside(area, fitClip))
                        Add(FitProblem.OutsideClip, node, $"{Show(area)} is not inside its clipping parent {Show(fitClip)}");
                    var visible = area.Intersect(visibleClip);
                    var screen = new RectF(0, 0, canvas.Size.X, canvas.Size.Y);
                    if (visible.Width > 0 && visible.Height > 0 && !Inside(visible, screen))
                        Add(FitProblem.OutsideCanvas, node, $"{Show(visible)} is not inside the canvas {Show(screen)}");
                    // text, controls and the panels that hold them (images that take touches) must not cover each other
                    var panel = selectable is null && label is null && node.GetComponent<Image>() is { RaycastTarget: true } && node.GetComponent<ModalOverlay>() is null;
                    if (visible.Width > 0 && visible.Height > 0 && !inControl && (selectable is not null || label is not null || panel))
                        pieces.Add((node, visible, layer));
                }
                if (label is not null) CheckText(node, label);
                if (node.GetComponent<InputField>() is { } field) CheckPlaceholder(node, field, rect);
            }

            if (node.GetComponent<RectMask>() is { Enabled: true } mask)
            {
                var m = new RectF(rect.X - mask.Softness, rect.Y - mask.Softness, rect.Width + 2 * mask.Softness, rect.Height + 2 * mask.Softness);
                visibleClip = visibleClip.Intersect(m);
                var moving = MovingOf(node);
                // a scrolled list runs past its viewport along the way it scrolls: only across it must it fit
                fitClip = new RectF(
                    moving is { MovesHorizontally: true } ? float.MinValue / 4 : m.X, moving is { MovesVertically: true } ? float.MinValue / 4 : m.Y,
                    moving is { MovesHorizontally: true } ? float.MaxValue / 2 : m.Width, moving is { MovesVertically: true } ? float.MaxValue / 2 : m.Height);
            }

            if (node.GetComponent<LayoutGroup>() is { Enabled: true }) CheckGroup(node);
            var control = inControl || node.GetComponent<Selectable>() is not null;
            foreach (var child in node.Children) Visit(child, visibleClip, fitClip, layer, control);
        }

        /// <summary>What moves the content of a clip: a component on the clipping object or on its parent (a scroll view's viewport).</summary>
        private static IMovingContent? MovingOf(SceneObject maskNode)
        {
            foreach (var n in new[] { maskNode, maskNode.Parent })
                if (n is not null)
                    foreach (var c in n.Components)
                        if (c is IMovingContent { } moving && c.Enabled) return moving;
            return null;
        }

        /// <summary>Whether the object draws something or takes input.</summary>
        private static bool Shown(SceneObject node, out Selectable? selectable, out Label? label)
        {
            selectable = node.GetComponent<Selectable>();
            label = node.GetComponent<Label>();
            if (label is { Enabled: true } && label.Text.Length > 0 && label.Color.A > 0) return true;
            label = null;
            if (selectable is { Enabled: true }) return true;
            selectable = null;
            return node.GetComponent<Image>() is { Enabled: true } image
                   && (image.Sprite is not null || image.Gradient is not null || image.Color.A > 0 || image.OutlineColor.A > 0 && image.OutlineWidth > 0);
        }

        private void CheckText(SceneObject node, Label label)
        {
            if (label.Overflow == TextOverflow.Overflow) return;
            var r = label.RectTransform.WorldRect;
            var size = label.EffectiveFontSize;
            var lines = TextLayout.Lines(label.Text, label.Font, size, label.Wrap ? r.Width : 0, label.Wrap, TextOverflow.Overflow, 0, size * label.LineSpacing);
            var widest = lines.Count == 0 ? 0 : lines.Max(l => label.Font.Measure(l, size));
            var height = lines.Count == 0 ? 0 : size + (lines.Count - 1) * size * label.LineSpacing;
            if (widest > r.Width + Tolerance)
                Add(FitProblem.TextCut, node, $"\"{Short(label.Text)}\" needs {widest:0} wide at {size:0.#}, the box is {r.Width:0}");
            else if (height > r.Height + Tolerance)
                Add(FitProblem.TextCut, node, $"\"{Short(label.Text)}\" needs {lines.Count} lines, {height:0} high at {size:0.#}, the box is {r.Height:0}");
        }

        private void CheckPlaceholder(SceneObject node, InputField field, RectF rect)
        {
            if (field.Text.Length > 0 || field.Placeholder.Length == 0) return;
            var room = rect.Width - field.TextPadding.Horizontal;
            var w = Fonts.Get(field.Bold).Measure(field.Placeholder, field.FontSize);
            if (w > room + Tolerance) Add(FitProblem.TextCut, node, $"placeholder \"{Short(field.Placeholder)}\" needs {w:0} wide, the field has {room:0}");
        }

        private void CheckGroup(SceneObject node)
        {
            var kids = new List<(SceneObject node, RectF rect)>();
            foreach (var child in node.Children)
            {
                if (!child.ActiveSelf || child.IsDestroyed || child.GetComponent<RectTransform>() is not { } crt) continue;
                if (child.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
                var r = crt.WorldRect;
                if (r.Width > 0 && r.Height > 0) kids.Add((child, r));
            }
            for (var i = 0; i < kids.Count; i++)
                for (var j = i + 1; j < kids.Count; j++)
                    if (Overlaps(kids[i].rect, kids[j].rect)) Overlap(kids[i].node, kids[j].node, kids[i].rect, kids[j].rect, "in a layout group");
        }

        public void CheckOverlaps()
        {
            for (var i = 0; i < pieces.Count; i++)
                for (var j = i + 1; j < pieces.Count; j++)
                {
                    var (a, ra, la) = pieces[i];
                    var (b, rb, lb) = pieces[j];
                    if (la != lb || !Overlaps(ra, rb) || IsAncestor(a, b) || IsAncestor(b, a)) continue;
                    Overlap(a, b, ra, rb, "on the same layer");
                }
        }

        private void Overlap(SceneObject a, SceneObject b, RectF ra, RectF rb, string where)
        {
            if (!reported.Add((a, b))) return;
            Add(FitProblem.Overlap, a, $"covers {PathOf(b)} {where}: {Show(ra)} and {Show(rb)}");
        }

        private static bool IsAncestor(SceneObject a, SceneObject b)
        {
            for (var n = b.Parent; n is not null; n = n.Parent)
                if (n == a) return true;
            return false;
        }

        private static bool Overlaps(RectF a, RectF b)
        {
            var i = a.Intersect(b);
            return i.Width > Tolerance && i.Height > Tolerance;
        }

        private static bool Inside(RectF inner, RectF outer) =>
            inner.X >= outer.X - Tolerance && inner.Y >= outer.Y - Tolerance && inner.Right <= outer.Right + Tolerance && inner.Bottom <= outer.Bottom + Tolerance;

        private void Add(FitProblem problem, SceneObject node, string detail) => Findings.Add(new FitFinding(problem, PathOf(node), detail));

        private string PathOf(SceneObject node)
        {
            var names = new List<string>();
            for (var n = node; n is not null && n != canvas.SceneObject.Parent; n = n.Parent) names.Add(n.Name);
            names.Reverse();
            return string.Join('/', names);
        }

        private static string Show(RectF r) => $"({r.X:0},{r.Y:0} {r.Width:0}×{r.Height:0})";

        private static string Short(string text)
        {
            var oneLine = new StringBuilder(text.Replace('\n', ' '));
            return oneLine.Length > 40 ? oneLine.ToString(0, 40) + "…" : oneLine.ToString();
        }
    }
}
