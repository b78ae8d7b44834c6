using System.Numerics;

namespace Engine.UI;

public enum UITouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger as the interface sees it this frame (screen pixels, y up).</summary>
public struct UITouch
{
    public int fingerId;
    public Vector2 position;
    public UITouchPhase phase;
}

/// <summary>
/// Pointers and text entry for the event system: the mouse, the fingers on the screen and the characters typed
/// this frame. Positions are screen pixels with y up. The engine's device adapter implements it; tests script it.
/// </summary>
public interface IUIPointerSource
{
    bool mousePresent { get; }
    Vector2 mousePosition { get; }
    /// <summary>Wheel movement this frame (y positive away from the player).</summary>
    Vector2 mouseScrollDelta { get; }
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    int touchCount { get; }
    UITouch GetTouch(int index);
    /// <summary>Characters typed this frame; '\b' for backspace, '\n' for enter. Empty when none.</summary>
    string inputString { get; }
}

/// <summary>
/// Navigation for the event system: a move vector (each axis -1..1) and submit and cancel presses. The input
/// map's "UI" actions feed it in the game; arrows, Enter and Escape, or a gamepad's stick and buttons, by default.
/// </summary>
public interface IUINavigationSource
{
    Vector2 move { get; }
    /// <summary>True in the frame submit was pressed.</summary>
    bool submitPressed { get; }
    /// <summary>True in the frame cancel was pressed.</summary>
    bool cancelPressed { get; }
}

/// <summary>Pointers, text and navigation set by code: for tests, replays and tools. Press flags last one frame.</summary>
public sealed class ScriptedUIInput : IUIPointerSource, IUINavigationSource
{
    private readonly bool[] _held = new bool[3];
    private readonly bool[] _down = new bool[3];
    private readonly bool[] _up = new bool[3];
    private readonly List<UITouch> _touches = new();
    private int _frame = -1;

    public bool mousePresent { get; set; } = true;
    public Vector2 mousePosition { get; set; }
    public Vector2 mouseScrollDelta { get; set; }
    public string inputString { get; set; } = "";
    public Vector2 move { get; set; }
    public bool submitPressed { get; set; }
    public bool cancelPressed { get; set; }

    public bool GetMouseButton(int button) => (uint)button < 3 && _held[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && _down[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && _up[button];

    public void PressMouse(int button = 0) { _held[button] = true; _down[button] = true; }
    public void ReleaseMouse(int button = 0) { _held[button] = false; _up[button] = true; }

    public int touchCount => _touches.Count;
    public UITouch GetTouch(int index) => _touches[index];

    /// <summary>Puts a finger down (phase Began this frame).</summary>
    public void TouchDown(int fingerId, Vector2 position) => SetTouch(fingerId, position, UITouchPhase.Began);
    public void TouchMove(int fingerId, Vector2 position) => SetTouch(fingerId, position, UITouchPhase.Moved);
    /// <summary>Lifts a finger (phase Ended this frame; gone the frame after).</summary>
    public void TouchUp(int fingerId) => SetTouch(fingerId, null, UITouchPhase.Ended);

    private void SetTouch(int id, Vector2? pos, UITouchPhase phase)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].fingerId != id) continue;
            var t = _touches[i];
            if (pos.HasValue) t.position = pos.Value;
            t.phase = phase;
            _touches[i] = t;
            return;
        }
        _touches.Add(new UITouch { fingerId = id, position = pos ?? default, phase = phase });
    }

    /// <summary>Ends the frame's one-shot presses; the event system calls it after processing.</summary>
    public void EndFrame()
    {
        if (_frame == Core.Time.frameCount) return;
        _frame = Core.Time.frameCount;
        Array.Clear(_down);
        Array.Clear(_up);
        mouseScrollDelta = Vector2.Zero;
        inputString = "";
        submitPressed = cancelPressed = false;
        for (int i = _touches.Count - 1; i >= 0; i--)
        {
            var t = _touches[i];
            if (t.phase is UITouchPhase.Ended or UITouchPhase.Canceled) { _touches.RemoveAt(i); continue; }
            t.phase = UITouchPhase.Stationary;
            _touches[i] = t;
        }
    }
}
