namespace Brenvik.Player.DataAssets;

/// <summary>The trick button that selects an air trick.</summary>
public enum TrickButton
{
    A = 0,
    B = 1,
    Y = 2,
    X = 3,
}
