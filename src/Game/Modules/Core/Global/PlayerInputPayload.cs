using System.Numerics;

namespace Brenvik.Core.Global;

/// <summary>
/// One snapshot of the player's input, copied on every push. Held flags stay set while their control is held;
/// requests are one-shot flags, set for the rest of the frame they were raised in.
/// </summary>
public struct PlayerInputPayload
{
    /// <summary>Move stick, keys or touch joystick; x right, y forward.</summary>
    public Vector2 MovementInputDirection;
    /// <summary>Look delta of the mouse or stick, or the touch look drag.</summary>
    public Vector2 LookInputDirection;
    /// <summary>Device of the look input: 0 mouse, 1 any other device, 2 touch look.</summary>
    public int CurrentDevice;
    public bool FocusBeingHeld;
    public bool JumpButtonPressed;
    public bool JumpButtonBeingHeld;
    public bool SprintBeingHeld;
    public bool WalkBeingHeld;
    public bool SlideCrouchBeingHeld;
    public bool SlideCrouchRequested;
    public bool VaultRequested;
    public bool LightAttackRequested;
    public bool HeavyAttackRequested;
    public bool GrappleRequested;
    public bool DodgeBeingHeld;
    /// <summary>One-shot: the dodge button was released this frame.</summary>
    public bool DodgeRequested;
    public bool InteractRequested;
    public bool TrickModeBeingHeld;
    public bool Y_TrickBeingHeld;
    public bool B_TrickBeingHeld;
    public bool X_TrickBeingHeld;
    public bool A_TrickBeingHeld;
    public bool GotoMarker;
    public bool SetMarker;
    public bool Bail;
}
