/*
 * Works out the sizes and places of UI objects from their content and settings. A group's Arrange
 * gathers the children that take part, asks LayoutUtil for their sizes and writes a rectangle to
 * each direct child. LayoutUtil.Preferred may call the Preferred of a nested group, which asks its
 * own children in turn, so sizes are gathered from the inside out. Nothing is cached here. Arrange
 * reads the object's current rectangle, so that has to be settled first, and widths come before
 * heights because wrapped text needs its width.
 */
using System.Numerics;
using Vantor.Engine.Core;
using Vantor.Engine.Rendering;

namespace Vantor.Engine.UI;

/// <summary>Overrides what layout groups and size fitters take as an object's size (negative: not set).</summary>
public sealed class LayoutElement : Component
{
    public bool IgnoreLayout;
    /// <summary>
    /// Zero is a real setting, unlike a negative value. When not set, minimum and flexible sizes
    /// count as 0, while a preferred size is looked for in the object's other components.
    /// </summary>
    public float MinWidth = -1, MinHeight = -1;
    public float PreferredWidth = -1, PreferredHeight = -1;
    public float FlexibleWidth = -1, FlexibleHeight = -1;
}

/// <summary>Places the children of its object; the group sets their rectangles at every layout.</summary>
public abstract class LayoutGroup : Component
{
    public UiInsets Padding;
    public TextAnchor ChildAlignment = TextAnchor.UpperLeft;

    protected override void Awake()
    {
        // Children() skips objects without a rectangle, so a group nested in another group needs
        // one to be placed.
        if (GetComponent<UiRect>() is null) GameObject.AddComponent<UiRect>();
    }

    /// <summary>The children that take part: active, with a rectangle, not ignoring layout.</summary>
    protected List<UiRect> Children()
    {
        // Built anew on each call, in hierarchy order, which is also the order of placement. A
        // skipped child leaves no gap.
        var list = new List<UiRect>();
        foreach (var t in Transform.Children)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            var r = go.GetComponent<UiRect>();
            if (r is null) continue;
            if (go.GetComponent<LayoutElement>() is { IgnoreLayout: true }) continue;
            list.Add(r);
        }
        return list;
    }

    /// <summary>
    /// Sets the rectangles of the children inside self, whose own rectangle must already be up to
    /// date.
    /// </summary>
    internal abstract void Arrange(UiRect self);

    /// <summary>Preferred size along an axis (0 width, 1 height); for height, <paramref name="width"/> is the known width.</summary>
    internal abstract float Preferred(UiRect self, int axis, float width);
}

