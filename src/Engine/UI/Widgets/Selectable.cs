using System.Numerics;
using Engine.Core;
using Engine.Mathematics;

namespace Engine.UI;

/// <summary>How a selectable finds its neighbours for gamepad and keyboard navigation.</summary>
public struct Navigation
{
    public enum Mode { None, Horizontal, Vertical, Automatic, Explicit }

    public Mode mode;
    /// <summary>With explicit navigation: the selectable each direction leads to (null stays put).</summary>
    public Selectable? selectOnUp, selectOnDown, selectOnLeft, selectOnRight;
    /// <summary>With horizontal or vertical automatic navigation: the far end leads around to the other end.</summary>
    public bool wrapAround;

    public static Navigation defaultNavigation => new() { mode = Mode.Automatic };
}

/// <summary>The tints of a selectable's states.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// Base of every control that can be selected, pressed and navigated: interactable (also through canvas groups),
/// a visual state (normal, highlighted, pressed, selected, disabled) shown as a colour tint on its target
/// graphic, and navigation to neighbours (automatic by position, or explicit).
/// </summary>
public class Selectable : UIBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    ISelectHandler, IDeselectHandler, IMoveHandler
{
    public enum Transition { None, ColorTint }
    public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private static readonly List<Selectable> s_All = new();
    private static bool s_ResetHooked;

    private bool _interactable = true;
    private bool _pointerInside, _pointerDown, _hasSelection;

    public Navigation navigation = Navigation.defaultNavigation;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public Graphic? targetGraphic;

    /// <summary>Enabled selectables, in the order they were enabled.</summary>
    public static IReadOnlyList<Selectable> allSelectablesArray => s_All;

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && EventSystem.current?.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            DoStateTransition(currentSelectionState, false);
        }
    }

    /// <summary>Interactable itself and under every canvas group above it.</summary>
    public virtual bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(transform);

    public SelectionState currentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (_pointerDown && _pointerInside) return SelectionState.Pressed;
            if (_hasSelection) return SelectionState.Selected;
            if (_pointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    public bool isPointerInside => _pointerInside;
    public bool isPointerDown => _pointerDown;
    public bool hasSelection => _hasSelection;

    protected override void Awake()
    {
        base.Awake();
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        if (!s_ResetHooked) { s_ResetHooked = true; FrameLoop.Resetting += () => s_All.Clear(); }
        if (!s_All.Contains(this)) s_All.Add(this);
        if (EventSystem.current?.currentSelectedGameObject == gameObject) _hasSelection = true;
        DoStateTransition(currentSelectionState, true);
    }

    protected override void OnDisable()
    {
        s_All.Remove(this);
        _pointerInside = _pointerDown = _hasSelection = false;
        DoStateTransition(SelectionState.Normal, true);
    }

    /// <summary>Shows a state; override for looks beyond the tint.</summary>
    protected virtual void DoStateTransition(SelectionState state, bool instant)
    {
        if (transition != Transition.ColorTint || targetGraphic == null) return;
        var c = state switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        } * colors.colorMultiplier;
        targetGraphic.CrossFadeColor(c, instant ? 0f : colors.fadeDuration, true, true);
    }

    private void Evaluate() => DoStateTransition(currentSelectionState, false);

    /// <summary>Makes this the event system's selected object.</summary>
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { _pointerInside = true; Evaluate(); }
    public virtual void OnPointerExit(PointerEventData eventData) { _pointerInside = false; Evaluate(); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        if (IsInteractable() && navigation.mode != Navigation.Mode.None && EventSystem.current != null)
            EventSystem.current.SetSelectedGameObject(gameObject, eventData);
        _pointerDown = true;
        Evaluate();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerButton.Left) return;
        _pointerDown = false;
        Evaluate();
    }

    public virtual void OnSelect(BaseEventData eventData) { _hasSelection = true; Evaluate(); }
    public virtual void OnDeselect(BaseEventData eventData) { _hasSelection = false; Evaluate(); }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = eventData.moveDir switch
        {
            MoveDirection.Left => FindSelectableOnLeft(),
            MoveDirection.Right => FindSelectableOnRight(),
            MoveDirection.Up => FindSelectableOnUp(),
            MoveDirection.Down => FindSelectableOnDown(),
            _ => null,
        };
        if (next != null && next.IsActive())
        {
            eventData.Use();
            next.Select();
        }
    }

    public virtual Selectable? FindSelectableOnLeft() => navigation.mode == Navigation.Mode.Explicit ? Usable(navigation.selectOnLeft)
        : navigation.mode is Navigation.Mode.Horizontal or Navigation.Mode.Automatic ? FindSelectable(new Vector2(-1, 0)) : null;
    public virtual Selectable? FindSelectableOnRight() => navigation.mode == Navigation.Mode.Explicit ? Usable(navigation.selectOnRight)
        : navigation.mode is Navigation.Mode.Horizontal or Navigation.Mode.Automatic ? FindSelectable(new Vector2(1, 0)) : null;
    public virtual Selectable? FindSelectableOnUp() => navigation.mode == Navigation.Mode.Explicit ? Usable(navigation.selectOnUp)
        : navigation.mode is Navigation.Mode.Vertical or Navigation.Mode.Automatic ? FindSelectable(new Vector2(0, 1)) : null;
    public virtual Selectable? FindSelectableOnDown() => navigation.mode == Navigation.Mode.Explicit ? Usable(navigation.selectOnDown)
        : navigation.mode is Navigation.Mode.Vertical or Navigation.Mode.Automatic ? FindSelectable(new Vector2(0, -1)) : null;

    // Explicit links to a destroyed or disabled selectable lead nowhere.
    private static Selectable? Usable(Selectable? s) => s != null && !s.IsDestroyed && s.isActiveAndEnabled ? s : null;

    /// <summary>
    /// The best interactable neighbour in a screen direction: the one whose centre lies ahead and scores highest on
    /// (dot of the offset with the direction) / distance², so near and straight ahead wins.
    /// </summary>
    public Selectable? FindSelectable(Vector2 dir)
    {
        dir = Vector2.Normalize(dir);
        var from = ScreenCenter(this);
        // Start from our edge in that direction, so large neighbours are not skipped.
        var r = rectTransform.GetScreenRect();
        var edge = from + dir * (MathF.Abs(dir.X) * r.width * 0.5f + MathF.Abs(dir.Y) * r.height * 0.5f);
        Selectable? best = null;
        float bestScore = float.NegativeInfinity;
        bool wrap = navigation.wrapAround && navigation.mode is Navigation.Mode.Horizontal or Navigation.Mode.Vertical;
        Selectable? far = null;
        float farScore = float.NegativeInfinity;
        for (int i = 0; i < s_All.Count; i++)
        {
            var s = s_All[i];
            if (s == this || !s.IsInteractable() || s.navigation.mode == Navigation.Mode.None || !s.isActiveAndEnabled) continue;
            var c = ScreenCenter(s);
            var off = c - edge;
            float dot = Vector2.Dot(dir, off);
            if (wrap && -dot > 0 && -dot > farScore) { farScore = -dot; far = s; }
            if (dot <= 0) continue;
            float score = dot / off.LengthSquared();
            if (score > bestScore) { bestScore = score; best = s; }
        }
        return best ?? (wrap ? far : null);
    }

    private static Vector2 ScreenCenter(Selectable s) => s.rectTransform.GetScreenRect().center;
}
