/*
 * Measures and places the children of a row, column or grid in passes that share one child list
 * and one set of per-axis totals. CalculateLayoutInputHorizontal must run first, because it
 * gathers the children that the later steps walk. Each axis is measured before it is set, since
 * rows and columns turn the stored totals into child sizes. The horizontal axis has to be finished
 * before the vertical one is measured: a flexible grid derives its row count from its current
 * width. Every placement ends in SetChildAlongAxis, which writes one axis of one child.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Base of the layout groups: places its active children (those not ignoring layout) inside its padding.</summary>
public abstract class LayoutGroup : UIBehaviour, ILayoutElement, ILayoutController
{
    public RectOffset padding;
    /// <summary>
    /// The numeric order of the enum matters: the value modulo 3 gives the column and the value
    /// divided by 3 the row. MiddleRight is 5, so it yields 1 horizontally and 0.5 vertically.
    /// </summary>
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    /// <summary>
    /// Refilled only by CalculateLayoutInputHorizontal, so a child added, removed or deactivated
    /// afterwards is not reflected until that pass runs again.
    /// </summary>
    protected readonly List<RectTransform> rectChildren = new();
    /// <summary>
    /// X holds the horizontal totals and Y the vertical ones. Minimum and preferred totals include
    /// the padding, so code that needs the content size alone must subtract it.
    /// </summary>
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;

    public virtual float minWidth => _totalMin.X;
    public virtual float preferredWidth => _totalPreferred.X;
    public virtual float flexibleWidth => _totalFlexible.X;
    public virtual float minHeight => _totalMin.Y;
    public virtual float preferredHeight => _totalPreferred.Y;
    public virtual float flexibleHeight => _totalFlexible.Y;
    /// <summary>
    /// Lower than the default of 1 on a LayoutElement, so one on the same object can override the
    /// computed sizes.
    /// </summary>
    public virtual int layoutPriority => 0;

    public virtual void CalculateLayoutInputHorizontal()
    {
        rectChildren.Clear();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            if (!c.gameObject.activeInHierarchy) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt == null || LayoutUtility.IgnoresLayout(rt)) continue;
            rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();
    public abstract void SetLayoutHorizontal();
    public abstract void SetLayoutVertical();

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0) { _totalMin.X = totalMin; _totalPreferred.X = totalPreferred; _totalFlexible.X = totalFlexible; }
        else { _totalMin.Y = totalMin; _totalPreferred.Y = totalPreferred; _totalFlexible.Y = totalFlexible; }
    }

    protected float GetTotalMinSize(int axis) => axis == 0 ? _totalMin.X : _totalMin.Y;
    protected float GetTotalPreferredSize(int axis) => axis == 0 ? _totalPreferred.X : _totalPreferred.Y;
    protected float GetTotalFlexibleSize(int axis) => axis == 0 ? _totalFlexible.X : _totalFlexible.Y;

    /// <summary>0 start, 0.5 centre, 1 end of the axis (vertical measured from the top).</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? ((int)childAlignment % 3) * 0.5f : ((int)childAlignment / 3) * 0.5f;

    /// <summary>
    /// Surplus is what remains after content and padding, and the alignment decides how much of it
    /// goes in front. With width 200, padding 10 on each side and content 100, the surplus is 80
    /// and centring starts at 10 + 40 = 50. When content overflows, the surplus is negative and
    /// centre or end alignment moves the start back past the leading padding.
    /// </summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? padding.horizontal : padding.vertical);
        float available = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        float surplus = available - required;
        return (axis == 0 ? padding.left : padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child at <paramref name="pos"/> from the group's left (axis 0) or top (axis 1) edge, optionally sizing it.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float? size = null)
    {
        // Anchored at the group's top-left corner, so the size delta is the size; the other axis is set in its own pass.
        var anchor = new Vector2(0f, 1f);
        // Read before the anchors change, so the axis not being set keeps its present size when
        // the size delta is rewritten.
        var cur = rect.size;
        var ap = rect.anchoredPosition;
        var sd = cur;
        float len = size ?? (axis == 0 ? cur.X : cur.Y);
        if (axis == 0) { sd.X = len; ap.X = pos + len * rect.pivot.X; }
        else { sd.Y = len; ap.Y = -pos - len * (1f - rect.pivot.Y); }
        rect.Set(anchor, anchor, rect.pivot, sd, ap);
    }

    protected override void OnEnable() => SetLayoutDirtyHere();
    protected override void OnDisable() => SetLayoutDirtyHere();

    /// <summary>Asks for a layout pass (after changing spacing, padding or alignment at run time).</summary>
    public void SetLayoutDirtyHere() => LayoutRebuilder.MarkLayoutForRebuild(rectTransform);
}

/// <summary>Shared logic of horizontal and vertical groups: children in a row or column, sized by their layout sizes.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float spacing;
    public bool childForceExpandWidth = true;
    public bool childForceExpandHeight = true;
    public bool childControlWidth = true;
    public bool childControlHeight = true;

    /// <summary>
    /// Along the group's own direction, child sizes add up; across it, the largest child decides.
    /// The results are stored for the parent layout and for SetChildrenAlongAxis.
    /// </summary>
    protected void CalcAlongAxis(int axis, bool isVertical)
    {
        float combinedPadding = axis == 0 ? padding.horizontal : padding.vertical;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0f;
        // True when the axis runs across the group: axis 0 of a column or axis 1 of a row.
        bool alongOtherAxis = isVertical ^ (axis == 1);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            GetChildSizes(rectChildren[i], axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            if (alongOtherAxis)
            {
                totalMin = MathF.Max(min + combinedPadding, totalMin);
                totalPreferred = MathF.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = MathF.Max(flexible, totalFlexible);
            }
            else
            {
                totalMin += min + spacing;
                totalPreferred += preferred + spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && rectChildren.Count > 0)
        {
            // The loop adds a gap after each child, but the last has none behind it. Three
            // children of 40 with spacing 5 sum to 135, then drop to 130 plus padding.
            totalMin -= spacing;
            totalPreferred -= spacing;
        }
        // Keeps preferred at or above minimum, which the interpolation in SetChildrenAlongAxis
        // relies on for its divisor.
        totalPreferred = MathF.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    protected void SetChildrenAlongAxis(int axis, bool isVertical)
    {
        float size = axis == 0 ? rectTransform.rect.width : rectTransform.rect.height;
        bool controlSize = axis == 0 ? childControlWidth : childControlHeight;
        bool forceExpand = axis == 0 ? childForceExpandWidth : childForceExpandHeight;
        float alignmentOnAxis = GetAlignmentOnAxis(axis);
        bool alongOtherAxis = isVertical ^ (axis == 1);
        if (alongOtherAxis)
        {
            float innerSize = size - (axis == 0 ? padding.horizontal : padding.vertical);
            for (int i = 0; i < rectChildren.Count; i++)
            {
                var child = rectChildren[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
                // A flexible child may grow past its preferred size to the inner size; others stop
                // at preferred. With inner size 180, minimum 20 and preferred 100, the result is
                // 180 if flexible and 100 if not.
                float required = Math.Clamp(innerSize, min, flexible > 0 ? size : preferred);
                float start = GetStartOffset(axis, required);
                if (controlSize) SetChildAlongAxis(child, axis, start, required);
                else
                {
                    float cur = axis == 0 ? child.size.X : child.size.Y;
                    // The child keeps its own size and is only aligned inside its slot: a child of
                    // 40 centred in a slot of 100 moves in by 30.
                    SetChildAlongAxis(child, axis, start + (required - cur) * alignmentOnAxis);
                }
            }
            return;
        }
        float pos = axis == 0 ? padding.left : padding.top;
        float itemFlexibleMultiplier = 0f;
        float surplus = size - GetTotalPreferredSize(axis);
        if (surplus > 0f)
        {
            // With nothing flexible to absorb the surplus, the whole block is shifted by the
            // alignment. Padding is taken off because GetStartOffset adds it again.
            if (GetTotalFlexibleSize(axis) == 0f) pos = GetStartOffset(axis, GetTotalPreferredSize(axis) - (axis == 0 ? padding.horizontal : padding.vertical));
            else itemFlexibleMultiplier = surplus / GetTotalFlexibleSize(axis);
        }
        float minMaxLerp = 0f;
        // Below the preferred total, all children shrink by the same fraction of their range:
        // totals of 100 and 200 in a size of 150 give 0.5. Below the minimum total the fraction
        // stays 0, so children hold their minimum and overflow. Equal totals skip the division by
        // zero.
        if (GetTotalMinSize(axis) != GetTotalPreferredSize(axis))
            minMaxLerp = Math.Clamp((size - GetTotalMinSize(axis)) / (GetTotalPreferredSize(axis) - GetTotalMinSize(axis)), 0f, 1f);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            var child = rectChildren[i];
            GetChildSizes(child, axis, controlSize, forceExpand, out float min, out float preferred, out float flexible);
            // The flexible share is nonzero only when there is surplus. A surplus of 90 over
            // weights 1 and 2 gives a multiplier of 30, adding 30 and 60.
            float childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize) SetChildAlongAxis(child, axis, pos, childSize);
            else
            {
                float cur = axis == 0 ? child.size.X : child.size.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - cur) * alignmentOnAxis);
            }
            // Advances by the slot size, not the child's own, so an uncontrolled child in an
            // expanded slot still pushes the next one along.
            pos += childSize + spacing;
        }
    }

    /// <summary>
    /// An uncontrolled child reports its current size as both minimum and preferred, so it cannot
    /// be squeezed. Forced expansion applies to it as well, but then widens its slot, not the
    /// child.
    /// </summary>
    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand, out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            min = axis == 0 ? child.size.X : child.size.Y;
            preferred = min;
            flexible = 0f;
        }
        else
        {
            min = LayoutUtility.GetMinSize(child, axis);
            preferred = LayoutUtility.GetPreferredSize(child, axis);
            flexible = LayoutUtility.GetFlexibleSize(child, axis);
        }
        if (forceExpand) flexible = MathF.Max(flexible, 1f);
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    /// <summary>
    /// The base call fills the child list, so it has to precede the measuring. The vertical pass
    /// reuses that list.
    /// </summary>
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, false);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, true); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, true);
    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0, true);
    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, true);
}

/// <summary>Children in a grid of equal cells, row by row from the top-left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public enum Constraint { Flexible, FixedColumnCount, FixedRowCount }

    public Vector2 cellSize = new(100, 100);
    public Vector2 spacing;
    public Constraint constraint;
    /// <summary>
    /// Read only by the two fixed constraints; values below 1 count as 1.
    /// </summary>
    public int constraintCount = 2;

    /// <summary>
    /// Returns at least 1, so callers can divide by it. A flexible grid adds one spacing to the
    /// width because n cells have n - 1 gaps: width 320 with cells of 100 and spacing 10 gives 330
    /// / 110 = 3. The 0.001 keeps rounding from losing a column on an exact fit. Seven children in
    /// 3 fixed rows need (7 + 2) / 3 = 3 columns.
    /// </summary>
    private int Columns(float width)
    {
        int n = rectChildren.Count;
        if (n == 0) return 1;
        return constraint switch
        {
            Constraint.FixedColumnCount => Math.Max(1, constraintCount),
            Constraint.FixedRowCount => Math.Max(1, (n + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount)),
            _ => Math.Max(1, (int)MathF.Floor((width - padding.horizontal + spacing.X + 0.001f) / (cellSize.X + spacing.X))),
        };
    }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        // The width is not settled yet, so a flexible grid reports one column as its minimum and a
        // roughly square grid as preferred: 7 children give 3 columns. Fixed constraints ignore
        // the width, so passing 0 is harmless.
        int cols = constraint == Constraint.Flexible ? 1 : Columns(0);
        int prefCols = constraint == Constraint.Flexible ? Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(rectChildren.Count))) : cols;
        SetLayoutInputForAxis(padding.horizontal + (cellSize.X + spacing.X) * cols - spacing.X,
            padding.horizontal + (cellSize.X + spacing.X) * prefCols - spacing.X, -1, 0);
    }

    public override void CalculateLayoutInputVertical()
    {
        int cols = Columns(rectTransform.rect.width);
        int rows = (rectChildren.Count + cols - 1) / cols;
        float h = padding.vertical + (cellSize.Y + spacing.Y) * rows - spacing.Y;
        // Once the column count is known the height is fixed, so minimum and preferred are equal;
        // -1 leaves flexibility without an opinion.
        SetLayoutInputForAxis(h, h, -1, 1);
    }

    public override void SetLayoutHorizontal() => Place(0);
    public override void SetLayoutVertical() => Place(1);

    private void Place(int axis)
    {
        int cols = Columns(rectTransform.rect.width);
        int rows = Math.Max(1, (rectChildren.Count + cols - 1) / cols);
        // Only occupied columns count for the alignment, so 2 children in a grid 5 columns wide
        // are centred as a block of 2.
        int usedCols = Math.Min(cols, Math.Max(1, rectChildren.Count));
        float reqW = (cellSize.X + spacing.X) * usedCols - spacing.X;
        float reqH = (cellSize.Y + spacing.Y) * rows - spacing.Y;
        float startX = GetStartOffset(0, reqW), startY = GetStartOffset(1, reqH);
        for (int i = 0; i < rectChildren.Count; i++)
        {
            // Index 4 with 3 columns lands in column 1 of row 1, both counted from 0.
            int cx = i % cols, cy = i / cols;
            if (axis == 0) SetChildAlongAxis(rectChildren[i], 0, startX + (cellSize.X + spacing.X) * cx, cellSize.X);
            else SetChildAlongAxis(rectChildren[i], 1, startY + (cellSize.Y + spacing.Y) * cy, cellSize.Y);
        }
    }
}
