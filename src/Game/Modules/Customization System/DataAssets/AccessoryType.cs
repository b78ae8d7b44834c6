/*
 * Selects which accessory slot AccessoryTypeExsits tests; Face and Neck swap order in colour data.
 */
namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>The accessory slots.</summary>
public enum AccessoryType
{
    head = 0,
    Face = 1,
    Neck = 2,
    LeftHand = 3,
    RightHand = 4,
    Back = 5,
}
