namespace Brenvik.Player.DataAssets;

/// <summary>How a trick changes the character's capsule: <see cref="High"/> tucks it to the crouch size.</summary>
public enum HitBoxModifier
{
    None = 0,
    High = 1,
}
