namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>The colour channels of an item the player may set.</summary>
[Flags]
public enum CustomColors
{
    None = 0,
    Primary = 1,
    Secondary = 2,
    Tertiary = 4,
    Quaternary = 8,
    All = -1,
}
