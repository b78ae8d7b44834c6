using Engine.Core;

namespace Engine.Input;

/// <summary>
/// The input devices and the input phase of the frame. Each frame: deltas reset, the sources (the window's devices,
/// scripted input, trace replays) queue events, every event passes the <see cref="onEvent"/> listeners and is applied,
/// touch fingers raise their events, then <see cref="updated"/> runs (the actions). Keyboard, mouse and touch screen
/// always exist; gamepads come and go.
/// </summary>
public static class InputDevices
{
    private static readonly List<InputDevice> _devices = new();
    private static readonly List<Gamepad> _gamepads = new();
    private static readonly Queue<InputEvent> _queue = new();
    private static readonly Stack<InputEvent> _pool = new();
    private static int _nextId = 1;
    private static Gamepad? _virtual;

    static InputDevices()
    {
        Keyboard = Add(new Keyboard());
        Mouse = Add(new Mouse());
        Touchscreen = Add(new Touchscreen());
        FrameLoop.AddHook(FramePhase.Input, Update, FrameHookOrder.Devices);
        FrameLoop.Resetting += Reset;
    }

    /// <summary>Makes sure the input phase is hooked into the frame loop (the host calls it at start).</summary>
    public static void Install() { }

    public static Keyboard Keyboard { get; }
    public static Mouse Mouse { get; }
    public static Touchscreen Touchscreen { get; }

    /// <summary>Every connected device, in the order added.</summary>
    public static IReadOnlyList<InputDevice> all => _devices;

    /// <summary>Connected gamepads, the virtual one included once it exists.</summary>
    public static IReadOnlyList<Gamepad> Gamepads => _gamepads;

    /// <summary>The gamepad connected or used last; null when none is connected.</summary>
    public static Gamepad? CurrentGamepad { get; private set; }

    /// <summary>The device whose button, key or stick was actuated last (pointer movement does not count).</summary>
    public static InputDevice? LastActuatedDevice { get; private set; }

    /// <summary>The frame in which <see cref="LastActuatedDevice"/> was last actuated.</summary>
    public static int LastActuatedFrame { get; private set; } = -1;

    /// <summary>
    /// The on-screen controls' gamepad: layout "Gamepad" with an empty product name, so code can tell it from a
    /// real one. Created and connected on first use; feed it with <see cref="SetVirtualButton"/> and <see cref="SetVirtualStick"/>.
    /// </summary>
    public static Gamepad VirtualGamepad => _virtual is { added: true } ? _virtual : (_virtual = AddGamepad("", "Gamepad", "OnScreenGamepad"));

    /// <summary>When false the window's real devices are not read (tests, trace replays that must not mix).</summary>
    public static bool UseWindowDevices { get; set; } = true;

    /// <summary>Raised when a device is added or removed.</summary>
    public static event Action<InputDevice, InputDeviceChange>? deviceChange;

    /// <summary>Every device event before it is applied; a listener may mark it handled.</summary>
    public static event Action<InputEvent>? onEvent;

    /// <summary>Runs after the frame's events were applied: the actions evaluate here.</summary>
    public static event Action? updated;

    /// <summary>Raised at the start of each input phase, before sources are read (trace replays queue here).</summary>
    internal static event Action? beforeEvents;

    public static InputDevice? GetDevice(int id)
    {
        foreach (var d in _devices) if (d.deviceId == id) return d;
        return null;
    }

    private static T Add<T>(T device) where T : InputDevice
    {
        device.deviceId = _nextId++;
        device.added = true;
        _devices.Add(device);
        return device;
    }

    /// <summary>Connects a gamepad. Layout defaults to the family its product name suggests.</summary>
    public static Gamepad AddGamepad(string product, string? layout = null, string? name = null)
    {
        var pad = new Gamepad(product, layout ?? InputLayouts.GamepadLayoutFor(product)) { name = name ?? UniqueName("Gamepad") };
        Add(pad);
        _gamepads.Add(pad);
        CurrentGamepad = pad;
        var e = Rent();
        e.type = InputEventType.DeviceAdded; e.deviceId = pad.deviceId; e.layout = pad.layout; e.product = pad.product;
        Dispatch(e, apply: false);
        Return(e);
        Raise(pad, InputDeviceChange.Added);
        return pad;
    }

    /// <summary>Disconnects a gamepad; its controls read zero from now on.</summary>
    public static void RemoveDevice(InputDevice device)
    {
        if (!device.added || device is Engine.Input.Keyboard or Engine.Input.Mouse or Engine.Input.Touchscreen) return;
        var e = Rent();
        e.type = InputEventType.DeviceRemoved; e.deviceId = device.deviceId;
        Dispatch(e, apply: false);
        Return(e);
        device.added = false;
        device.ClearState();
        _devices.Remove(device);
        if (device is Gamepad g) _gamepads.Remove(g);
        if (CurrentGamepad == device) CurrentGamepad = _gamepads.Count > 0 ? _gamepads[^1] : null;
        if (LastActuatedDevice == device) LastActuatedDevice = null;
        Raise(device, InputDeviceChange.Removed);
    }

