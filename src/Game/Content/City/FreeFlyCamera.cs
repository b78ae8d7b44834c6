using System.Numerics;
using Brenvik.Core.Global;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;

namespace Brenvik.Content.City;

/// <summary>
/// A temporary flying camera for looking round the city until the player character and its camera arrive:
/// the mouse looks (the cursor is held in the window), W A S D move, Q and E go down and up, Shift is faster.
/// Once the input router pushes to it, it flies by the router's payload instead, so keyboard and mouse, a gamepad
/// and touch all steer it: movement and look as the player would use them, sprint is faster, jump rises and
/// slide/crouch sinks.
/// </summary>
public sealed class FreeFlyCamera : Component, IRecieveInput
{
    public float speed = 8f;
    public float fastMultiplier = 4f;
    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float lookSensitivity = 0.12f;

    /// <summary>Degrees per second at full stick.</summary>
    public float stickLookSpeed = 150f;
    /// <summary>Degrees per pixel of a touch look drag.</summary>
    public float touchLookSensitivity = 0.2f;

    private float _yaw, _pitch;
    private PlayerInputPayload _input;
    private bool _hasRouter;
    // Locking the cursor warps it to the window's centre, which reads as one big movement: ignore the first frames.
    private int _settleFrames;

    protected override void OnEnable()
    {
        var e = transform.eulerAngles;
        _yaw = e.Y;
        _pitch = Mathf.DeltaAngle(0f, e.X);
        if (App.HasWindow) App.cursorLockState = CursorLockMode.Locked;
        _settleFrames = 3;
    }

    protected override void OnDisable()
    {
        if (App.cursorLockState == CursorLockMode.Locked) App.cursorLockState = CursorLockMode.None;
    }

    public void RecieveInput(PlayerInputPayload PlayerInput)
    {
        _input = PlayerInput;
        _hasRouter = true;
    }

    protected override void Update()
    {
        if (_hasRouter) { FlyByPayload(); return; }
        float dt = Time.unscaledDeltaTime;
        var kb = InputDevices.Keyboard;
        var mouse = InputDevices.Mouse;

        if (_settleFrames > 0) _settleFrames--;
        else if (App.hasFocus)
        {
            var d = mouse.Delta;
            _yaw = Mathf.Repeat(_yaw + d.X * lookSensitivity, 360f);
            _pitch = Mathf.Clamp(_pitch - d.Y * lookSensitivity, -89f, 89f);
            transform.rotation = Quaternion.Euler(_pitch, _yaw, 0f);
        }

        var move = Vector3.Zero;
        if (kb.IsDown(Key.W)) move += Vector3.UnitZ;
        if (kb.IsDown(Key.S)) move -= Vector3.UnitZ;
        if (kb.IsDown(Key.D)) move += Vector3.UnitX;
        if (kb.IsDown(Key.A)) move -= Vector3.UnitX;
        if (kb.IsDown(Key.E)) move += Vector3.UnitY;
        if (kb.IsDown(Key.Q)) move -= Vector3.UnitY;
        if (move == Vector3.Zero) return;
        float v = speed * (kb.IsDown(Key.LeftShift) || kb.IsDown(Key.RightShift) ? fastMultiplier : 1f);
        var local = Vector3.Normalize(move);
        var world = transform.TransformDirection(new Vector3(local.X, 0f, local.Z)) + Vector3.UnitY * local.Y;
        transform.position += world * (v * dt);
    }

    private void FlyByPayload()
    {
        float dt = Time.unscaledDeltaTime;
        if (_settleFrames > 0) _settleFrames--;
        else if (App.hasFocus)
        {
            var look = _input.LookInputDirection;
            var turn = _input.CurrentDevice switch
            {
                0 => look * lookSensitivity,              // mouse: pixels this frame
                2 => look * touchLookSensitivity,         // touch drag: pixels this frame
                _ => look * (stickLookSpeed * dt),        // stick deflection
            };
            _yaw = Mathf.Repeat(_yaw + turn.X, 360f);
            _pitch = Mathf.Clamp(_pitch - turn.Y, -89f, 89f);
            transform.rotation = Quaternion.Euler(_pitch, _yaw, 0f);
        }

        var m = _input.MovementInputDirection;
        float up = (_input.JumpButtonBeingHeld ? 1f : 0f) - (_input.SlideCrouchBeingHeld ? 1f : 0f);
        if (m == Vector2.Zero && up == 0f) return;
        float v = speed * (_input.SprintBeingHeld ? fastMultiplier : 1f);
        var world = transform.TransformDirection(new Vector3(m.X, 0f, m.Y)) + Vector3.UnitY * up;
        if (world.LengthSquared() > 1f) world = Vector3.Normalize(world);
        transform.position += world * (v * dt);
    }
}
