using System.Numerics;
using Brenvik.OnScreenControls.TouchInput;
using Engine.Async;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Brenvik.Core.Global.Input;

/// <summary>
/// The scene's touch input: tracks every finger, picks the one that steers the camera and reports its movement;
/// once per frame reads the on-screen joystick, reports its direction and distance and drives its marks and
/// arrow; shows or hides the on-screen controls depending on whether a named gamepad is in use, announcing the
/// control scheme as "Touch" or "Gamepad".
/// </summary>
public class MobileInputManager : Component
{
    public const float WALK_THRESHOLD = 0.2f;
    public const float SPRINT_THRESHOLD = 0.75f;
    public const float FOCUS_THRESHOLD = 1.5f;

    /// <summary>One tracked finger. Equal when the finger ids are equal.</summary>
    public struct TouchData : IEquatable<TouchData>
    {
        public int T_id;
        public bool T_ui;
        public Vector2 T_pos;
        public bool IsCurrentLookInput;

        public readonly bool Equals(TouchData other) => T_id == other.T_id;
        public override readonly bool Equals(object? obj) => obj is TouchData t && Equals(t);
        public override readonly int GetHashCode() => T_id;
        public static bool operator ==(TouchData a, TouchData b) => a.Equals(b);
        public static bool operator !=(TouchData a, TouchData b) => !a.Equals(b);
    }

    /// <summary>The scene's manager; the last one created wins.</summary>
    public static MobileInputManager? Instance;

    /// <summary>Raised with "Touch" or "Gamepad" by the display check.</summary>
    public static event Action<string>? OnMobileControlSchemeChanged;

    /// <summary>True while at least one finger is on the screen; written by <see cref="Tick"/> only.</summary>
    public static bool isTouchingTheScreen { get; set; }

    public OnScreenJoystick? MovementJoystick;
    /// <summary>The parent of every on-screen control, shown and hidden as a whole.</summary>
    public SceneObject? OnScreenControls;
    public HideableUI? JoystickInUse, walking, Sprinting;
    /// <summary>An arrow turned toward the stick's direction.</summary>
    public RectTransform? DirectionHelper;
    public TouchControlToggle? TrickToggle, FocusToggle;
    public bool canToggleOnScreenControls = true;

    public PointerEventData? _eventDataCurrentPosition;
    public readonly List<RaycastResult> _results = new();
    public readonly List<TouchData> touches = new();

    /// <summary>Look delta of the look touch, in screen pixels.</summary>
    public event Action<Vector2>? OnTouchDelta;

    /// <summary>Stick direction and raw stick distance, once per frame while a finger is down.</summary>
    public event Action<Vector2, float>? OnJoystickMove;

    private Action<Finger>? _down, _move, _up;
    private bool _fingersLastFrame;
    // The frame the controls were last shown; a named gamepad used after it counts as "in use".
    private int _shownFrame;

    static MobileInputManager() => FrameLoop.Resetting += () => { Instance = null; OnMobileControlSchemeChanged = null; isTouchingTheScreen = false; };

    protected override void Awake()
    {
        Instance = this;
        OnScreenControls?.SetActive(true);
        _shownFrame = Time.frameCount;
    }

    protected override void OnEnable()
    {
        Fingers.Enable();
        _down ??= OnFingerDown;
        _move ??= OnFingerMove;
        _up ??= OnFingerUp;
        Fingers.onFingerDown += _down;
        Fingers.onFingerMove += _move;
        Fingers.onFingerUp += _up;
    }

    protected override void OnDisable()
    {
        Fingers.onFingerDown -= _down;
        Fingers.onFingerMove -= _move;
        Fingers.onFingerUp -= _up;
        Fingers.Disable();
        touches.Clear();
    }

    protected override void Update()
    {
        // A named gamepad pressed while the controls show means the player picked it up: hide them now
        // rather than at the next finger lift.
        if (!canToggleOnScreenControls || OnScreenControls == null || !OnScreenControls.activeSelf) return;
        if (NamedGamepadUsedSince(_shownFrame) && InputDevices.LastActuatedFrame == Time.frameCount)
        {
            RaiseControlSchemeChanged("Gamepad");
            OnScreenControls.SetActive(false);
        }
    }

    private static bool NamedGamepadUsedSince(int frame)
        => InputDevices.LastActuatedDevice is Gamepad g && g.product.Length > 0 && InputDevices.LastActuatedFrame > frame;

    public void OnFingerDown(Finger finger)
    {
        var position = finger.screenPosition;
        touches.Add(new TouchData { T_id = finger.index, T_ui = IsOverUi(position), T_pos = position, IsCurrentLookInput = IsLookIntputActive() });
    }

    public void OnFingerMove(Finger finger)
    {
        int i = IndexOf(finger.index);
        if (i < 0) return;
        var t = touches[i];
        if (t.T_ui || !t.IsCurrentLookInput) return;
        var position = finger.screenPosition;
        var old = t.T_pos;
        t.T_pos = position;
        touches[i] = t;
        OnTouchDelta?.Invoke(position - old);
    }

