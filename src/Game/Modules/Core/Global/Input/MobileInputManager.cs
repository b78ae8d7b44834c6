using System.Numerics;
using Brenvik.OnScreenControls.TouchInput;
using Engine.Core;

namespace Brenvik.Core.Global.Input;

/// <summary>
/// The scene's touch input: the look drag, the on-screen joystick and the on-screen controls' display.
/// So far only what the input router hears and calls.
/// </summary>
public class MobileInputManager : Component
{
    /// <summary>The scene's manager; the last one created wins.</summary>
    public static MobileInputManager? Instance;

    /// <summary>Raised with "Touch" or "Gamepad" by the display check.</summary>
    public static event Action<string>? OnMobileControlSchemeChanged;

    /// <summary>True while at least one finger is on the screen.</summary>
    public static bool isTouchingTheScreen { get; set; }

    public TouchControlToggle? TrickToggle;

    public bool canToggleOnScreenControls = true;

    /// <summary>Look delta of the look touch, in screen pixels.</summary>
    public event Action<Vector2>? OnTouchDelta;

    /// <summary>Stick direction and raw stick distance, once per frame while a finger is down.</summary>
    public event Action<Vector2, float>? OnJoystickMove;

    static MobileInputManager() => FrameLoop.Resetting += () => { Instance = null; OnMobileControlSchemeChanged = null; isTouchingTheScreen = false; };

    protected override void Awake() => Instance = this;

    /// <summary>The per-frame step, called by the input router.</summary>
    public void Tick() { }

    public void SetOnScreenControlsToggling(bool active) => canToggleOnScreenControls = active;

    internal void RaiseTouchDelta(Vector2 delta) => OnTouchDelta?.Invoke(delta);

    internal void RaiseJoystickMove(Vector2 direction, float distance) => OnJoystickMove?.Invoke(direction, distance);

    internal static void RaiseControlSchemeChanged(string scheme) => OnMobileControlSchemeChanged?.Invoke(scheme);
}
