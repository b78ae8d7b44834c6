namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>Parts of the body mesh an item hides; the bake strips them.</summary>
[Flags]
public enum BodyPartMask
{
    None = 0,
    Head = 1,
    Torso = 2,
    LowerArms = 4,
    UpperArms = 8,
    Hands = 16,
    Pelvis = 32,
    UpperLegs = 64,
    LowerLegs = 128,
    Feet = 256,
    All = -1,
}
