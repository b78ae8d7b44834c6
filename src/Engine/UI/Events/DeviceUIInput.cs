using System.Numerics;
using System.Text;
using Engine.Core;
using Engine.Input;

namespace Engine.UI;

/// <summary>
/// The event system's default input, read from the engine's devices: the mouse, the touch screen's fingers (by
/// slot), characters typed on the keyboard, and navigation from the arrow keys, Enter and Escape or any real
/// gamepad's stick, d-pad, south and east buttons. The on-screen (virtual) gamepad is left out, so touch buttons
/// do not press menu items.
/// </summary>
public sealed class DeviceUIInput : IUIPointerSource, IUINavigationSource
{
    private static DeviceUIInput? s_Instance;
    private readonly bool[] _wasTouching = new bool[Touchscreen.MaxTouches];
    private readonly Vector2[] _lastPos = new Vector2[Touchscreen.MaxTouches];
    private readonly List<UITouch> _touches = new();
    private readonly StringBuilder _typed = new();
    private int _frame = -1;
    private string _inputString = "";

    /// <summary>The shared instance, created on first use.</summary>
    public static DeviceUIInput Instance => s_Instance ??= new DeviceUIInput();

    private Mouse mouse => InputDevices.Mouse;

    public bool mousePresent => true;
    public Vector2 mousePosition => mouse.Position;
    public Vector2 mouseScrollDelta => mouse.Scroll;
    // While the mouse acts as a finger its buttons press nothing themselves, so a press is not seen twice.
    public bool GetMouseButton(int button) => (uint)button < 3 && !MouseAsTouch.Enabled && mouse.IsDown((MouseButton)button);
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && !MouseAsTouch.Enabled && mouse.WasPressed((MouseButton)button);
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && !MouseAsTouch.Enabled && mouse.WasReleased((MouseButton)button);

    public int touchCount { get { Refresh(); return _touches.Count; } }
    public UITouch GetTouch(int index) { Refresh(); return _touches[index]; }
    public string inputString { get { Refresh(); return _inputString; } }

    // Rebuilt once per frame on first read: touches with their phases, and the typed characters.
    private void Refresh()
    {
        if (_frame == Time.frameCount) return;
        _frame = Time.frameCount;
        _touches.Clear();
        var ts = InputDevices.Touchscreen;
        for (int s = 0; s < Touchscreen.MaxTouches; s++)
        {
            bool now = ts.IsTouching(s);
            bool was = _wasTouching[s];
            if (now)
            {
                var p = ts.TouchPosition(s);
                var phase = !was ? UITouchPhase.Began : p != _lastPos[s] ? UITouchPhase.Moved : UITouchPhase.Stationary;
                _touches.Add(new UITouch { fingerId = s, position = p, phase = phase });
                _lastPos[s] = p;
            }
            else if (was)
            {
                _touches.Add(new UITouch { fingerId = s, position = _lastPos[s], phase = UITouchPhase.Ended });
            }
            _wasTouching[s] = now;
        }
        ReadTyped();
    }

    private void ReadTyped()
    {
        var kb = InputDevices.Keyboard;
        _typed.Clear();
        bool shift = kb.IsDown(Key.LeftShift) || kb.IsDown(Key.RightShift);
        for (var k = Key.A; k <= Key.Z; k++)
            if (kb.WasPressed(k)) _typed.Append((char)((shift ? 'A' : 'a') + (k - Key.A)));
        for (var k = Key.Digit1; k <= Key.Digit9; k++)
            if (kb.WasPressed(k)) _typed.Append((char)('1' + (k - Key.Digit1)));
        if (kb.WasPressed(Key.Digit0)) _typed.Append('0');
        if (kb.WasPressed(Key.Space)) _typed.Append(' ');
        if (kb.WasPressed(Key.Period)) _typed.Append('.');
        if (kb.WasPressed(Key.Comma)) _typed.Append(',');
        if (kb.WasPressed(Key.Minus)) _typed.Append(shift ? '_' : '-');
        if (kb.WasPressed(Key.Backspace)) _typed.Append('\b');
        if (kb.WasPressed(Key.Enter) || kb.WasPressed(Key.NumpadEnter)) _typed.Append('\n');
        _inputString = _typed.Length == 0 ? "" : _typed.ToString();
    }

