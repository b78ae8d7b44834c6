namespace Brenvik.Player.DataAssets;

/// <summary>The side of the victim a takedown is performed from.</summary>
public enum TakeDownAngle
{
    Front = 0,
    Behind = 1,
}
