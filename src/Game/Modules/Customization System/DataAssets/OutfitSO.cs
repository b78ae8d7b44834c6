using Brenvik.Core.Global.SerializableTypes;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>
/// One item per clothing and accessory slot plus a list of facial splats: a pre-made outfit, or the look
/// manager's working outfit.
/// </summary>
public sealed class OutfitSO : CosmeticSO
{
    /// <summary>The number of clothing and accessory slots, and so the length of the saved colour data.</summary>
    public const int SlotCount = 11;

    public ClothingSO? Top;
    public ClothingSO? OverTop;
    public ClothingSO? Bottom;
    public ClothingSO? Hand;
    public ClothingSO? Feet;
    public AccessorySO? HeadAccessory;
    public AccessorySO? FaceAccessory;
    public AccessorySO? NeckAccessory;
    public AccessorySO? LeftHandAccessory;
    public AccessorySO? RightHandAccessory;
    public AccessorySO? BackAccessory;
    /// <summary>In the working outfit: the pre-made outfit whose pieces it holds; may be empty.</summary>
    public OutfitSO? PreMadeOutfit;
    /// <summary>In the order they were put on.</summary>
    public List<TextureSplatSO> TextureSplats = new();
    /// <summary>Set while the look manager loads the saved outfit into this one.</summary>
    public bool isLoading = true;

    /// <summary>
    /// The outfit's save form: the eleven slot keys then "TextureSplats", each the item's asset name (empty for
    /// an empty slot), the splats' names joined with ",".
    /// </summary>
    public SerializableDictionary<string, string> ToDictionary()
    {
        var d = new SerializableDictionary<string, string>();
        d.Add("Top", NameOf(Top));
        d.Add("OverTop", NameOf(OverTop));
        d.Add("Bottom", NameOf(Bottom));
        d.Add("Hand", NameOf(Hand));
        d.Add("Feet", NameOf(Feet));
        d.Add("HeadAccessory", NameOf(HeadAccessory));
        d.Add("FaceAccessory", NameOf(FaceAccessory));
        d.Add("NeckAccessory", NameOf(NeckAccessory));
        d.Add("LeftHandAccessory", NameOf(LeftHandAccessory));
        d.Add("RightHandAccessory", NameOf(RightHandAccessory));
        d.Add("BackAccessory", NameOf(BackAccessory));
        var names = new List<string>(TextureSplats.Count);
        foreach (var splat in TextureSplats) names.Add(NameOf(splat));
        d.Add("TextureSplats", string.Join(",", names));
        return d;
    }

    public static implicit operator SerializableDictionary<string, string>(OutfitSO outfit) => outfit.ToDictionary();

    private static string NameOf(CosmeticSO? c) => EngineObject.Exists(c) ? c!.name : "";

    /// <summary>The body parts hidden by the filled slots together.</summary>
    public BodyPartMask GetStripMask()
    {
        var mask = BodyPartMask.None;
        if (Exists(Top)) mask |= Top!.StripMask;
        if (Exists(OverTop)) mask |= OverTop!.StripMask;
        if (Exists(Bottom)) mask |= Bottom!.StripMask;
        if (Exists(Hand)) mask |= Hand!.StripMask;
        if (Exists(Feet)) mask |= Feet!.StripMask;
        if (Exists(HeadAccessory)) mask |= HeadAccessory!.StripMask;
        if (Exists(FaceAccessory)) mask |= FaceAccessory!.StripMask;
        if (Exists(NeckAccessory)) mask |= NeckAccessory!.StripMask;
        if (Exists(LeftHandAccessory)) mask |= LeftHandAccessory!.StripMask;
        if (Exists(RightHandAccessory)) mask |= RightHandAccessory!.StripMask;
        if (Exists(BackAccessory)) mask |= BackAccessory!.StripMask;
        return mask;
    }

