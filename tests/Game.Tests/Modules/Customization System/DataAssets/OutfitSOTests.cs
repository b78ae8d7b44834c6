/*
 * Covers the outfit asset as a set of slots: its saved form, the colour lists, the combined strip
 * mask and the queries for what is worn. Clothing() and Splat() create items in memory, the tests
 * assign them to slots directly, and each result is compared in full, order included. The saved
 * form has twelve entries and the colour data eleven, as texture splats have no colour entry.
 */
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Tests.Modules.CustomizationSystem.DataAssets;

public sealed class OutfitSOTests
{
    /// <summary>
    /// The expected keys in the order in which the outfit writes them; the saved look is looked up
    /// by these names, so they have to stay as they are.
    /// </summary>
    private static readonly string[] SlotKeys =
    {
        "Top", "OverTop", "Bottom", "Hand", "Feet", "HeadAccessory", "FaceAccessory", "NeckAccessory",
        "LeftHandAccessory", "RightHandAccessory", "BackAccessory", "TextureSplats",
    };

    private static ClothingSO Clothing(string name, ClothingItemType type, BodyPartMask strip = BodyPartMask.None, CustomColors colors = CustomColors.None)
    {
        var c = DataAsset.CreateInstance<ClothingSO>(name);
        c.Type = type;
        c.StripMask = strip;
        c.AvailableCustomColors = colors;
        // The four defaults differ from each other, so a colour filed under the wrong channel can
        // be noticed.
        c.DefaultPrimaryColor = new Color(1, 0, 0, 1);
        c.DefaultSecondaryColor = new Color(0, 1, 0, 1);
        c.DefaultTertiaryColor = new Color(0, 0, 1, 1);
        c.DefaultQuaternaryColor = new Color(1, 1, 1, 1);
        return c;
    }

    private static TextureSplatSO Splat(string name, TextureSplatType type)
    {
        var s = DataAsset.CreateInstance<TextureSplatSO>(name);
        s.SplatType = type;
        return s;
    }

    [Fact]
    public void SaveForm_HasTheTwelveKeysInOrder_EmptySlotsEmpty_SplatsJoinedByComma()
    {
        var outfit = DataAsset.CreateInstance<OutfitSO>("work");
        outfit.Top = Clothing("Top_Tee", ClothingItemType.Top);
        // The assignment goes through the implicit conversion, while the check further down calls
        // ToDictionary, so both routes are exercised.
        SerializableDictionary<string, string> saved = outfit; // the implicit form is the same
        Assert.Equal(SlotKeys, saved.Keys);
        // Empty slots are written as empty strings rather than left out: one name and eleven
        // blanks.
        Assert.Equal(new[] { "Top_Tee" }.Concat(Enumerable.Repeat("", 11)), saved.Values);

        outfit.TextureSplats.Add(Splat("EyeBrow_Thin", TextureSplatType.EyeBrow));
        outfit.TextureSplats.Add(Splat("Beard_Full", TextureSplatType.FacialHair));
        Assert.Equal("EyeBrow_Thin,Beard_Full", outfit.ToDictionary()["TextureSplats"]);
    }

    /// <summary>
    /// The order of the result is fixed by the channels, not by how the flags are combined:
    /// Quaternary | Secondary still gives Secondary first.
    /// </summary>
    [Theory]
    [InlineData(CustomColors.None, new string[0])]
    [InlineData(CustomColors.Primary | CustomColors.Tertiary, new[] { "Primary", "Tertiary" })]
    [InlineData(CustomColors.Quaternary | CustomColors.Secondary, new[] { "Secondary", "Quaternary" })]
    [InlineData(CustomColors.All, new[] { "Primary", "Secondary", "Tertiary", "Quaternary" })]
    public void AvailableColors_HoldTheFlaggedChannelsInOrder(CustomColors flags, string[] keys)
    {
        var c = Clothing("x", ClothingItemType.Top, colors: flags);
        var colors = c.GetAvailableColors();
        Assert.Equal(keys, colors.Keys);
        if (keys.Contains("Tertiary")) Assert.Equal(new Color(0, 0, 1, 1), colors["Tertiary"]);
        var a = DataAsset.CreateInstance<AccessorySO>("y");
        a.AvailableCustomColors = flags;
        Assert.Equal(keys, a.GetAvailableColors().Keys);
    }

