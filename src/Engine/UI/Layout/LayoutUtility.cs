using Engine.Core;

namespace Engine.UI;

/// <summary>Reads the combined layout sizes of an element from all its layout components.</summary>
public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);
    public static float GetPreferredSize(RectTransform rect, int axis) => axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);
    public static float GetFlexibleSize(RectTransform rect, int axis) => axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    public static float GetMinWidth(RectTransform rect) => Get(rect, 0, 0f);
    public static float GetMinHeight(RectTransform rect) => Get(rect, 1, 0f);
    public static float GetPreferredWidth(RectTransform rect) => MathF.Max(GetMinWidth(rect), Get(rect, 2, 0f));
    public static float GetPreferredHeight(RectTransform rect) => MathF.Max(GetMinHeight(rect), Get(rect, 3, 0f));
    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, 4, 0f);
    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, 5, 0f);

    private static float Read(ILayoutElement e, int which) => which switch
    {
        0 => e.minWidth,
        1 => e.minHeight,
        2 => e.preferredWidth,
        3 => e.preferredHeight,
        4 => e.flexibleWidth,
        _ => e.flexibleHeight,
    };

    /// <summary>The value of the highest-priority enabled element with an opinion (≥ 0); the largest among equals.</summary>
    private static float Get(RectTransform rect, int which, float fallback)
    {
        float result = fallback;
        int priority = int.MinValue;
        var comps = rect.gameObject.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || comps[i].IsDestroyed || !comps[i].enabled) continue;
            float v = Read(e, which);
            if (v < 0f) continue;
            if (e.layoutPriority > priority) { priority = e.layoutPriority; result = v; }
            else if (e.layoutPriority == priority && v > result) result = v;
        }
        return result;
    }

    /// <summary>True when a <see cref="LayoutElement"/> tells layout groups to skip this element.</summary>
    public static bool IgnoresLayout(RectTransform rect)
    {
        var le = rect.gameObject.GetComponent<LayoutElement>();
        return le != null && le.enabled && le.ignoreLayout;
    }
}

/// <summary>Runs layout passes: groups and fitters rebuild a whole canvas when anything below it is marked.</summary>
public static class LayoutRebuilder
{
    private static bool s_Rebuilding;

    /// <summary>Asks for a layout pass on the element's canvas at its next update.</summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        if (s_Rebuilding || rect._owner == null) return;
        Canvas.FindRootCanvas(rect.transform)?.MarkLayoutDirty();
    }

    /// <summary>Lays out the element's whole canvas now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        var c = Canvas.FindRootCanvas(rect.transform);
        if (c != null) RebuildCanvas(c);
        else Rebuild(rect.transform);
    }

    internal static void RebuildCanvas(Canvas canvas) => Rebuild(canvas.transform);

    private static void Rebuild(Transform root)
    {
        if (s_Rebuilding) return;
        s_Rebuilding = true;
        try
        {
            CalcInputs(root, 0);
            SetLayouts(root, 0);
            CalcInputs(root, 1);
            SetLayouts(root, 1);
        }
        finally { s_Rebuilding = false; }
    }

    // Children first: a group's sizes come from its children's.
    private static void CalcInputs(Transform t, int axis)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        for (int i = 0; i < t.childCount; i++) CalcInputs(t.GetChild(i), axis);
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutElement e && comps[i].enabled && !comps[i].IsDestroyed)
            {
                if (axis == 0) e.CalculateLayoutInputHorizontal();
                else e.CalculateLayoutInputVertical();
            }
        }
    }

    // Parents first: a group places its children, then they place theirs.
    private static void SetLayouts(Transform t, int axis)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ILayoutController c && comps[i].enabled && !comps[i].IsDestroyed)
            {
                if (axis == 0) c.SetLayoutHorizontal();
                else c.SetLayoutVertical();
            }
        }
        for (int i = 0; i < t.childCount; i++) SetLayouts(t.GetChild(i), axis);
    }
}