    public void OnFingerUp(Finger finger)
    {
        int i = IndexOf(finger.index);
        // A lift of an untracked finger counts as a lift outside the interface.
        if (i < 0 || !touches[i].T_ui)
        {
            OnTouchDelta?.Invoke(Vector2.Zero);
            if (canToggleOnScreenControls) HandleOnScreenDisplay().Forget("on-screen controls display check");
        }
        if (i >= 0) touches.RemoveAt(i);
    }

    private int IndexOf(int id)
    {
        for (int i = 0; i < touches.Count; i++) if (touches[i].T_id == id) return i;
        return -1;
    }

    /// <summary>True when any interface element is under the point; true as well when the scene has no event system.</summary>
    public bool IsOverUi(Vector2 touchPos)
    {
        var es = EventSystem.current;
        if (es == null) return true;
        _eventDataCurrentPosition = new PointerEventData(es) { position = touchPos };
        _results.Clear();
        es.RaycastAll(_eventDataCurrentPosition, _results);
        return _results.Count > 0;
    }

    /// <summary>A new finger becomes the look touch unless a tracked finger outside the interface already is.</summary>
    public bool IsLookIntputActive()
    {
        foreach (var t in touches)
            if (t.IsCurrentLookInput && !t.T_ui) return false;
        return true;
    }

    /// <summary>Waits one frame, then calls <paramref name="DoAfterSkip"/>.</summary>
    public async Task SkipFrame(Action DoAfterSkip)
    {
        await GameTask.NextFrame(destroyCancellationToken);
        DoAfterSkip();
    }

    /// <summary>One frame after a lift outside the interface: show hidden controls, or hide them for a gamepad in use.</summary>
    public async Task HandleOnScreenDisplay()
    {
        await GameTask.NextFrame(destroyCancellationToken);
        var controls = OnScreenControls;
        if (controls == null) return;
        if (controls.activeSelf)
        {
            var pad = InputDevices.CurrentGamepad;
            // Hiding needs a named gamepad that was used since the controls last appeared; otherwise the player is
            // on the touch screen and the controls stay (no hide-show flicker on every other tap).
            if (pad == null || string.IsNullOrEmpty(pad.product) || !NamedGamepadUsedSince(_shownFrame))
            {
                RaiseControlSchemeChanged("Touch");
                return;
            }
            RaiseControlSchemeChanged("Gamepad");
            controls.SetActive(false);
        }
        else
        {
            controls.SetActive(true);
            _shownFrame = Time.frameCount;
        }
    }

    /// <summary>The per-frame step, called by the input router.</summary>
    public void Tick()
    {
        int fingers = Fingers.activeCount;
        var stick = MovementJoystick;
        if (fingers == 0)
        {
            isTouchingTheScreen = false;
            // The frame the last finger lifts reports a released stick once, so movement never sticks.
            if (_fingersLastFrame) OnJoystickMove?.Invoke(Vector2.Zero, 0f);
            _fingersLastFrame = false;
            if (stick != null && stick.IsHeld) return;
            if (JoystickInUse != null && JoystickInUse.isShowing)
            {
                JoystickInUse.HideToggle();
                walking?.HideToggle();
                Sprinting?.HideToggle();
            }
            return;
        }
        _fingersLastFrame = true;
        isTouchingTheScreen = true;
        float d = stick?.RawDistance ?? 0f;
        var direction = stick?.Direction ?? Vector2.Zero;
        if (stick != null && stick.IsHeld)
        {
            if (JoystickInUse != null && !JoystickInUse.isShowing) JoystickInUse.ShowToggle();
            UpdateMark(walking, d, WALK_THRESHOLD);
            UpdateMark(Sprinting, d, SPRINT_THRESHOLD);
            if (DirectionHelper != null)
            {
                float angle = MathF.Atan2(-direction.X, direction.Y);
                var target = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
                DirectionHelper.transform.localRotation = Quaternion.Slerp(DirectionHelper.transform.localRotation, target, Math.Clamp(Time.deltaTime * 6f, 0f, 1f));
            }
        }
        if (FocusToggle != null)
        {
            if (d > FOCUS_THRESHOLD && !FocusToggle.isShowing) FocusToggle.ShowToggle();
            else if (d < FOCUS_THRESHOLD && FocusToggle.isShowing) FocusToggle.HideToggle();
        }
        OnJoystickMove?.Invoke(direction, d);
    }

    // Show past the threshold; hide below it, but only a mark that is showing (no new tween every frame).
    private static void UpdateMark(HideableUI? mark, float d, float threshold)
    {
        if (mark == null) return;
        if (!mark.isShowing && d > threshold) mark.ShowToggle();
        else if (d < threshold && mark.isShowing) mark.HideToggle();
    }

    /// <summary>Sets whether lifts may run the display check; switching off also hides the controls one frame later.</summary>
    public void SetOnScreenControlsToggling(bool active)
    {
        canToggleOnScreenControls = active;
        if (!active) SkipFrame(() => OnScreenControls?.SetActive(false)).Forget("hiding the on-screen controls");
    }

    internal void RaiseTouchDelta(Vector2 delta) => OnTouchDelta?.Invoke(delta);

    internal void RaiseJoystickMove(Vector2 direction, float distance) => OnJoystickMove?.Invoke(direction, distance);

    internal static void RaiseControlSchemeChanged(string scheme) => OnMobileControlSchemeChanged?.Invoke(scheme);
}
