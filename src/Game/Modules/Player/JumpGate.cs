namespace Brenvik.Player;

/// <summary>Which rule lets a released charge jump (<see cref="BVKCharacterController.TryChargedJump"/>).</summary>
public enum JumpGate
{
    /// <summary>The controller's <see cref="BVKCharacterController.CanJump"/>: not while crouch is held, not in a landing roll.</summary>
    Controller,
    /// <summary>The slide's own <see cref="PCSlidingState.CanJump"/>: crouch held and the landing roll do not matter.</summary>
    Slide,
}
