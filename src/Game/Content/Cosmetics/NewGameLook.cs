/*
 * Builds the default character look in memory and writes it into a customization channel,
 * replacing the body values, worn items, slot colours and splat colours it held. Apply takes the
 * body values from BodyShapeKeys plus a few extra keys, and derives the rest from a temporary
 * outfit of catalogue items. Callers that want another look, such as the showcase scenes, run it
 * first and then overwrite parts.
 */
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Mathematics;

namespace Brenvik.Content.Cosmetics;

/// <summary>The look a new game starts with, as the customization channel holds it before any save exists.</summary>
public static class NewGameLook
{
    /// <summary>The body mesh's shape keys that are saved into the look (all but the three expressions), in mesh order.</summary>
    public static readonly string[] BodyShapeKeys =
    {
        "Sex", "Fat", "Muscle",
        "Thigh Size", "Hip Size", "Ass Size", "Breast Size", "Head Height", "Head Width", "Skull Top Width", "Skull Top Height",
        "Skull Back Depth", "Skull Back Width", "Neck Back Depth", "Neck Back Width", "Fore Head Depth", "Fore Head height",
        "Fore Head Width", "Temple Spacing", "Temple Depth", "Temple Height", "Brow Spacing", "Brow Depth", "Brow Width",
        "Inner Brow Height", "Middle Brow Height", "Outer Brow Height", "Brow Thickness", "Eye Spacing", "Eye Depth", "Eye Height",
        "Eye Size", "Upper Eye Height", "Lower Eye Height", "Eye Style", "Ear Spacing", "Ear Depth", "Ear Elevation", "Ear Width",
        "Ear Length", "Ear Height", "Ear Angle", "Ear Openness", "Ear Roll", "Lobe Height", "Lobe Size", "Tip Spacing", "Tip Height",
        "Tip Size", "Cheek Spacing", "Cheek Height", "Mouth Size", "Chin Depth", "Chin Elevation", "Chin Width", "Chin Height",
        "Jaw Spacing", "Jaw Depth", "Jaw Height",
    };

    /// <summary>
    /// These are catalogue keys that Apply looks up, so each must match the name of an item of the
    /// type requested there.
    /// </summary>
    public const string TopName = "Top_Tee";
    public const string BottomName = "Bottom_Jeans";
    public const string FeetName = "Feet_Sneakers";
    public const string SplatName = "EyeBrow_Thin";

    /// <summary>Fills the channel's four collections with the new-game look.</summary>
    public static void Apply(CustomizationSystemEventChannel channel)
    {
        // A new dictionary per call keeps later in-place edits, such as the runner look's Fat of
        // 70, out of the next Apply.
        var body = new SerializableDictionary<string, float>();
        foreach (var key in BodyShapeKeys)
            body.Add(key, key switch { "Sex" => 0f, "Breast Size" or "Ass Size" => 10f, _ => 50f });
        // Height, Iris Size and the skin colour are not in BodyShapeKeys, so they are added by
        // hand.
        body.Add("Height", 50f);
        body.Add("Iris Size", 50f);
        body.Add("SkinColor_R", 1f);
        body.Add("SkinColor_G", 0.8f);
        body.Add("SkinColor_B", 0.6f);
        channel.CustomizedCharacterValues = body;

        var outfit = Engine.Core.DataAsset.CreateInstance<OutfitSO>("NewGameOutfit");
        outfit.Top = CosmeticCatalogue.Get<ClothingSO>(TopName);
        outfit.Bottom = CosmeticCatalogue.Get<ClothingSO>(BottomName);
        outfit.Feet = CosmeticCatalogue.Get<ClothingSO>(FeetName);
        var brow = CosmeticCatalogue.Get<TextureSplatSO>(SplatName);
        outfit.TextureSplats.Add(brow);
        // Taken only once the garments and brow are set, since the saved form comes from the
        // outfit's contents.
        var saved = outfit.ToDictionary();
        saved.Add("PremadeOutfit", "");
        channel.CustomizedCosmeticValues = saved;

        var colours = new List<SerializableDictionary<string, Color>>();
        outfit.SetCosmeticColorData(colours);
        channel.CurrentOutfitColorData = colours;
        // One colour per splat, in splat order; a second default splat would need its colour here
        // too.
        channel.CurrentTextureSplatColors = new List<Color> { brow.CurrentColor };
    }
}
