/*
 * Turns raylib's polled device state into change events for the engine's input queue. Poll asks
 * about the keyboard, the mouse and then four gamepad slots, compares each reading with the one
 * remembered in static arrays, and records only the differences. Each device gets at most one
 * event per poll, rented through Begin at its first change and handed to InputDevices.Queue at the
 * end, so a device that did not change queues nothing. The remembered state lasts from poll to
 * poll until Reset clears it.
 */
using System.Numerics;
using Engine.Core;
using Raylib_cs;
using RlButton = Raylib_cs.GamepadButton;
using RlAxis = Raylib_cs.GamepadAxis;
using RlMouse = Raylib_cs.MouseButton;

namespace Engine.Input;

/// <summary>
/// Reads the window's real devices through raylib and queues what changed. Only runs with a window (raylib calls
/// without one crash the process). Touch is not read: on the desktop raylib reports the mouse as a touch.
/// </summary>
internal static class WindowInput
{
    /// <summary>
    /// Indexed by Key value; 0 marks a key with no raylib code, which polling skips.
    /// </summary>
    private static readonly int[] KeyCodes = BuildKeyCodes();
    /// <summary>
    /// Must stay below KeyCodes: static initialisers run in textual order, and BuildKeyOfCode reads
    /// that table.
    /// </summary>
    private static readonly int[] KeyOfCode = BuildKeyOfCode();
    private static readonly bool[] KeyDown = new bool[Keyboard.KeyCount];
    private static readonly bool[] MouseDown = new bool[Mouse.ButtonCount];
    /// <summary>
    /// Position i here is reported as Mouse.FirstButton + i, so the order carries meaning, and the
    /// table needs an entry for each of the Mouse.ButtonCount buttons the poll loop visits.
    /// </summary>
    private static readonly RlMouse[] MouseMap = { RlMouse.Left, RlMouse.Right, RlMouse.Middle, RlMouse.Forward, RlMouse.Back };
    private const int MaxPads = 4;
    /// <summary>
    /// The slot index is raylib's gamepad number; null means no device is registered for that slot.
    /// </summary>
    private static readonly Gamepad?[] Pads = new Gamepad?[MaxPads];
    /// <summary>
    /// Last values queued per slot, already converted to the engine's ranges: axes first, buttons
    /// from Gamepad.ButtonBase on.
    /// </summary>
    private static readonly float[][] PadValues = CreatePadValues();
    /// <summary>
    /// NaN equals nothing, itself included, so the first poll reports a position wherever the
    /// pointer is.
    /// </summary>
    private static Vector2 _mousePos = new(float.NaN);

    // raylib's button for each of ours, in GamepadButton order.
    private static readonly RlButton[] ButtonMap =
    {
        RlButton.RightFaceDown, RlButton.RightFaceRight, RlButton.RightFaceLeft, RlButton.RightFaceUp,
        RlButton.LeftTrigger1, RlButton.RightTrigger1, RlButton.MiddleRight, RlButton.MiddleLeft,
        RlButton.LeftThumb, RlButton.RightThumb,
        RlButton.LeftFaceUp, RlButton.LeftFaceDown, RlButton.LeftFaceLeft, RlButton.LeftFaceRight,
    };

    private static float[][] CreatePadValues()
    {
        var a = new float[MaxPads][];
        for (int i = 0; i < MaxPads; i++) a[i] = new float[Gamepad.ButtonBase + Gamepad.ButtonCount];
        return a;
    }

    private static int[] BuildKeyCodes()
    {
        // GLFW key codes, which raylib uses unchanged.
        var codes = new int[Keyboard.KeyCount];
        void K(Key k, int code) => codes[(int)k] = code;
        K(Key.Space, 32); K(Key.Enter, 257); K(Key.Tab, 258); K(Key.Backquote, 96); K(Key.Quote, 39); K(Key.Semicolon, 59);
        K(Key.Comma, 44); K(Key.Period, 46); K(Key.Slash, 47); K(Key.Backslash, 92); K(Key.LeftBracket, 91); K(Key.RightBracket, 93);
        K(Key.Minus, 45); K(Key.Equals, 61);
        // Relies on Key.A to Key.Z being consecutive: i = 2 gives 67, the code of C.
        for (int i = 0; i < 26; i++) K(Key.A + i, 65 + i);
        // Covers 1 to 9 as codes 49 to 57. Zero has code 48, below the others, so it is mapped on
        // its own.
        for (int i = 0; i < 9; i++) K(Key.Digit1 + i, 49 + i);
        K(Key.Digit0, 48);
        K(Key.LeftShift, 340); K(Key.RightShift, 344); K(Key.LeftAlt, 342); K(Key.RightAlt, 346); K(Key.LeftCtrl, 341); K(Key.RightCtrl, 345);
        K(Key.LeftMeta, 343); K(Key.RightMeta, 347); K(Key.ContextMenu, 348);
        K(Key.Escape, 256); K(Key.LeftArrow, 263); K(Key.RightArrow, 262); K(Key.UpArrow, 265); K(Key.DownArrow, 264);
        K(Key.Backspace, 259); K(Key.PageDown, 267); K(Key.PageUp, 266); K(Key.Home, 268); K(Key.End, 269); K(Key.Insert, 260); K(Key.Delete, 261);
        K(Key.CapsLock, 280); K(Key.NumLock, 282); K(Key.PrintScreen, 283); K(Key.ScrollLock, 281); K(Key.Pause, 284);
        K(Key.NumpadEnter, 335); K(Key.NumpadDivide, 331); K(Key.NumpadMultiply, 332); K(Key.NumpadPlus, 334); K(Key.NumpadMinus, 333);
        K(Key.NumpadPeriod, 330); K(Key.NumpadEquals, 336);
        for (int i = 0; i < 10; i++) K(Key.Numpad0 + i, 320 + i);
        for (int i = 0; i < 12; i++) K(Key.F1 + i, 290 + i);
        return codes;
    }

