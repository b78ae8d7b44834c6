using Brenvik.Core.Global.SerializableTypes;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>A piece of clothing for one of the five clothing slots.</summary>
public sealed class ClothingSO : CosmeticSO
{
    /// <summary>The item's template, instantiated under the attachment bone.</summary>
    public Template? cosmeticItemRef;
    /// <summary>An accessory attached together with this clothing; may be empty.</summary>
    public AccessorySO? ClothAccessory;
    /// <summary>Asset key of the colour texture ("_Texture").</summary>
    public string TextureMapId = "";
    /// <summary>Asset key of the data texture ("_R_H_M").</summary>
    public string RHM_MapId = "";
    public ClothingItemType Type;
    /// <summary>True: the item keeps its own bones, merged with the character's skeleton when attached.</summary>
    public bool IsDynamic;
    public ClothingItemParent TargetParent;
    /// <summary>Body parts hidden under the item.</summary>
    public BodyPartMask StripMask;
    /// <summary>For a top: whether an over-top may be worn with it.</summary>
    public bool AllowOverTop;
    public CustomColors AvailableCustomColors;
    public Color DefaultPrimaryColor;
    public Color DefaultSecondaryColor;
    public Color DefaultTertiaryColor;
    public Color DefaultQuaternaryColor;

    /// <summary>A new set of the flagged channels' colours: "Primary", "Secondary", "Tertiary", "Quaternary", in that order.</summary>
    public SerializableDictionary<string, Color> GetAvailableColors()
        => CosmeticColors.Of(AvailableCustomColors, DefaultPrimaryColor, DefaultSecondaryColor, DefaultTertiaryColor, DefaultQuaternaryColor);
}