/// <summary>Children one after another along an axis, with spacing and padding.</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    public float Spacing;
    /// <summary>
    /// With control off, a child keeps its current size on that axis and gets no share of the
    /// leftover space.
    /// </summary>
    public bool ControlChildWidth = true;
    public bool ControlChildHeight = true;
    /// <summary>
    /// Across the group this stretches a controlled child to the full inner size. Along it, the
    /// child gets a flexible weight of at least 1.
    /// </summary>
    public bool ChildForceExpandWidth = true;
    public bool ChildForceExpandHeight;

    /// <summary>
    /// 0 for width, 1 for height, the same numbering as the axis arguments; the cross axis is 1
    /// minus this.
    /// </summary>
    protected abstract int MainAxis { get; }

    private bool Controls(int axis) => axis == 0 ? ControlChildWidth : ControlChildHeight;
    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    /// <summary>
    /// Adds the children up along the main axis and takes the largest across it. Heights of 20 and
    /// 30 with a spacing of 5 and a vertical padding of 20 give 75. With no children only the
    /// padding is left.
    /// </summary>
    internal override float Preferred(UiRect self, int axis, float width)
    {
        var kids = Children();
        var pad = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var innerW = width - Padding.Horizontal;
        float total = 0;
        for (var i = 0; i < kids.Count; i++)
        {
            var childW = axis == 1 ? ChildWidth(kids[i], innerW) : 0;
            var s = Controls(axis) ? LayoutUtil.Preferred(kids[i], axis, childW) : LayoutUtil.Current(kids[i], axis);
            if (axis == MainAxis) total += s + (i > 0 ? Spacing : 0);
            else total = MathF.Max(total, s);
        }
        return total + pad;
    }

    /// <summary>
    /// The width at which a child's height is measured. In a vertical group it follows the same
    /// rules as the cross size in Arrange, so the height asked for fits the width given later. In a
    /// horizontal group it is the preferred width, before leftover space is shared out.
    /// </summary>
    private float ChildWidth(UiRect child, float innerW)
    {
        if (!ControlChildWidth) return LayoutUtil.Current(child, 0);
        if (MainAxis == 1) return ChildForceExpandWidth ? innerW : MathF.Min(LayoutUtil.Preferred(child, 0, 0), innerW);
        return LayoutUtil.Preferred(child, 0, 0);
    }

    internal override void Arrange(UiRect self)
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = self.Rect;
        // Relative to the object's own corner, since the children are placed in their parent's
        // space.
        var inner = new RectF(Padding.Left, Padding.Top, r.Width - Padding.Horizontal, r.Height - Padding.Vertical);
        var main = MainAxis;
        var cross = 1 - main;
        var innerMain = main == 0 ? inner.Width : inner.Height;
        var innerCross = cross == 0 ? inner.Width : inner.Height;

        // Sizes across first: widths feed the heights of wrapped texts.
        var crossSizes = new float[kids.Count];
        var mainSizes = new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            // A preferred size is capped at the inner size. In a horizontal group the height is
            // asked for at the child's current width, because the main sizes are only worked out
            // below.
            if (!Controls(cross)) crossSizes[i] = LayoutUtil.Current(kids[i], cross);
            else if (Expands(cross)) crossSizes[i] = innerCross;
            else crossSizes[i] = MathF.Min(LayoutUtil.Preferred(kids[i], cross, cross == 1 ? LayoutUtil.Current(kids[i], 0) : 0), innerCross);
        }
        float total = 0, flexTotal = 0;
        var flex = new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            // In a vertical group this is the width just decided, which a wrapped text needs to
            // give its height.
            var w = main == 1 ? crossSizes[i] : 0;
            mainSizes[i] = Controls(main) ? LayoutUtil.Preferred(kids[i], main, w) : LayoutUtil.Current(kids[i], main);
            total += mainSizes[i];
            flex[i] = Controls(main) ? (Expands(main) ? MathF.Max(1, LayoutUtil.Flexible(kids[i], main)) : LayoutUtil.Flexible(kids[i], main)) : 0;
            flexTotal += flex[i];
        }
        total += Spacing * (kids.Count - 1);
        // Negative when the children do not fit. They are not shrunk then, but run past the end of
        // the inner area.
        var extra = innerMain - total;
        if (extra > 0 && flexTotal > 0)
        {
            // With 300 inside, sizes 50 and 100 and a spacing of 10, extra is 140. Weights 1 and 3
            // add 35 and 105, giving 85 and 205, which fill the 300 with the spacing.
            for (var i = 0; i < kids.Count; i++) mainSizes[i] += extra * flex[i] / flexTotal;
            // The space is used up, so the alignment below must not shift the children as well.
            extra = 0;
        }
        var align = ChildAlignment.Fraction();
        var alignMain = main == 0 ? align.X : align.Y;
        var alignCross = cross == 0 ? align.X : align.Y;
        // Leftover space moves the whole row by the alignment. Clamping at zero keeps overflowing
        // children starting at the padding edge.
        var pos = (main == 0 ? inner.X : inner.Y) + MathF.Max(0, extra) * alignMain;
        for (var i = 0; i < kids.Count; i++)
        {
            var c = (cross == 0 ? inner.X : inner.Y) + (innerCross - crossSizes[i]) * alignCross;
            var local = main == 0
                ? new RectF(pos, c, mainSizes[i], crossSizes[i])
                : new RectF(c, pos, crossSizes[i], mainSizes[i]);
            kids[i].SetRectInParent(local);
            pos += mainSizes[i] + Spacing;
        }
    }
}

/// <summary>
/// Stacks children downward. With the inherited defaults they fill the width and keep their
/// preferred heights.
/// </summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    protected override int MainAxis => 1;
}

