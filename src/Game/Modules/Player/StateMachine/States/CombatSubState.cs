namespace Brenvik.Player.States;

/// <summary>The combat state's sub-states; other states set one before they change to combat.</summary>
public enum CombatSubState
{
    /// <summary>Moving freely between attacks.</summary>
    Roaming = 0,
    Attacking = 1,
    /// <summary>A hit reaction driven by root motion.</summary>
    RootMotionAction = 2,
    Dodging = 3,
}