    private static int[] BuildKeyOfCode()
    {
        // Large enough for the highest code in the table, 348. Entries left at 0 mean that no key
        // has that code.
        var keys = new int[512];
        // Starts at 1 because index 0 serves as "no key" in the reverse table.
        for (int i = 1; i < KeyCodes.Length; i++)
            if (KeyCodes[i] > 0 && KeyCodes[i] < keys.Length) keys[KeyCodes[i]] = i;
        return keys;
    }

    internal static void Poll()
    {
        PollKeyboard();
        PollMouse();
        PollGamepads();
    }

    private static void PollKeyboard()
    {
        InputEvent? e = null;
        for (int i = 1; i < KeyCodes.Length; i++)
        {
            if (KeyCodes[i] == 0) continue;
            bool down = Raylib.IsKeyDown((KeyboardKey)KeyCodes[i]);
            if (down == KeyDown[i]) continue;
            KeyDown[i] = down;
            e ??= Begin(InputDevices.Keyboard);
            e.Changes.Add(new(i, down ? 1f : 0f));
        }
        // A key pressed and let go again since the last frame is up by now, but the window keeps a queue of the
        // presses: such a tap is passed on as a press and a release, and the device keeps the press for a frame.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
        {
            // Codes outside the table or without a key become 0 and are dropped on the next line,
            // yet the loop still drains them from raylib's queue.
            int i = code > 0 && code < KeyOfCode.Length ? KeyOfCode[code] : 0;
            // A key that is down was already handled by the state loop above, so only taps that
            // ended before this poll get through. KeyDown stays false for them, which matches the
            // release queued last.
            if (i == 0 || KeyDown[i]) continue;
            e ??= Begin(InputDevices.Keyboard);
            e.Changes.Add(new(i, 1f));
            e.Changes.Add(new(i, 0f));
        }
        if (e != null) InputDevices.Queue(e);
    }

    private static int _mousePollsSeen;

    private static void PollMouse()
    {
        var mouse = InputDevices.Mouse;
        InputEvent? e = null;
        float h = Raylib.GetScreenHeight();
        var raw = Raylib.GetMousePosition();
        // Flips y to point up from the bottom edge: in a window 720 high, raylib's y of 100
        // becomes 620. A change of window height therefore changes the position even if the
        // pointer rests.
        var pos = new Vector2(raw.X, h - raw.Y);
        if (pos != _mousePos)
        {
            _mousePos = pos;
            e = Begin(mouse);
            e.Changes.Add(new(Mouse.PosX, pos.X));
            e.Changes.Add(new(Mouse.PosY, pos.Y));
        }
        var d = Raylib.GetMouseDelta();
        // The first readings after the window opens measure from the window's corner to wherever the pointer
        // already was (the system reports it a frame or two late): that is no movement of the player's hand.
        if (_mousePollsSeen < 5) { _mousePollsSeen++; d = Vector2.Zero; }
        if (d != Vector2.Zero)
        {
            e ??= Begin(mouse);
            e.Changes.Add(new(Mouse.DeltaX, d.X));
            // Negated to agree with the upward y of the position. Deltas and scroll are queued
            // only when non-zero; no zero follows from here once the motion stops.
            e.Changes.Add(new(Mouse.DeltaY, -d.Y));
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero)
        {
            e ??= Begin(mouse);
            e.Changes.Add(new(Mouse.ScrollX, wheel.X));
            e.Changes.Add(new(Mouse.ScrollY, wheel.Y));
        }
        for (int i = 0; i < MouseDown.Length; i++)
        {
            bool down = Raylib.IsMouseButtonDown(MouseMap[i]);
            if (down == MouseDown[i]) continue;
            MouseDown[i] = down;
            e ??= Begin(mouse);
            e.Changes.Add(new(Mouse.FirstButton + i, down ? 1f : 0f));
        }
        if (e != null) InputDevices.Queue(e);
    }