    private static string UniqueName(string baseName)
    {
        for (int n = 1; ; n++)
        {
            string candidate = n == 1 ? baseName : baseName + n;
            bool taken = false;
            foreach (var d in _devices) if (d.name == candidate) { taken = true; break; }
            if (!taken) return candidate;
        }
    }

    private static void Raise(InputDevice d, InputDeviceChange change)
    {
        try { deviceChange?.Invoke(d, change); }
        catch (Exception e) { Log.Exception(e, "device change listener"); }
    }

    /// <summary>Sets a button of the virtual gamepad (0 released, 1 pressed); applied in the next input phase.</summary>
    public static void SetVirtualButton(GamepadButton button, float value) => QueueChange(VirtualGamepad, Gamepad.Index(button), value);

    /// <summary>Sets a stick of the virtual gamepad (each axis -1 to 1, y up); applied in the next input phase.</summary>
    public static void SetVirtualStick(GamepadStick stick, System.Numerics.Vector2 value)
    {
        var pad = VirtualGamepad;
        var e = Rent();
        e.deviceId = pad.deviceId;
        var (x, y) = stick == GamepadStick.Left ? (GamepadAxis.LeftStickX, GamepadAxis.LeftStickY) : (GamepadAxis.RightStickX, GamepadAxis.RightStickY);
        e.Changes.Add(new(Gamepad.Index(x), Math.Clamp(value.X, -1f, 1f)));
        e.Changes.Add(new(Gamepad.Index(y), Math.Clamp(value.Y, -1f, 1f)));
        Queue(e);
    }

    /// <summary>
    /// Sets the virtual gamepad's control named by a path such as "&lt;Gamepad&gt;/buttonSouth" or
    /// "&lt;Gamepad&gt;/leftStick" (a stick takes x and y). Returns false when the path names no gamepad control.
    /// </summary>
    public static bool SetVirtualControl(string controlPath, System.Numerics.Vector2 value)
    {
        var control = InputControlPath.Resolve(controlPath, VirtualGamepad);
        switch (control?.name)
        {
            case null: return false;
            case "leftStick": SetVirtualStick(GamepadStick.Left, value); return true;
            case "rightStick": SetVirtualStick(GamepadStick.Right, value); return true;
        }
        int index = InputControlPath.StateIndexOf(control);
        if (index < 0) return false;
        QueueChange(VirtualGamepad, index, Math.Clamp(value.X, 0f, 1f));
        return true;
    }

    /// <summary>Queues one state value change for a device (applied in the next input phase).</summary>
    internal static void QueueChange(InputDevice device, int index, float value)
    {
        var e = Rent();
        e.deviceId = device.deviceId;
        e.Changes.Add(new(index, value));
        Queue(e);
    }

    internal static InputEvent Rent()
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new InputEvent();
        e.Reset();
        return e;
    }

    internal static void Return(InputEvent e) => _pool.Push(e);

    /// <summary>Queues an event rented with <see cref="Rent"/>; the queue takes it over.</summary>
    internal static void Queue(InputEvent e)
    {
        e.time = Time.unscaledTime;
        _queue.Enqueue(e);
    }

    private static void Dispatch(InputEvent e, bool apply)
    {
        e.frame = Time.frameCount;
        if (e.time == 0) e.time = Time.unscaledTime;
        if (onEvent != null)
        {
            try { onEvent(e); }
            catch (Exception ex) { Log.Exception(ex, "input event listener"); }
        }
        if (!apply || e.handled) return;
        var d = GetDevice(e.deviceId);
        if (d == null) return;
        foreach (var c in e.Changes) d.Write(c.Index, c.Value);
        d.lastUpdateTime = e.time;
    }

    /// <summary>Applies an event now (trace replays), as if it came from a source this frame.</summary>
    internal static void DispatchNow(InputEvent e) => Dispatch(e, apply: true);

    internal static void Update()
    {
        foreach (var d in _devices) d.BeginFrame();
        try { beforeEvents?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "input replay"); }
        if (UseWindowDevices && App.HasWindow) WindowInput.Poll();
        ScriptedInput.Flush();
        while (_queue.Count > 0)
        {
            var e = _queue.Dequeue();
            Dispatch(e, apply: true);
            Return(e);
        }
        foreach (var d in _devices) d.AfterEvents();
        for (int i = _devices.Count - 1; i >= 0; i--)
        {
            var d = _devices[i];
            if (!d.WasActuatedThisFrame()) continue;
            LastActuatedDevice = d;
            LastActuatedFrame = Time.frameCount;
            if (d is Gamepad g) CurrentGamepad = g;
            break;
        }
        try { updated?.Invoke(); }
        catch (Exception ex) { Log.Exception(ex, "input actions"); }
    }

    private static void Reset()
    {
        for (int i = _devices.Count - 1; i >= 0; i--)
            if (_devices[i] is Gamepad g) { g.added = false; _devices.RemoveAt(i); }
        _gamepads.Clear();
        _virtual = null;
        CurrentGamepad = null;
        LastActuatedDevice = null;
        LastActuatedFrame = -1;
        foreach (var d in _devices) d.ClearState();
        while (_queue.Count > 0) Return(_queue.Dequeue());
        UseWindowDevices = true;
        ScriptedInput.Reset();
        Fingers.Reset();
        WindowInput.Reset();
    }
}
