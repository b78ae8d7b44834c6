namespace Brenvik.Player.States;

/// <summary>How the in-air state lets the character turn.</summary>
public enum AirSubStates
{
    Normal = 0,
    SlopeJump = 1,
    Restricted = 2,
}
