using Brenvik.Core.Global.SerializableTypes;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>An accessory for one of the six accessory slots.</summary>
public sealed class AccessorySO : CosmeticSO
{
    public Template? cosmeticItemRef;
    public string TextureMapId = "";
    public string RHM_MapId = "";
    public AccessoryType Type;
    public bool IsDynamic;
    public ClothingItemParent TargetParent;
    public BodyPartMask StripMask;
    public CustomColors AvailableCustomColors;
    public Color DefaultPrimaryColor;
    public Color DefaultSecondaryColor;
    public Color DefaultTertiaryColor;
    public Color DefaultQuaternaryColor;

    /// <summary>A new set of the flagged channels' colours: "Primary", "Secondary", "Tertiary", "Quaternary", in that order.</summary>
    public SerializableDictionary<string, Color> GetAvailableColors()
        => CosmeticColors.Of(AvailableCustomColors, DefaultPrimaryColor, DefaultSecondaryColor, DefaultTertiaryColor, DefaultQuaternaryColor);
}
