namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>The colour channel of a splat texture that holds a splat's mask.</summary>
public enum Channel
{
    R = 0,
    G = 1,
    B = 2,
    A = 3,
}
