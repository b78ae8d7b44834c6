namespace Brenvik.Player.DataAssets;

/// <summary>The stick direction that selects an air trick.</summary>
public enum TrickDirection
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
}
