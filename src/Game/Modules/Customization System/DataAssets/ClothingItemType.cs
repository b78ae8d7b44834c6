/*
 * Selects which clothing slot ClothingTypeExsits tests; Hands and Overtop swap order in colour
 * data.
 */
namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>The clothing slots.</summary>
public enum ClothingItemType
{
    Top = 0,
    Bottom = 1,
    Feet = 2,
    Hands = 3,
    Overtop = 4,
}
