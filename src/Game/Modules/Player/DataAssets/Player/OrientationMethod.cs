namespace Brenvik.Player.DataAssets;

/// <summary>Whether the character's look direction follows the camera or its own movement.</summary>
public enum OrientationMethod
{
    TowardsCamera = 0,
    TowardsMovement = 1,
}