    /// <summary>
    /// The start lengths cover an empty list, one that is too short, one that fits and one that is
    /// too long, so the method has to pad as well as trim the caller's list.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(11)]
    [InlineData(16)]
    public void ColorData_AlwaysEndsElevenLong_InSlotOrder(int startLength)
    {
        var outfit = DataAsset.CreateInstance<OutfitSO>("work");
        outfit.Top = Clothing("Top_Tee", ClothingItemType.Top, colors: CustomColors.Primary | CustomColors.Secondary);
        outfit.Feet = Clothing("Feet_Sneakers", ClothingItemType.Feet, colors: CustomColors.All);
        outfit.BackAccessory = DataAsset.CreateInstance<AccessorySO>("Back_Pack");
        outfit.BackAccessory.AvailableCustomColors = CustomColors.Primary;
        var data = Enumerable.Range(0, startLength).Select(_ => new SerializableDictionary<string, Color>()).ToList();

        outfit.SetCosmeticColorData(data);
        // The second call must give the same result, which shows that entries are replaced and not
        // added to those of the first.
        outfit.SetCosmeticColorData(data);

        Assert.Equal(OutfitSO.SlotCount, data.Count);
        // This list has its own order: the four colours of Feet sit at index 2, although Feet is
        // the fifth key of the saved form. Slots that are empty still hold an empty dictionary,
        // which keeps the later indexes in place.
        Assert.Equal(new[] { 2, 0, 4, 0, 0, 0, 0, 0, 0, 0, 1 }, data.Select(d => d.Count));
    }

    [Fact]
    public void StripMask_CombinesTheFilledSlots()
    {
        var outfit = DataAsset.CreateInstance<OutfitSO>("work");
        // With nothing worn the mask is None, so empty slots add no bits.
        Assert.Equal(BodyPartMask.None, outfit.GetStripMask());
        outfit.Top = Clothing("top", ClothingItemType.Top, BodyPartMask.Torso);
        outfit.Hand = Clothing("gloves", ClothingItemType.Hands, BodyPartMask.Hands);
        // 18 is binary 10010, the union of the Torso and Hands masks; comparing the number also
        // fixes the numeric values of these flags.
        Assert.Equal(18, (int)outfit.GetStripMask());
    }

    [Fact]
    public void SlotQueries_AndEquipped_FollowTheSlots_AndResetEmptiesThemAll()
    {
        var outfit = DataAsset.CreateInstance<OutfitSO>("work");
        var gloves = Clothing("gloves", ClothingItemType.Hands);
        var cap = DataAsset.CreateInstance<AccessorySO>("cap");
        var brow = Splat("brow", TextureSplatType.EyeBrow);
        var premade = DataAsset.CreateInstance<OutfitSO>("runner");
        outfit.Hand = gloves;
        outfit.HeadAccessory = cap;
        outfit.TextureSplats.Add(brow);
        outfit.PreMadeOutfit = premade;

        Assert.True(outfit.ClothingTypeExsits(ClothingItemType.Hands));
        Assert.False(outfit.ClothingTypeExsits(ClothingItemType.Top));
        // A number cast to the enum that matches no filled slot has to give false rather than
        // throw; the accessory query is checked the same way with 6.
        Assert.False(outfit.ClothingTypeExsits((ClothingItemType)5));
        Assert.True(outfit.AccessoryTypeExsits(AccessoryType.head));
        Assert.False(outfit.AccessoryTypeExsits((AccessoryType)6));
        Assert.True(outfit.SplatTypeExsits(TextureSplatType.EyeBrow));
        Assert.False(outfit.SplatTypeExsits(TextureSplatType.Nose));
        Assert.All(new CosmeticSO[] { gloves, cap, brow, premade }, c => Assert.True(outfit.IsEquipped(c)));
        // Being equipped means being the very asset in the slot, so a second item with the same
        // name doesn't count.
        Assert.False(outfit.IsEquipped(Clothing("gloves", ClothingItemType.Hands))); // same name, other asset

        // Cleared beforehand so that the last assertion can tell whether the reset leaves the
        // loading flag set.
        outfit.isLoading = false;
        outfit.ResetOutfit();
        // The premade outfit has no key in the saved form, so the blank values below can't show
        // that it was removed; this check does.
        Assert.All(new CosmeticSO[] { gloves, cap, brow, premade }, c => Assert.False(outfit.IsEquipped(c)));
        Assert.Equal(Enumerable.Repeat("", 12), outfit.ToDictionary().Values);
        Assert.False(outfit.isLoading);
    }
}
