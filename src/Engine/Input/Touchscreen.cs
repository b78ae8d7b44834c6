using System.Numerics;

namespace Engine.Input;

/// <summary>
/// The touch screen: up to <see cref="MaxTouches"/> fingers in slots "touch0".."touch9" (each with "touchId",
/// "press", "position", "delta"), and at the top "press" (any finger down), "position" and "delta" of the primary
/// finger (the oldest one still down). Positions are screen pixels, origin bottom-left, y up.
/// </summary>
public sealed class Touchscreen : InputDevice
{
    public const int MaxTouches = 10;
    internal const int SlotSize = 6; // id (0 = free, else finger id + 1), press, x, y, dx, dy
    internal const int SlotId = 0, SlotPress = 1, SlotX = 2, SlotY = 3, SlotDX = 4, SlotDY = 5;
    private const int Primary = MaxTouches * SlotSize; // primary slot + 1 (0 = none), x, y, dx, dy
    private readonly Finger[] _fingers = new Finger[MaxTouches];

    internal Touchscreen() : base("Touchscreen", "", MaxTouches * SlotSize + 5)
    {
        var presses = new int[MaxTouches];
        for (int i = 0; i < MaxTouches; i++) presses[i] = Slot(i) + SlotPress;
        AddControl(new AnyButtonControl("press", presses) { displayName = "Press" });
        AddControl(new Vector2Control("position", Primary + 1, Primary + 2, false) { noisy = true, displayName = "Position" });
        AddControl(new Vector2Control("delta", Primary + 3, Primary + 4, true) { noisy = true, displayName = "Delta" });
        for (int i = 0; i < MaxTouches; i++)
        {
            int b = Slot(i);
            var touch = AddControl(new TouchControl($"touch{i}", b));
            _fingers[i] = new Finger(this, i);
            ResetEachFrame(b + SlotDX); ResetEachFrame(b + SlotDY);
        }
        ResetEachFrame(Primary + 3); ResetEachFrame(Primary + 4);
    }

    internal static int Slot(int i) => i * SlotSize;

    /// <summary>Number of fingers on the screen.</summary>
    public int touchCount
    {
        get
        {
            int n = 0;
            for (int i = 0; i < MaxTouches; i++) if (State[Slot(i) + SlotPress] >= 0.5f) n++;
            return n;
        }
    }

    public bool IsTouching(int slot) => (uint)slot < MaxTouches && State[Slot(slot) + SlotPress] >= 0.5f;
    public Vector2 TouchPosition(int slot) => new(State[Slot(slot) + SlotX], State[Slot(slot) + SlotY]);
    public Vector2 TouchDelta(int slot) => new(State[Slot(slot) + SlotDX], State[Slot(slot) + SlotDY]);
    /// <summary>The id the platform gave the finger in this slot, or -1 when the slot is free.</summary>
    public int TouchId(int slot) => (int)State[Slot(slot) + SlotId] - 1;

    /// <summary>The finger of a slot (index = slot number).</summary>
    public Finger finger(int slot) => _fingers[slot];

    internal override void AfterEvents()
    {
        // Primary finger: keep the current one while it is down, else take the lowest pressed slot.
        int primary = (int)Read(Primary) - 1;
        if (primary < 0 || !IsTouching(primary))
        {
            primary = -1;
            for (int i = 0; i < MaxTouches; i++) if (IsTouching(i)) { primary = i; break; }
        }
        Write(Primary, primary + 1);
        if (primary >= 0)
        {
            int b = Slot(primary);
            Write(Primary + 1, Read(b + SlotX)); Write(Primary + 2, Read(b + SlotY));
            Write(Primary + 3, Read(b + SlotDX)); Write(Primary + 4, Read(b + SlotDY));
        }

        if (!Fingers.enabled) return;
        for (int i = 0; i < MaxTouches; i++)
        {
            int b = Slot(i);
            bool was = PreviousState[b + SlotPress] >= 0.5f, now = State[b + SlotPress] >= 0.5f;
            if (now && !was) Fingers.RaiseDown(_fingers[i]);
            else if (now && was && (State[b + SlotX] != PreviousState[b + SlotX] || State[b + SlotY] != PreviousState[b + SlotY])) Fingers.RaiseMove(_fingers[i]);
            else if (!now && was) Fingers.RaiseUp(_fingers[i]);
        }
    }

    private sealed class TouchControl : InputControl
    {
        private readonly int _b;

        public TouchControl(string name, int b) : base(name)
        {
            _b = b;
            Add(new AxisControl("touchId", b + SlotId) { noisy = true });
            Add(new ButtonControl("press", b + SlotPress));
            Add(new Vector2Control("position", b + SlotX, b + SlotY, false) { noisy = true });
            Add(new Vector2Control("delta", b + SlotDX, b + SlotDY, true) { noisy = true });
        }

        public override ControlKind kind => ControlKind.Button;

        public override float ReadFloat(ReadOnlySpan<float> state) => Math.Clamp(state[_b + SlotPress], 0f, 1f);
    }
}

/// <summary>One finger slot of the touch screen, as handed to finger events.</summary>
public sealed class Finger
{
    private readonly Touchscreen _screen;

    internal Finger(Touchscreen screen, int index) { _screen = screen; this.index = index; }

    /// <summary>The slot number, stable while the finger stays down.</summary>
    public int index { get; }

    public bool isActive => _screen.IsTouching(index);

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    public Vector2 screenPosition => _screen.TouchPosition(index);

    public Touchscreen screen => _screen;
}

/// <summary>
/// Multi-touch finger events: down, move and up per finger, raised in the input phase after the frame's touch
/// events were applied. Tracking is off until <see cref="Enable"/>; each Enable needs its own Disable.
/// </summary>
public static class Fingers
{
    private static int _enableCount;

    public static bool enabled => _enableCount > 0;

    public static event Action<Finger>? onFingerDown;
    public static event Action<Finger>? onFingerMove;
    public static event Action<Finger>? onFingerUp;

    public static void Enable() => _enableCount++;

    public static void Disable() => _enableCount = Math.Max(0, _enableCount - 1);

    /// <summary>Fingers currently on the screen.</summary>
    public static int activeCount => InputDevices.Touchscreen.touchCount;

    internal static void RaiseDown(Finger f) => Raise(onFingerDown, f);
    internal static void RaiseMove(Finger f) => Raise(onFingerMove, f);
    internal static void RaiseUp(Finger f) => Raise(onFingerUp, f);

    private static void Raise(Action<Finger>? handler, Finger f)
    {
        if (handler == null) return;
        try { handler(f); }
        catch (Exception e) { Engine.Core.Log.Exception(e, "finger event"); }
    }

    internal static void Reset()
    {
        _enableCount = 0;
        onFingerDown = null; onFingerMove = null; onFingerUp = null;
    }
}
