using System.Numerics;
using Engine.Core;

namespace Engine.Input;

/// <summary>
/// Input driven by code, for tests and play tests: keys, mouse, gamepads and fingers set here reach the real devices
/// as events in the next input phase, exactly like the window's devices. States persist until changed; mouse and
/// finger movement is per frame. A timed <see cref="InputScript"/> can drive a whole sequence.
/// </summary>
public static class ScriptedInput
{
    private static readonly List<InputEvent> Pending = new();
    private static Vector2 _mousePos;
    private static Vector2 _mouseDelta, _scroll;
    private static bool _mouseMoved, _scrolled;
    private static readonly int[] TouchIds = NewTouchIds();
    private static readonly Vector2[] TouchPos = new Vector2[Touchscreen.MaxTouches];
    private static readonly Vector2[] TouchDelta = new Vector2[Touchscreen.MaxTouches];
    private static readonly bool[] TouchLifted = new bool[Touchscreen.MaxTouches];
    private static readonly List<(InputScript script, double start)> Scripts = new();

    private static int[] NewTouchIds()
    {
        var a = new int[Touchscreen.MaxTouches];
        Array.Fill(a, -1);
        return a;
    }

    private static void Set(InputDevice device, int index, float value)
    {
        InputEvent? e = null;
        for (int i = Pending.Count - 1; i >= 0; i--)
            if (Pending[i].deviceId == device.deviceId) { e = Pending[i]; break; }
        if (e != null)
            foreach (var c in e.Changes)
                if (c.Index == index) { e = null; break; } // a second write in one frame starts a new event, so both are seen in order
        if (e == null)
        {
            e = InputDevices.Rent();
            e.deviceId = device.deviceId;
            Pending.Add(e);
        }
        e.Changes.Add(new(index, value));
    }

    // Keyboard
    public static void Press(Key key) => SetKey(key, true);
    public static void Release(Key key) => SetKey(key, false);
    public static void SetKey(Key key, bool down)
    {
        if (key != Key.None) Set(InputDevices.Keyboard, (int)key, down ? 1f : 0f);
    }

    // Mouse
    /// <summary>Moves the mouse by a pixel delta (y up); several moves in one frame add up.</summary>
    public static void MoveMouse(Vector2 delta)
    {
        _mouseDelta += delta;
        _mousePos += delta;
        _mouseMoved = true;
    }

    /// <summary>Puts the pointer at a position (pixels, origin bottom-left), without a delta.</summary>
    public static void SetMousePosition(Vector2 position)
    {
        _mousePos = position;
        _mouseMoved = true;
    }

    public static void Press(MouseButton button) => SetMouseButton(button, true);
    public static void Release(MouseButton button) => SetMouseButton(button, false);
    public static void SetMouseButton(MouseButton button, bool down) => Set(InputDevices.Mouse, Mouse.FirstButton + (int)button, down ? 1f : 0f);

    public static void Scroll(Vector2 notches)
    {
        _scroll += notches;
        _scrolled = true;
    }

    // Gamepads
    /// <summary>Connects a gamepad at once; the layout follows the product name unless given.</summary>
    public static Gamepad AddGamepad(string product = "Scripted Controller", string? layout = null) => InputDevices.AddGamepad(product, layout);

    public static void RemoveGamepad(Gamepad pad) => InputDevices.RemoveDevice(pad);

    public static void Press(Gamepad pad, GamepadButton button) => SetButton(pad, button, 1f);
    public static void Release(Gamepad pad, GamepadButton button) => SetButton(pad, button, 0f);
    public static void SetButton(Gamepad pad, GamepadButton button, float value) => Set(pad, Gamepad.Index(button), Math.Clamp(value, 0f, 1f));

    /// <summary>Sets a stick (each axis -1 to 1, y up).</summary>
    public static void SetStick(Gamepad pad, GamepadStick stick, Vector2 value)
    {
        var (x, y) = stick == GamepadStick.Left ? (GamepadAxis.LeftStickX, GamepadAxis.LeftStickY) : (GamepadAxis.RightStickX, GamepadAxis.RightStickY);
        Set(pad, Gamepad.Index(x), Math.Clamp(value.X, -1f, 1f));
        Set(pad, Gamepad.Index(y), Math.Clamp(value.Y, -1f, 1f));
    }