public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
    {
        // Swaps the inherited defaults, which suit a vertical group, so that here too children
        // stretch across the group and not along it.
        ChildForceExpandWidth = false;
        ChildForceExpandHeight = true;
    }

    protected override int MainAxis => 0;
}

/// <summary>
/// Flexible takes as many columns as fit the width; the other two derive the columns from
/// ConstraintCount.
/// </summary>
public enum GridConstraint { Flexible, FixedColumnCount, FixedRowCount }

/// <summary>Children in cells of one size, row by row.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 CellSize = new(100, 100);
    public Vector2 Spacing;
    public GridConstraint Constraint = GridConstraint.Flexible;
    public int ConstraintCount = 2;

    /// <summary>
    /// At least 1 in each case, because callers divide by the result.
    /// </summary>
    private int Columns(float innerWidth, int count)
    {
        switch (Constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, ConstraintCount);
            case GridConstraint.FixedRowCount:
                var rows = Math.Max(1, ConstraintCount);
                // Rounds up: 7 children in 3 rows need 3 columns. Cells are still filled row by
                // row, so 4 children get 2 columns and take up 2 rows, not 3.
                return Math.Max(1, (count + rows - 1) / rows);
            default:
                var step = CellSize.X + Spacing.X;
                // Cells that do not advance would make the division meaningless, so all children
                // go in one row.
                if (step <= 0) return Math.Max(1, count);
                // The last column needs no spacing after it, hence the added one: 320 wide with
                // cells of 100 and a spacing of 10 gives 330 / 110 = 3. The 0.001 keeps a rounding
                // error from losing a column that just fits.
                return Math.Max(1, (int)MathF.Floor((innerWidth + Spacing.X + 0.001f) / step));
        }
    }

    internal override float Preferred(UiRect self, int axis, float width)
    {
        var n = Children().Count;
        if (axis == 0)
        {
            // No width is known yet for a flexible grid, so it asks for a roughly square block: 7
            // children give 3 columns.
            var cols = Constraint == GridConstraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(n))) : Columns(0, n);
            // No wider than the children can fill, but at least one column, so an empty grid still
            // asks for one cell's width. Its height is only the padding.
            cols = Math.Min(cols, Math.Max(1, n));
            return Padding.Horizontal + cols * CellSize.X + (cols - 1) * Spacing.X;
        }
        var c = Columns(width - Padding.Horizontal, n);
        var rows = n == 0 ? 0 : (n + c - 1) / c;
        return Padding.Vertical + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
    }

    internal override void Arrange(UiRect self)
    {
        var kids = Children();
        if (kids.Count == 0) return;
        var r = self.Rect;
        var innerW = r.Width - Padding.Horizontal;
        var innerH = r.Height - Padding.Vertical;
        // Unused columns are dropped, so the alignment below centres or shifts the cells that are
        // really there.
        var cols = Math.Min(Columns(innerW, kids.Count), kids.Count);
        var rows = (kids.Count + cols - 1) / cols;
        var blockW = cols * CellSize.X + (cols - 1) * Spacing.X;
        var blockH = rows * CellSize.Y + (rows - 1) * Spacing.Y;
        var a = ChildAlignment.Fraction();
        // Only spare room is shared out by the alignment; a block too large for the grid starts at
        // the padding.
        var x0 = Padding.Left + MathF.Max(0, innerW - blockW) * a.X;
        var y0 = Padding.Top + MathF.Max(0, innerH - blockH) * a.Y;
        for (var i = 0; i < kids.Count; i++)
        {
            var col = i % cols;
            var row = i / cols;
            // Each child gets the cell size whatever its own sizes are; of a layout element only
            // IgnoreLayout matters here.
            kids[i].SetRectInParent(new RectF(x0 + col * (CellSize.X + Spacing.X), y0 + row * (CellSize.Y + Spacing.Y), CellSize.X, CellSize.Y));
        }
    }
}

/// <summary>
/// MinSize takes only the layout element's minimum, which is 0 when none is set; PreferredSize asks
/// the content.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its object to its content (a text, or a layout group's children).</summary>
public sealed class ContentSizeFitter : Component
{
    public FitMode HorizontalFit = FitMode.Unconstrained;
    public FitMode VerticalFit = FitMode.PreferredSize;