    /// <summary>Empties the eleven slots, the pre-made outfit and the splats; <see cref="isLoading"/> stays.</summary>
    public void ResetOutfit()
    {
        Top = OverTop = Bottom = Hand = Feet = null;
        HeadAccessory = FaceAccessory = NeckAccessory = LeftHandAccessory = RightHandAccessory = BackAccessory = null;
        PreMadeOutfit = null;
        TextureSplats.Clear();
    }

    /// <summary>
    /// Makes <paramref name="colorData"/> exactly eleven entries long and sets each to the colours its slot's item
    /// offers, in the saved colour order (Top, Bottom, Feet, OverTop, Hand, Head, Neck, Face, left hand, right
    /// hand, Back). An empty slot gets an empty set.
    /// </summary>
    public void SetCosmeticColorData(List<SerializableDictionary<string, Color>> colorData)
    {
        if (colorData.Count > SlotCount) colorData.RemoveRange(SlotCount, colorData.Count - SlotCount);
        while (colorData.Count < SlotCount) colorData.Add(new SerializableDictionary<string, Color>());
        colorData[0] = ColorsOf(Top);
        colorData[1] = ColorsOf(Bottom);
        colorData[2] = ColorsOf(Feet);
        colorData[3] = ColorsOf(OverTop);
        colorData[4] = ColorsOf(Hand);
        colorData[5] = ColorsOf(HeadAccessory);
        colorData[6] = ColorsOf(NeckAccessory);
        colorData[7] = ColorsOf(FaceAccessory);
        colorData[8] = ColorsOf(LeftHandAccessory);
        colorData[9] = ColorsOf(RightHandAccessory);
        colorData[10] = ColorsOf(BackAccessory);
    }

    private static SerializableDictionary<string, Color> ColorsOf(ClothingSO? c) => Exists(c) ? c!.GetAvailableColors() : new();
    private static SerializableDictionary<string, Color> ColorsOf(AccessorySO? a) => Exists(a) ? a!.GetAvailableColors() : new();

    public bool SplatTypeExsits(TextureSplatType type)
    {
        foreach (var splat in TextureSplats)
            if (Exists(splat) && splat.SplatType == type) return true;
        return false;
    }

    public bool ClothingTypeExsits(ClothingItemType type) => type switch
    {
        ClothingItemType.Top => Exists(Top),
        ClothingItemType.Bottom => Exists(Bottom),
        ClothingItemType.Feet => Exists(Feet),
        ClothingItemType.Hands => Exists(Hand),
        ClothingItemType.Overtop => Exists(OverTop),
        _ => false,
    };

    public bool AccessoryTypeExsits(AccessoryType type) => type switch
    {
        AccessoryType.head => Exists(HeadAccessory),
        AccessoryType.Face => Exists(FaceAccessory),
        AccessoryType.Neck => Exists(NeckAccessory),
        AccessoryType.LeftHand => Exists(LeftHandAccessory),
        AccessoryType.RightHand => Exists(RightHandAccessory),
        AccessoryType.Back => Exists(BackAccessory),
        _ => false,
    };

    /// <summary>Whether the cosmetic (the same asset) is in one of the slots, is the pre-made outfit, or is one of the splats.</summary>
    public bool IsEquipped(CosmeticSO cosmeticReference)
    {
        if (cosmeticReference == null) return false;
        if (ReferenceEquals(cosmeticReference, Top) || ReferenceEquals(cosmeticReference, OverTop) || ReferenceEquals(cosmeticReference, Bottom)
            || ReferenceEquals(cosmeticReference, Hand) || ReferenceEquals(cosmeticReference, Feet)
            || ReferenceEquals(cosmeticReference, HeadAccessory) || ReferenceEquals(cosmeticReference, FaceAccessory)
            || ReferenceEquals(cosmeticReference, NeckAccessory) || ReferenceEquals(cosmeticReference, LeftHandAccessory)
            || ReferenceEquals(cosmeticReference, RightHandAccessory) || ReferenceEquals(cosmeticReference, BackAccessory)
            || ReferenceEquals(cosmeticReference, PreMadeOutfit))
            return true;
        foreach (var splat in TextureSplats)
            if (ReferenceEquals(splat, cosmeticReference)) return true;
        return false;
    }
}