    /// <summary>Sets a trigger (0 to 1).</summary>
    public static void SetTrigger(Gamepad pad, GamepadAxis trigger, float value)
    {
        if (trigger is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger) Set(pad, Gamepad.Index(trigger), Math.Clamp(value, 0f, 1f));
    }

    // Touch
    /// <summary>Puts a finger down at a screen position (pixels, origin bottom-left). Returns false when all slots are taken or the id is down.</summary>
    public static bool TouchDown(int fingerId, Vector2 position)
    {
        if (SlotOf(fingerId) >= 0) return false;
        for (int s = 0; s < Touchscreen.MaxTouches; s++)
        {
            if (TouchIds[s] >= 0 || TouchLifted[s]) continue;
            TouchIds[s] = fingerId;
            TouchPos[s] = position;
            var ts = InputDevices.Touchscreen;
            int b = Touchscreen.Slot(s);
            Set(ts, b + Touchscreen.SlotId, fingerId + 1);
            Set(ts, b + Touchscreen.SlotPress, 1f);
            Set(ts, b + Touchscreen.SlotX, position.X);
            Set(ts, b + Touchscreen.SlotY, position.Y);
            return true;
        }
        return false;
    }

    /// <summary>Moves a finger that is down; several moves in one frame add up to one delta.</summary>
    public static void TouchMove(int fingerId, Vector2 position)
    {
        int s = SlotOf(fingerId);
        if (s < 0) return;
        TouchDelta[s] += position - TouchPos[s];
        TouchPos[s] = position;
    }

    public static void TouchUp(int fingerId)
    {
        int s = SlotOf(fingerId);
        if (s < 0) return;
        Set(InputDevices.Touchscreen, Touchscreen.Slot(s) + Touchscreen.SlotPress, 0f);
        TouchIds[s] = -1;
        TouchLifted[s] = true; // the slot stays free of new fingers until the lift is seen
    }

    private static int SlotOf(int id)
    {
        for (int s = 0; s < Touchscreen.MaxTouches; s++) if (TouchIds[s] == id) return s;
        return -1;
    }

    // Scripts
    /// <summary>Starts a timed script; its time 0 is the next input phase.</summary>
    public static void Play(InputScript script) => Scripts.Add((script, -1));

    /// <summary>True while a started script has steps left.</summary>
    public static bool IsPlaying => Scripts.Count > 0;

    internal static void Flush()
    {
        for (int i = 0; i < Scripts.Count; i++)
        {
            var (script, start) = Scripts[i];
            if (start < 0) { start = Time.unscaledTime; Scripts[i] = (script, start); }
            script.RunDue((float)(Time.unscaledTime - start));
        }
        Scripts.RemoveAll(s => s.script.finished);

        if (_mouseMoved)
        {
            var m = InputDevices.Mouse;
            Set(m, Mouse.PosX, _mousePos.X);
            Set(m, Mouse.PosY, _mousePos.Y);
            if (_mouseDelta != Vector2.Zero) { Set(m, Mouse.DeltaX, _mouseDelta.X); Set(m, Mouse.DeltaY, _mouseDelta.Y); }
            _mouseDelta = Vector2.Zero;
            _mouseMoved = false;
        }
        if (_scrolled)
        {
            Set(InputDevices.Mouse, Mouse.ScrollX, _scroll.X);
            Set(InputDevices.Mouse, Mouse.ScrollY, _scroll.Y);
            _scroll = Vector2.Zero;
            _scrolled = false;
        }
        var ts = InputDevices.Touchscreen;
        for (int s = 0; s < Touchscreen.MaxTouches; s++)
        {
            TouchLifted[s] = false;
            if (TouchIds[s] < 0 || TouchDelta[s] == Vector2.Zero) continue;
            int b = Touchscreen.Slot(s);
            Set(ts, b + Touchscreen.SlotX, TouchPos[s].X);
            Set(ts, b + Touchscreen.SlotY, TouchPos[s].Y);
            Set(ts, b + Touchscreen.SlotDX, TouchDelta[s].X);
            Set(ts, b + Touchscreen.SlotDY, TouchDelta[s].Y);
            TouchDelta[s] = Vector2.Zero;
        }
        foreach (var e in Pending) InputDevices.Queue(e);
        Pending.Clear();
    }

