using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// A screen-space interface root. A root canvas covers the screen: its rectangle is the screen size divided by
/// <see cref="scaleFactor"/> and it is scaled by that factor, so elements are laid out in reference units while
/// drawing and pointer tests happen in pixels. Canvases draw after the 3D scene in <see cref="sortingOrder"/>;
/// inside a canvas, elements draw in hierarchy order (later siblings on top).
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private static readonly List<Canvas> s_Roots = new();
    private static bool s_HooksAdded;
    private float _scaleFactor = 1f;
    internal bool _layoutDirty = true;
    internal readonly List<Graphic> _graphics = new();
    private static int s_NextSerial;
    internal int _serial;

    /// <summary>Order among root canvases; higher draws on top and receives pointers first.</summary>
    public int sortingOrder;

    /// <summary>Pixels per interface unit of a root canvas (set by a <see cref="CanvasScaler"/> when present).</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set
        {
            if (!float.IsFinite(value) || value <= 0f) value = 1f;
            if (_scaleFactor == value) return;
            _scaleFactor = value;
            _layoutDirty = true;
        }
    }

    /// <summary>True when no canvas sits above this one.</summary>
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    /// <summary>Enabled root canvases, in draw order after <see cref="ForceUpdateCanvases"/>.</summary>
    public static IReadOnlyList<Canvas> RootCanvases => s_Roots;

    /// <summary>The graphics of this root canvas in draw order, as of its last update.</summary>
    public IReadOnlyList<Graphic> Graphics => _graphics;

    /// <summary>Raised once per canvas update, before layouts are rebuilt (scalers hook in here).</summary>
    internal event Action<Canvas>? WillUpdate;

    internal static Canvas? FindRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p != null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null) found = c;
        }
        return found;
    }

    protected override void Awake()
    {
        base.Awake();
        _serial = ++s_NextSerial;
    }

    protected override void OnEnable()
    {
        EnsureHooks();
        UIRenderer.EnsureHooked();
        if (!s_Roots.Contains(this)) s_Roots.Add(this);
        _layoutDirty = true;
        UpdateRootRect();
    }

    protected override void OnDisable() => s_Roots.Remove(this);

    protected override void OnDestroy() => s_Roots.Remove(this);

    private static void EnsureHooks()
    {
        if (s_HooksAdded) return;
        s_HooksAdded = true;
        // Before the event system reads pointers (input phase, after devices) and again just before drawing.
        FrameLoop.AddHook(FramePhase.Input, ForceUpdateCanvases, FrameHookOrder.CanvasLayout);
        FrameLoop.AddHook(FramePhase.AfterLateUpdate, ForceUpdateCanvases, FrameHookOrder.CanvasLayoutLate);
        FrameLoop.Resetting += () => s_Roots.Clear();
    }

    private void UpdateRootRect()
    {
        if (!isRootCanvas) return;
        var rt = rectTransform;
        float s = _scaleFactor;
        var screen = new Vector2(App.screenWidth, App.screenHeight);
        var want = screen / s;
        if (rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.Zero || rt.pivot != new Vector2(0.5f, 0.5f)
            || rt.sizeDelta != want || rt.anchoredPosition != screen * 0.5f)
            rt.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), want, screen * 0.5f);
        var sc = new Vector3(s, s, 1f);
        if (transform.localScale != sc) transform.localScale = sc;
        if (transform.localRotation != Quaternion.Identity) transform.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Brings every root canvas up to date: scaling, the root rectangle, pending layouts, and the draw list with
    /// each graphic's group alpha and clipping. The frame loop runs it before input and before drawing; tests
    /// call it after building or changing an interface.
    /// </summary>
    public static void ForceUpdateCanvases()
    {
        for (int i = s_Roots.Count - 1; i >= 0; i--)
            if (s_Roots[i].IsDestroyed) s_Roots.RemoveAt(i);
        SortRoots();
        for (int i = 0; i < s_Roots.Count; i++) s_Roots[i].UpdateCanvas();
    }

    private static void SortRoots()
    {
        // Insertion sort: stable, no allocation, lists are short.
        for (int i = 1; i < s_Roots.Count; i++)
        {
            var c = s_Roots[i];
            int j = i - 1;
            while (j >= 0 && Compare(s_Roots[j], c) > 0) { s_Roots[j + 1] = s_Roots[j]; j--; }
            s_Roots[j + 1] = c;
        }
    }

    private static int Compare(Canvas a, Canvas b)
        => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a._serial.CompareTo(b._serial);

    internal void UpdateCanvas()
    {
        if (!isActiveAndEnabled || !isRootCanvas) { _graphics.Clear(); return; }
        WillUpdate?.Invoke(this);
        UpdateRootRect();
        if (_layoutDirty)
        {
            _layoutDirty = false;
            LayoutRebuilder.RebuildCanvas(this);
        }
        BuildDrawList();
    }

    private void BuildDrawList()
    {
        _graphics.Clear();
        var full = new Rect(-1e9f, -1e9f, 2e9f, 2e9f);
        Collect(transform, 1f, true, true, full, false);
    }

    private void Collect(Transform t, float alpha, bool blocks, bool interactable, Rect clip, bool clipped)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed) continue;
            if (c is CanvasGroup g && g.enabled)
            {
                if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; interactable = g.interactable; }
                else { alpha *= g.alpha; blocks &= g.blocksRaycasts; interactable &= g.interactable; }
            }
            else if (c is RectMask2D m && m.enabled && go.GetComponent<RectTransform>() is { } mrt)
            {
                var r = mrt.GetScreenRect();
                clip = clipped ? Rect.Intersect(clip, r) : r;
                clipped = true;
            }
        }
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed)
            {
                gr._groupAlpha = alpha;
                gr._groupBlocksRaycasts = blocks;
                gr._clipRect = clip;
                gr._clipped = clipped;
                gr._depth = _graphics.Count;
                gr._rootCanvas = this;
                gr.AdvanceColorFade();
                _graphics.Add(gr);
            }
        }
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), alpha, blocks, interactable, clip, clipped);
    }

    internal void MarkLayoutDirty() => _layoutDirty = true;
}