    public Vector2 move
    {
        get
        {
            var kb = InputDevices.Keyboard;
            var v = Vector2.Zero;
            if (kb.IsDown(Key.LeftArrow)) v.X -= 1;
            if (kb.IsDown(Key.RightArrow)) v.X += 1;
            if (kb.IsDown(Key.UpArrow)) v.Y += 1;
            if (kb.IsDown(Key.DownArrow)) v.Y -= 1;
            foreach (var pad in InputDevices.Gamepads)
            {
                if (pad.product.Length == 0) continue;
                var s = pad.LeftStick;
                if (pad.IsDown(GamepadButton.DpadLeft)) s.X -= 1;
                if (pad.IsDown(GamepadButton.DpadRight)) s.X += 1;
                if (pad.IsDown(GamepadButton.DpadUp)) s.Y += 1;
                if (pad.IsDown(GamepadButton.DpadDown)) s.Y -= 1;
                if (s.LengthSquared() > v.LengthSquared()) v = s;
            }
            return v;
        }
    }

    public bool submitPressed => InputDevices.Keyboard.WasPressed(Key.Enter) || AnyPad(GamepadButton.South);
    public bool cancelPressed => InputDevices.Keyboard.WasPressed(Key.Escape) || AnyPad(GamepadButton.East);

    private static bool AnyPad(GamepadButton b)
    {
        foreach (var pad in InputDevices.Gamepads)
            if (pad.product.Length > 0 && pad.WasPressed(b)) return true;
        return false;
    }
}

/// <summary>
/// Navigation read from an action map with "Navigate" (a 2D vector), "Submit" and "Cancel" actions, such as the
/// game's "UI" map. The map is enabled by whoever owns it; a missing action reads as idle.
/// </summary>
public sealed class ActionMapNavigation : IUINavigationSource
{
    private readonly InputAction? _navigate, _submit, _cancel;

    public ActionMapNavigation(InputActionMap map, string navigate = "Navigate", string submit = "Submit", string cancel = "Cancel")
    {
        _navigate = map.FindAction(navigate);
        _submit = map.FindAction(submit);
        _cancel = map.FindAction(cancel);
        if (_navigate == null || _submit == null || _cancel == null)
            Log.Warning($"Interface navigation: map '{map.name}' lacks one of '{navigate}', '{submit}', '{cancel}'.");
    }

    public Vector2 move => _navigate != null && _navigate.enabled ? _navigate.ReadValue<Vector2>() : Vector2.Zero;
    public bool submitPressed => _submit != null && _submit.enabled && _submit.WasPressedThisFrame();
    public bool cancelPressed => _cancel != null && _cancel.enabled && _cancel.WasPressedThisFrame();
}

/// <summary>
/// Lets the mouse act as a finger on the touch screen (for trying the touch controls on a desktop): while
/// enabled, the left button puts finger 0 down at the pointer, moving drags it and releasing lifts it.
/// </summary>
public static class MouseAsTouch
{
    private static bool s_Enabled, s_Hooked, s_Down;
    private static Vector2 s_Last;

    /// <summary>Turns the bridge on or off; turning it off lifts a finger that is down.</summary>
    public static bool Enabled
    {
        get => s_Enabled;
        set
        {
            if (!s_Hooked)
            {
                s_Hooked = true;
                // Before the devices read their events, so the finger lands in the same input phase.
                FrameLoop.AddHook(FramePhase.Input, Step, FrameHookOrder.MouseAsFinger);
                FrameLoop.Resetting += () => { s_Enabled = false; s_Down = false; };
            }
            if (!value && s_Down) { ScriptedInput.TouchUp(FingerId); s_Down = false; }
            s_Enabled = value;
        }
    }

    /// <summary>The finger id the mouse uses.</summary>
    public const int FingerId = 900;

    private static void Step()
    {
        if (!s_Enabled) return;
        var m = InputDevices.Mouse;
        bool down = m.IsDown(MouseButton.Left);
        var p = m.Position;
        if (down && !s_Down) { s_Down = ScriptedInput.TouchDown(FingerId, p); s_Last = p; }
        else if (down && s_Down && p != s_Last) { ScriptedInput.TouchMove(FingerId, p); s_Last = p; }
        else if (!down && s_Down) { ScriptedInput.TouchUp(FingerId); s_Down = false; }
    }
}