    /// <summary>
    /// Width is fitted before height, because the height is then measured at the new width.
    /// </summary>
    internal void Fit(UiRect self, RectF parent)
    {
        if (HorizontalFit != FitMode.Unconstrained)
        {
            var w = HorizontalFit == FitMode.MinSize ? LayoutUtil.Min(self, 0) : LayoutUtil.Preferred(self, 0, 0, ignoreFitter: true);
            var span = (self.AnchorMax.X - self.AnchorMin.X) * parent.Width;
            // The size delta is added to the span between the anchors. Stretched over a parent 200
            // wide, content of 150 needs a delta of -50; with the anchors together the delta is
            // the width itself.
            self.SizeDelta = new Vector2(w - span, self.SizeDelta.Y);
        }
        if (VerticalFit != FitMode.Unconstrained)
        {
            // Computed afresh so that the size delta just written counts.
            var width = self.ComputeIn(parent).Width;
            var h = VerticalFit == FitMode.MinSize ? LayoutUtil.Min(self, 1) : LayoutUtil.Preferred(self, 1, width, ignoreFitter: true);
            var span = (self.AnchorMax.Y - self.AnchorMin.Y) * parent.Height;
            self.SizeDelta = new Vector2(self.SizeDelta.X, h - span);
        }
    }
}

/// <summary>Sizes objects report to layout groups and fitters.</summary>
public static class LayoutUtil
{
    /// <summary>The object's own size along an axis, as its anchors and size delta give it (without a parent: the size delta).</summary>
    public static float Current(UiRect r, int axis)
    {
        var span = axis == 0 ? r.AnchorMax.X - r.AnchorMin.X : r.AnchorMax.Y - r.AnchorMin.Y;
        // With the anchors together the size delta is the whole size, so no computed rectangle is
        // needed. A negative layoutStamp also falls back to it.
        if (span == 0 || r.layoutStamp < 0) return axis == 0 ? r.SizeDelta.X : r.SizeDelta.Y;
        return axis == 0 ? r.Rect.Width : r.Rect.Height;
    }

    public static float Min(UiRect r, int axis)
    {
        var le = r.GetComponent<LayoutElement>();
        var v = le is null ? -1 : axis == 0 ? le.MinWidth : le.MinHeight;
        return v >= 0 ? v : 0;
    }

    /// <summary>
    /// The child's weight when leftover space is shared out, not a size.
    /// </summary>
    public static float Flexible(UiRect r, int axis)
    {
        var le = r.GetComponent<LayoutElement>();
        var v = le is null ? -1 : axis == 0 ? le.FlexibleWidth : le.FlexibleHeight;
        return v >= 0 ? v : 0;
    }

    /// <summary>
    /// Preferred size along an axis: a layout element's setting, else a layout group's content, else a text's
    /// natural size, else a sprite's size, else the object's current size.
    /// </summary>
    public static float Preferred(UiRect r, int axis, float width, bool ignoreFitter = false)
    {
        float result;
        var le = r.GetComponent<LayoutElement>();
        var set = le is null ? -1 : axis == 0 ? le.PreferredWidth : le.PreferredHeight;
        // The first source that applies wins, and disabled components are passed over. A set value
        // of 0 also ends the search.
        if (set >= 0) result = set;
        else if (r.GetComponent<LayoutGroup>() is { Enabled: true } g) result = g.Preferred(r, axis, width);
        else if (r.GetComponent<Text>() is { Enabled: true } t)
        {
            // The width only matters for the height of a wrapped text. Zero or less means it is
            // not known, and the unwrapped height is used.
            var s = t.PreferredSize(axis == 1 && width > 0 ? width : null);
            result = axis == 0 ? s.X : s.Y;
        }
        else if (r.GetComponent<Image>() is { Enabled: true, Sprite: not null, Type: ImageType.Simple } img)
            result = axis == 0 ? img.NativeSize.X : img.NativeSize.Y;
        else if (!ignoreFitter && r.GetComponent<ContentSizeFitter>() is { Enabled: true }) result = Current(r, axis);
        else result = Current(r, axis);
        // The minimum wins over every source: a preferred size of 50 with a minimum of 80 gives
        // 80.
        return MathF.Max(result, Min(r, axis));
    }
}