    private static void PollGamepads()
    {
        for (int p = 0; p < MaxPads; p++)
        {
            bool available = Raylib.IsGamepadAvailable(p);
            var pad = Pads[p];
            if (!available)
            {
                // Clearing the values and the trigger range along with the device keeps the next
                // pad in this slot from inheriting them.
                if (pad != null) { InputDevices.RemoveDevice(pad); Pads[p] = null; Array.Clear(PadValues[p]); ClearTriggers(p); }
                continue;
            }
            // Also true for a pad still plugged in whose device is no longer marked as added; it
            // is registered again as a new device.
            if (pad == null || !pad.added)
            {
                string product = Raylib.GetGamepadName_(p) ?? "";
                if (product.Length == 0) product = "Gamepad";
                pad = Pads[p] = InputDevices.AddGamepad(product);
                Log.Info($"Gamepad connected: '{product}' ({pad.layout}).");
                // From all zeros, a button already held on connection differs at once and is sent
                // in this same poll.
                Array.Clear(PadValues[p]);
                ClearTriggers(p);
            }
            var values = PadValues[p];
            InputEvent? e = null;
            for (int a = 0; a < Gamepad.ButtonBase; a++)
            {
                // The index is cast straight to raylib's axis, so both axis numberings must agree.
                float v = Raylib.GetGamepadAxisMovement(p, (RlAxis)a);
                v = a switch
                {
                    (int)GamepadAxis.LeftStickY or (int)GamepadAxis.RightStickY => -v,         // raylib's y points down
                    (int)GamepadAxis.LeftTrigger or (int)GamepadAxis.RightTrigger => Trigger(p, a, v),
                    _ => v,
                };
                // Compared after conversion, since the stored values are converted too. A NaN
                // would differ from itself on every poll, so non-finite readings are skipped and
                // the last good value stands.
                if (!float.IsFinite(v) || v == values[a]) continue;
                values[a] = v;
                e ??= Begin(pad);
                e.Changes.Add(new(Gamepad.AxisBase + a, v));
            }
            for (int b = 0; b < ButtonMap.Length; b++)
            {
                float v = Raylib.IsGamepadButtonDown(p, ButtonMap[b]) ? 1f : 0f;
                int i = Gamepad.ButtonBase + b;
                if (v == values[i]) continue;
                values[i] = v;
                e ??= Begin(pad);
                e.Changes.Add(new(i, v));
            }
            if (e != null) InputDevices.Queue(e);
        }
    }

    // Triggers report -1 at rest once moved, but some drivers report 0 until the first touch: treat values as 0..1
    // until a negative one shows the -1..1 range.
    private static readonly bool[,] TriggerSigned = new bool[MaxPads, Gamepad.ButtonBase];

    /// <summary>
    /// Maps a trigger to 0..1. Once a reading falls below -0.05 the slot's axis counts as signed
    /// until cleared: -1 gives 0, 0 gives 0.5 and 1 gives 1. Before that, 0 stays 0, and slight
    /// noise such as -0.03 is clamped to 0 without switching the range.
    /// </summary>
    private static float Trigger(int pad, int axis, float v)
    {
        if (v < -0.05f) TriggerSigned[pad, axis] = true;
        return TriggerSigned[pad, axis] ? Math.Clamp((v + 1f) * 0.5f, 0f, 1f) : Math.Clamp(v, 0f, 1f);
    }

    /// <summary>
    /// The caller must pass the rented event to InputDevices.Queue, so call this only when there is
    /// a change to add.
    /// </summary>
    private static InputEvent Begin(InputDevice d)
    {
        var e = InputDevices.Rent();
        e.deviceId = d.deviceId;
        return e;
    }

    private static void ClearTriggers(int p)
    {
        for (int a = 0; a < Gamepad.ButtonBase; a++) TriggerSigned[p, a] = false;
    }

    /// <summary>
    /// Forgets the remembered state, so the next Poll reports held keys and buttons as new presses,
    /// adds connected pads as new devices and sends the pointer position again. The key tables
    /// stay, as they never change.
    /// </summary>
    internal static void Reset()
    {
        Array.Clear(TriggerSigned);
        Array.Clear(KeyDown);
        Array.Clear(MouseDown);
        Array.Clear(Pads);
        foreach (var v in PadValues) Array.Clear(v);
        _mousePos = new Vector2(float.NaN);
    }
}
