/*
 * Polls a pointer source and a navigation source and turns what they report into handler calls
 * through ExecuteEvents. Process is the entry point: fingers first, then the mouse if no finger
 * was involved in this frame or the last, then the selected object's update, submit, cancel and
 * move. State between frames lives in one PointerEventData per finger or mouse button; Press fills
 * it, ProcessDrag and Release act on it, and the hover helpers keep its entered objects in step.
 * The order matters, since handlers may change the selection that later steps read.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.UI;

/// <summary>
/// Turns pointers and navigation into interface events, once per frame from the event system: enter and exit,
/// down, up and click, drag (after <see cref="EventSystem.pixelDragThreshold"/>), drop and scroll for the mouse
/// and for every finger; move (with key repeat), submit and cancel to the selected object.
/// </summary>
public sealed class UIInputModule : Component
{
    /// <summary>Used by modules without a source of their own (the device adapter sets these).</summary>
    public static IUIPointerSource? DefaultPointerSource;
    public static IUINavigationSource? DefaultNavigationSource;

    public IUIPointerSource? pointerSource;
    public IUINavigationSource? navigationSource;

    /// <summary>Seconds a held direction waits before repeating, then repeats per second.</summary>
    public float repeatDelay = 0.5f;
    public float inputActionsPerSecond = 10f;
    /// <summary>A move shorter than this is no move.</summary>
    public float moveDeadZone = 0.5f;

    /// <summary>
    /// Keyed by pointer id: -1, -2 and -3 for the mouse buttons, the finger id for touches. Mouse
    /// records last until the module is disabled; a finger's record is removed when it lifts.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    /// <summary>
    /// Reused by every Raycast call, so its contents hold only until the next one.
    /// </summary>
    private readonly List<RaycastResult> _results = new();
    private readonly List<int> _liftedIds = new();
    private EventSystem? _system;
    private AxisEventData? _axis;
    private BaseEventData? _base;
    private MoveDirection _lastMoveDir = MoveDirection.None;
    private float _nextMoveTime;
    /// <summary>
    /// Repeats sent since the current direction was first held; 0 makes the next wait repeatDelay,
    /// anything higher the shorter repeat interval.
    /// </summary>
    private int _consecutiveMoves;
    /// <summary>
    /// Keeps the mouse out for one more frame after the last touch, so that it does not act right
    /// behind a lifted finger.
    /// </summary>
    private bool _hadTouches;

    /// <summary>
    /// Resolved at each read, so a source assigned while running counts from the next read. The
    /// module's own field wins, then the static default, then the device reader.
    /// </summary>
    private IUIPointerSource? Pointers => pointerSource ?? DefaultPointerSource ?? DeviceUIInput.Instance;

    /// <summary>Characters typed this frame (for the focused input field).</summary>
    public string CurrentInputString => Pointers?.inputString ?? "";
    private IUINavigationSource? Navigation => navigationSource ?? DefaultNavigationSource ?? DeviceUIInput.Instance;

    protected override void OnEnable() => _system = GetComponent<EventSystem>();

    protected override void OnDisable()
    {
        // Pointers leave everything they were over, so hover looks do not stick.
        foreach (var p in _pointers.Values) ExitAll(p);
        _pointers.Clear();
    }

    /// <summary>
    /// A new record's position is still (0, 0), so callers use created to force a zero delta
    /// instead of a jump from the screen corner.
    /// </summary>
    private PointerEventData GetPointer(int id, out bool created)
    {
        created = !_pointers.TryGetValue(id, out var p);
        if (created)
        {
            p = new PointerEventData(_system) { pointerId = id };
            _pointers[id] = p;
        }
        return p!;
    }

    /// <summary>
    /// Answers from the last processed frame; an id with no record, such as a lifted finger, gives
    /// false.
    /// </summary>
    public bool IsPointerOverGameObject(int pointerId)
        => _pointers.TryGetValue(pointerId, out var p) && p.pointerEnter != null;

    /// <summary>The tracked state of a pointer, or null.</summary>
    public PointerEventData? GetPointerData(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    /// <summary>One frame of interface input. Called by the current event system's Update.</summary>
    public void Process()
    {
        _system ??= GetComponent<EventSystem>();
        if (_system == null) return;
        var src = Pointers;
        if (src != null)
        {
            bool touched = ProcessTouches(src);
            // ProcessTouches runs even with no fingers, because it also lifts those that vanished.
            if (!touched && !_hadTouches && src.mousePresent) ProcessMouse(src);
            _hadTouches = touched;
        }
        // Runs after the pointers, so an object selected by a press gets its update in the same
        // frame.
        SendUpdateSelected();
        var nav = Navigation;
        if (nav != null && _system.sendNavigationEvents) ProcessNavigation(nav);
        // One-shot presses are cleared only now, after both pointers and navigation have read
        // them. When one scripted object serves as both sources, the reference check below avoids
        // ending it twice.
        if (src is ScriptedUIInput s) s.EndFrame();
        if (nav is ScriptedUIInput n && !ReferenceEquals(n, src)) n.EndFrame();
    }

    private void SendUpdateSelected()
    {
        var sel = _system!.currentSelectedGameObject;
        if (sel == null) return;
        _base ??= new BaseEventData(_system);
        _base.Reset();
        ExecuteEvents.Execute(sel, _base, ExecuteEvents.updateSelectedHandler);
    }

    private RaycastResult Raycast(Vector2 pos)
    {
        EventSystem.RaycastAll(pos, _results);
        // The list is topmost first, so entry 0 is the hit; a default result, with a null
        // gameObject, means nothing was hit.
        return _results.Count > 0 ? _results[0] : default;
    }

    private bool ProcessTouches(IUIPointerSource src)
    {
        int n = src.touchCount;
        for (int i = 0; i < n; i++)
        {
            var t = src.GetTouch(i);
            var p = GetPointer(t.fingerId, out bool created);
            p.Reset();
            p.button = PointerButton.Left;
            p.delta = created || t.phase == UITouchPhase.Began ? Vector2.Zero : t.position - p.position;
            p.position = t.position;
            p.scrollDelta = Vector2.Zero;
            var hit = Raycast(t.position);
            // Kept in the record because a finger that later vanishes is released over this last
            // known hit.
            p.pointerCurrentRaycast = hit;
            bool pressed = t.phase == UITouchPhase.Began;
            bool released = t.phase is UITouchPhase.Ended or UITouchPhase.Canceled;
            if (pressed) Press(p, hit.gameObject);
            // Press has already updated the hover, so only a finger that was down before needs it
            // here.
            if (!released)
            {
                // A finger that stays down hovers what it is over, like the mouse.
                if (!pressed) HandlePointerExitAndEnter(p, hit.gameObject);
                ProcessDrag(p);
            }
            else
            {
                // Release comes before ExitAll, so up, click and drop arrive before the final exit
                // events.
                Release(p, hit.gameObject);
                ExitAll(p);
                _pointers.Remove(t.fingerId);
            }
        }
        // Fingers that vanished without an Ended phase are lifted too.
        _liftedIds.Clear();
        foreach (var kv in _pointers)
        {
            // Negative ids are mouse records, which are not in the touch list and must not be
            // lifted here.
            if (kv.Key < 0) continue;
            bool present = false;
            for (int i = 0; i < n; i++) if (src.GetTouch(i).fingerId == kv.Key) { present = true; break; }
            if (!present) _liftedIds.Add(kv.Key);
        }
        // Done after the enumeration, since Release runs handlers and the records are removed from
        // the same dictionary.
        foreach (var id in _liftedIds)
        {
            var p = _pointers[id];
            Release(p, p.pointerCurrentRaycast.gameObject);
            ExitAll(p);
            _pointers.Remove(id);
        }
        return n > 0;
    }

    private void ProcessMouse(IUIPointerSource src)
    {
        var pos = src.mousePosition;
        var hit = Raycast(pos);
        // One record per button; they share position, hover and scroll (on the left one).
        for (int b = 0; b < 3; b++)
        {
            var p = GetPointer(-1 - b, out bool created);
            p.Reset();
            p.button = (PointerButton)b;
            p.delta = created ? Vector2.Zero : pos - p.position;
            p.position = pos;
            p.scrollDelta = b == 0 ? src.mouseScrollDelta : Vector2.Zero;
            p.pointerCurrentRaycast = hit;
            if (src.GetMouseButtonDown(b)) Press(p, hit.gameObject);
            if (src.GetMouseButtonUp(b)) Release(p, hit.gameObject);
            if (b == 0)
            {
                // While the left button holds a pressed object the hover is frozen. It follows the
                // pointer again once ProcessDrag gives up the press, so objects under a drag
                // receive enter and exit.
                if (!src.GetMouseButton(0) || p.pointerPress == null) HandlePointerExitAndEnter(p, hit.gameObject);
                if (p.IsScrolling())
                {
                    ExecuteEvents.ExecuteHierarchy(hit.gameObject, p, ExecuteEvents.scrollHandler);
                }
            }
            if (src.GetMouseButton(b)) ProcessDrag(p);
        }
    }

    private void Press(PointerEventData p, SceneObject? over)
    {
        p.eligibleForClick = true;
        p.delta = Vector2.Zero;
        p.dragging = false;
        p.useDragThreshold = true;
        p.pressPosition = p.position;
        p.pointerPressRaycast = p.pointerCurrentRaycast;

        // Pressing elsewhere deselects what was selected.
        var selectHandler = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
        // Compares handlers, not hit objects: pressing a label inside the selected button resolves
        // to that button and keeps the selection. Press only clears; it does not select the new
        // object.
        if (selectHandler != _system!.currentSelectedGameObject) _system.SetSelectedGameObject(null, p);

        if (p.pointerEnter != over) HandlePointerExitAndEnter(p, over);

        var pressed = ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.pointerDownHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // An object that handles click but not down still counts as pressed, which the click count
        // and the hover freeze rely on.
        pressed ??= click;
        float now = Time.unscaledTime;
        // Measured from press to press on the same object: presses at 1.0 s and 1.2 s give 2,
        // while a next one at 1.6 s starts again at 1.
        if (pressed != null && pressed == p.lastPress && now - p.clickTime < 0.3f) p.clickCount++;
        else p.clickCount = 1;
        p.clickTime = now;
        p.pointerPress = pressed;
        p.rawPointerPress = over;
        p.pointerClick = click;
        p.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (p.pointerDrag != null) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.initializePotentialDrag);
    }

    private void Release(PointerEventData p, SceneObject? over)
    {
        ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // The click handler must be the same at press and release. Pressing a button's icon and
        // releasing on its label clicks; sliding off to another button sends up but no click.
        if (p.pointerClick != null && p.pointerClick == clickHandler && p.eligibleForClick)
            ExecuteEvents.Execute(p.pointerClick, p, ExecuteEvents.pointerClickHandler);
        // Drop goes out before end drag and while pointerDrag is still set, so the receiver can
        // read what was dropped.
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.ExecuteHierarchy(over, p, ExecuteEvents.dropHandler);
        p.eligibleForClick = false;
        if (p.pointerPress != null) p.lastPress = p.pointerPress;
        p.pointerPress = null;
        p.rawPointerPress = null;
        p.pointerClick = null;
        if (p.pointerDrag != null && p.dragging) ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.endDragHandler);
        p.dragging = false;
        p.pointerDrag = null;
        // Catches up the hover frozen during the press. Passing null first exits the whole old
        // chain, so shared ancestors get an exit and a fresh enter.
        if (over != p.pointerEnter)
        {
            HandlePointerExitAndEnter(p, null);
            HandlePointerExitAndEnter(p, over);
        }
    }

    private void ProcessDrag(PointerEventData p)
    {
        if (p.pointerDrag == null) return;
        if (!p.dragging)
        {
            float threshold = _system!.pixelDragThreshold;
            // Squared lengths avoid a root. With a threshold of 10, a move of (6, 8) gives 100 >=
            // 100 and starts the drag.
            if (!p.useDragThreshold || (p.pressPosition - p.position).LengthSquared() >= threshold * threshold)
            {
                ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.beginDragHandler);
                p.dragging = true;
            }
        }
        if (!p.dragging || !p.IsPointerMoving()) return;
        // A drag taken by another object, such as a draggable parent of a pressed button, ends the
        // press: the button gets up and loses its click. If one object takes both, the press is
        // kept.
        if (p.pointerPress != p.pointerDrag)
        {
            ExecuteEvents.Execute(p.pointerPress, p, ExecuteEvents.pointerUpHandler);
            p.eligibleForClick = false;
            p.pointerPress = null;
            p.rawPointerPress = null;
        }
        ExecuteEvents.Execute(p.pointerDrag, p, ExecuteEvents.dragHandler);
    }

    private static void ExitAll(PointerEventData p)
    {
        // An exit handler may shorten the list, for instance by disabling this module, hence the
        // bounds check at each step.
        for (int i = p.hovered.Count - 1; i >= 0; i--)
            if (i < p.hovered.Count) ExecuteEvents.Execute(p.hovered[i], p, ExecuteEvents.pointerExitHandler);
        p.hovered.Clear();
        p.pointerEnter = null;
    }

    private static void HandlePointerExitAndEnter(PointerEventData p, SceneObject? newEnter)
    {
        if (newEnter == null || p.pointerEnter == null)
        {
            ExitAll(p);
            if (newEnter == null) return;
        }
        if (p.pointerEnter == newEnter) return;
        // Ancestors shared by both objects stay hovered and get no events. Moving between two
        // buttons of one panel exits the first and enters the second, and the panel notices
        // nothing. With no shared ancestor both walks run to the root.
        var common = FindCommonRoot(p.pointerEnter, newEnter);
        if (p.pointerEnter != null)
        {
            for (var t = p.pointerEnter.transform; t != null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerExitHandler);
                p.hovered.Remove(t.gameObject);
            }
        }
        p.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, p, ExecuteEvents.pointerEnterHandler);
            p.hovered.Add(t.gameObject);
        }
    }

    private static SceneObject? FindCommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null) return null;
        // Climbs from a outwards, so the first match is the nearest shared object, which may be a
        // or b itself.
        for (var x = a.transform; x != null; x = x.parent)
            for (var y = b.transform; y != null; y = y.parent)
                if (x == y) return x.gameObject;
        return null;
    }

    private void ProcessNavigation(IUINavigationSource nav)
    {
        var sel = _system!.currentSelectedGameObject;
        _base ??= new BaseEventData(_system);
        if (nav.submitPressed && sel != null)
        {
            _base.Reset();
            ExecuteEvents.Execute(sel, _base, ExecuteEvents.submitHandler);
        }
        // Selection is read again because the submit handler may have changed it.
        if (nav.cancelPressed && (sel = _system.currentSelectedGameObject) != null)
        {
            _base.Reset();
            ExecuteEvents.Execute(sel, _base, ExecuteEvents.cancelHandler);
        }
        var v = nav.move;
        var dir = DirectionOf(v, moveDeadZone);
        if (dir == MoveDirection.None)
        {
            // Letting go forgets the direction, so pressing it again moves at once instead of
            // waiting for the repeat time.
            _lastMoveDir = MoveDirection.None;
            _consecutiveMoves = 0;
            return;
        }
        float now = Time.unscaledTime;
        bool similar = dir == _lastMoveDir;
        if (similar && now < _nextMoveTime) return;
        _consecutiveMoves = similar ? _consecutiveMoves + 1 : 0;
        // With a delay of 0.5 and a rate of 10, a direction held from 0 s moves at about 0, 0.5,
        // 0.6 and 0.7 s. The floor of 0.01 prevents division by zero; a rate of 0 repeats every
        // 100 s.
        _nextMoveTime = now + (_consecutiveMoves == 0 ? repeatDelay : 1f / MathF.Max(0.01f, inputActionsPerSecond));
        _lastMoveDir = dir;
        sel = _system.currentSelectedGameObject;
        if (sel == null)
        {
            // Navigation with nothing selected picks the first selection, as a player expects of a gamepad.
            if (_system.firstSelectedGameObject != null) _system.SetSelectedGameObject(_system.firstSelectedGameObject);
            return;
        }
        _axis ??= new AxisEventData(_system);
        _axis.Reset();
        _axis.moveVector = v;
        _axis.moveDir = dir;
        ExecuteEvents.Execute(sel, _axis, ExecuteEvents.moveHandler);
    }

    /// <summary>The main direction of a move vector, or None inside the dead zone.</summary>
    public static MoveDirection DirectionOf(Vector2 v, float deadZone)
    {
        // A length equal to the dead zone counts as a move. Keep deadZone above 0, as a zero
        // vector would otherwise fall through to Down.
        if (v.LengthSquared() < deadZone * deadZone) return MoveDirection.None;
        // A tie goes to the vertical axis: (0.7, 0.7) is Up.
        if (MathF.Abs(v.X) > MathF.Abs(v.Y)) return v.X > 0 ? MoveDirection.Right : MoveDirection.Left;
        return v.Y > 0 ? MoveDirection.Up : MoveDirection.Down;
    }
}