    internal static void Reset()
    {
        foreach (var e in Pending) InputDevices.Return(e);
        Pending.Clear();
        _mousePos = _mouseDelta = _scroll = Vector2.Zero;
        _mouseMoved = _scrolled = false;
        Array.Fill(TouchIds, -1);
        Array.Clear(TouchPos);
        Array.Clear(TouchDelta);
        Array.Clear(TouchLifted);
        Scripts.Clear();
    }
}

/// <summary>
/// A timed sequence of scripted input: steps at seconds from the script's start (the input phase after
/// <see cref="ScriptedInput.Play"/>), run in time order in the input phase of the frame they fall in.
/// </summary>
public sealed class InputScript
{
    private readonly List<(float time, int order, Action step)> _steps = new();
    private readonly List<(float from, float to, Action step)> _repeats = new();
    private int _next;
    private bool _sorted;

    /// <summary>Seconds until the last step.</summary>
    public float duration { get; private set; }

    public bool finished { get; private set; }

    /// <summary>Runs a step at a time (seconds from the start).</summary>
    public InputScript At(float seconds, Action step)
    {
        _steps.Add((seconds, _steps.Count, step));
        duration = MathF.Max(duration, seconds);
        _sorted = false;
        return this;
    }

    /// <summary>Runs a step in every frame from one time up to (not including) another.</summary>
    public InputScript Every(float from, float to, Action step)
    {
        _repeats.Add((from, to, step));
        duration = MathF.Max(duration, to);
        return this;
    }

    public InputScript Hold(Key key, float from, float to) => At(from, () => ScriptedInput.Press(key)).At(to, () => ScriptedInput.Release(key));

    public InputScript Hold(MouseButton button, float from, float to) => At(from, () => ScriptedInput.Press(button)).At(to, () => ScriptedInput.Release(button));

    public InputScript Hold(Gamepad pad, GamepadButton button, float from, float to)
        => At(from, () => ScriptedInput.Press(pad, button)).At(to, () => ScriptedInput.Release(pad, button));

    /// <summary>Holds a stick at a value, then lets it go back to the centre.</summary>
    public InputScript Stick(Gamepad pad, GamepadStick stick, Vector2 value, float from, float to)
        => At(from, () => ScriptedInput.SetStick(pad, stick, value)).At(to, () => ScriptedInput.SetStick(pad, stick, Vector2.Zero));

    /// <summary>Moves the mouse by a delta in every frame of a span.</summary>
    public InputScript MouseLook(Vector2 deltaPerFrame, float from, float to) => Every(from, to, () => ScriptedInput.MoveMouse(deltaPerFrame));

    /// <summary>A finger that goes down, drags in a straight line and lifts.</summary>
    public InputScript Drag(int fingerId, Vector2 start, Vector2 end, float from, float to)
    {
        At(from, () => ScriptedInput.TouchDown(fingerId, start));
        _drags.Add((fingerId, start, end, from, MathF.Max(1e-4f, to - from)));
        duration = MathF.Max(duration, to);
        return At(to, () => ScriptedInput.TouchUp(fingerId));
    }

    private readonly List<(int id, Vector2 start, Vector2 end, float from, float span)> _drags = new();

    internal void RunDue(float elapsed)
    {
        if (!_sorted)
        {
            _steps.Sort((a, b) => a.time != b.time ? a.time.CompareTo(b.time) : a.order.CompareTo(b.order));
            _sorted = true;
        }
        const float eps = 1e-4f;
        foreach (var (from, to, step) in _repeats)
            if (elapsed + eps >= from && elapsed + eps < to) step();
        foreach (var d in _drags)
        {
            float t = (elapsed - d.from) / d.span;
            if (t > 0f && t < 1f + eps) ScriptedInput.TouchMove(d.id, Vector2.Lerp(d.start, d.end, MathF.Min(1f, t)));
        }
        while (_next < _steps.Count && _steps[_next].time <= elapsed + eps)
        {
            try { _steps[_next].step(); }
            catch (Exception e) { Log.Exception(e, "input script step"); }
            _next++;
        }
        if (_next >= _steps.Count && elapsed + eps >= duration) finished = true;
    }
}
