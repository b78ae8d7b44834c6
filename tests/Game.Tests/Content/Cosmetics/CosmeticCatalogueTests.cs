/*
 * Checks the cosmetic catalogue against what the rest of the game looks up in it: item and state
 * lists, textures, localised names and the look a new game starts with. Most tests read the static
 * catalogue and the shared customization channel directly. Those that load through
 * CosmeticDatabase install a main loop, start the load, tick three frames, and only then read the
 * result through Finished, uninstalling the loop in a finally block. The language test swaps the
 * static localisation tables for the shipped ones and puts the loaded ones back, since later tests
 * share them.
 */
using Brenvik.Content.Cosmetics;
using Brenvik.Content.Events;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Content;
using Engine.Core;
using Engine.Localization;
using Engine.Rendering;

namespace Game.Tests.Content.Cosmetics;

[Collection(GameCollection.Name)]
public sealed class CosmeticCatalogueTests : FrameTest
{
    [Fact]
    public void EverySlotAndSplatKind_HasSeveralItems_WithAStateEach()
    {
        var items = CosmeticCatalogue.All.Values.ToList();
        // The kinds come from the enums themselves, so a new enum member fails here until the
        // catalogue holds two items of it.
        foreach (var type in Enum.GetValues<ClothingItemType>())
            Assert.True(items.OfType<ClothingSO>().Count(c => c.Type == type) >= 2, $"clothing {type}");
        foreach (var type in Enum.GetValues<AccessoryType>())
            Assert.True(items.OfType<AccessorySO>().Count(a => a.Type == type) >= 2, $"accessory {type}");
        foreach (var type in Enum.GetValues<TextureSplatType>())
            Assert.True(items.OfType<TextureSplatSO>().Count(s => s.SplatType == type) >= 2, $"splat {type}");
        Assert.True(items.OfType<OutfitSO>().Count() >= 2);

        // The sequences are compared in order, so the states must stand in the same order as the
        // items, one for each, with no extras on either side.
        Assert.Equal(items.Select(i => i.name), CosmeticCatalogue.States.Select(s => s.CosmeticId));
        // A look stores several items in one value joined by commas, so a name holding a comma
        // would be split into two names that match nothing.
        Assert.All(items, i => Assert.DoesNotContain(',', i.name));
        Assert.All(items, i => Assert.NotNull(i.Icon));
        // These three checks need the catalogue to hold an example of each stage: owned, unlocked
        // but not yet owned, and still locked.
        Assert.Contains(CosmeticCatalogue.States, s => s.IsOwned);
        Assert.Contains(CosmeticCatalogue.States, s => s.IsUnlocked && !s.IsOwned);
        Assert.Contains(CosmeticCatalogue.States, s => !s.IsUnlocked);
        foreach (var c in items.OfType<ClothingSO>())
            Assert.True(c.GetAvailableColors().Values.All(col => col.a > 0f), $"{c.name} has an invisible colour");
    }

    [Fact]
    public void EveryCosmeticAndTexture_LoadsByItsNameThroughTheCache()
    {
        var previous = MainLoop.Install();
        try
        {
            var cache = new SceneObject("Cosmetic Database").AddComponent<CosmeticDatabase>();
            // The loads are only started here and their tasks kept beside the names; the ticks
            // below let them finish, and nothing is read before that.
            var cosmetics = CosmeticCatalogue.All.Keys.Select(n => (n, cache.GetCosmetic<CosmeticSO>(n))).ToList();
            var textures = CosmeticCatalogue.TextureKeys.Select(k => (k, cache.GetTextureAsync(k, k.EndsWith("_RHM", StringComparison.Ordinal)))).ToList();
            Tick(3);

            // Items are compared by reference: the cache has to hand out the catalogue's own
            // instance, not an equal one. Textures are matched by name only.
            foreach (var (name, load) in cosmetics) Assert.Same(CosmeticCatalogue.All[name], Finished(load));
            foreach (var (key, load) in textures) Assert.Equal(key, Finished(load)!.name);
            var splat = Finished(textures.First(t => t.k == "T_Splat_A").Item2)!;
            Assert.Equal((512, 512), (splat.width, splat.height));
            foreach (var c in CosmeticCatalogue.All.Values.OfType<ClothingSO>())
                Assert.True(AssetCatalog.Contains(c.cosmeticItemRef!.Name), c.name);
        }
        finally { MainLoop.Uninstall(previous); }
    }

    [Fact]
    public void AnItemsColourMap_IsTheSameInEveryRun()
    {
        // Worked out once and written down: a seed taken from the process's randomised string hash gave a
        // different weave (and picture) nearly every start.
        var previous = MainLoop.Install();
        try
        {
            Assert.Contains("T_Top_Tee_Col", CosmeticCatalogue.TextureKeys);
            var load = new SceneObject("Cosmetic Database").AddComponent<CosmeticDatabase>().GetTextureAsync("T_Top_Tee_Col", false);
            Tick(3);
            // A 64-bit FNV-1a style hash that folds in a whole pixel at a time instead of a byte,
            // so ordinary FNV-1a over the same bytes gives another number. Red sits in the lowest
            // byte: a pixel of (1, 2, 3, 4) is folded in as 0x04030201. Pixel order counts too, so
            // any changed or moved pixel should show, and a deliberate change to the picture needs
            // a new expected value.
            ulong h = 14695981039346656037UL;
            foreach (var c in Finished(load)!.Pixels) unchecked { h = (h ^ (uint)(c.r | c.g << 8 | c.b << 16 | c.a << 24)) * 1099511628211UL; }
            Assert.Equal(10830578518437030821UL, h);
        }
        finally { MainLoop.Uninstall(previous); }
    }

    /// <summary>
    /// Does not wait: a task still pending, failed or cancelled fails the assertion with its
    /// status. Callers must have ticked enough frames first.
    /// </summary>
    private static T? Finished<T>(Task<T?> t) where T : class
    {
        Assert.True(t.IsCompletedSuccessfully, $"{t.Status}");
        return t.Result;
    }

    [Fact]
    public void EveryCosmetic_HasADisplayNameInEveryLanguage()
    {
        string folder = Path.Combine(AppContext.BaseDirectory, "Content", "Localization");
        // The shipped files alone, and afterwards the languages the run had loaded, for the tests after this one.
        var loaded = LocalizationSettings.Save();
        LocalizationSettings.Clear();
        try { AssertEveryName(folder); }
        finally { LocalizationSettings.Restore(loaded); }
    }

    /// <summary>
    /// Expects the caller to have cleared the static localisation settings, so that the counts and
    /// tables come from the given folder alone.
    /// </summary>
    private static void AssertEveryName(string folder)
    {
        Assert.True(LocalizationSettings.LoadFromFolder(folder) >= 2);
        Assert.True(LocalizationSettings.AvailableLocales.Count >= 2);
        foreach (var locale in LocalizationSettings.AvailableLocales)
        {
            var table = LocalizationSettings.GetTable(CosmeticCatalogue.StringTable, locale);
            Assert.NotNull(table);
            foreach (var item in CosmeticCatalogue.All.Values)
            {
                // The item must point at the very table searched here, or the lookup below would
                // prove nothing about the name the game shows.
                Assert.Equal(CosmeticCatalogue.StringTable, item.CosmeticName.TableReference);
                Assert.True(table.TryGetEntry(item.CosmeticName.TableEntryReference, out var text) && text.Length > 0, $"{locale}: {item.name}");
            }
        }
    }

    [Fact]
    public void ANewGameLook_NamesEveryBodyValue_TheTwelveSlotsAndElevenColourEntries()
    {
        var channel = GameChannels.Customization;
        // 59 body values come first and the five named below follow them, which is why the next
        // check skips 59 keys. Adding a body value shifts both numbers.
        Assert.Equal(59 + 5, channel.CustomizedCharacterValues.Count);
        Assert.Equal(new[] { "Height", "Iris Size", "SkinColor_R", "SkinColor_G", "SkinColor_B" }, channel.CustomizedCharacterValues.Keys.Skip(59));
        // The twelve slots plus PremadeOutfit, which must stay last.
        Assert.Equal(13, channel.CustomizedCosmeticValues.Count);
        Assert.Equal("PremadeOutfit", channel.CustomizedCosmeticValues.Keys[^1]);
        Assert.Equal(NewGameLook.TopName, channel.CustomizedCosmeticValues["Top"]);
        Assert.Equal(NewGameLook.SplatName, channel.CustomizedCosmeticValues["TextureSplats"]);
        Assert.Equal(11, channel.CurrentOutfitColorData.Count);
        Assert.Single(channel.CurrentTextureSplatColors);
        // Empty values are passed over; the others are split at commas, so "A,B" has both A and B
        // looked up.
        Assert.All(channel.CustomizedCosmeticValues.Values.Where(v => v.Length > 0).SelectMany(v => v.Split(',')),
            n => Assert.True(CosmeticCatalogue.All.ContainsKey(n), n));
        Assert.NotNull(channel.OnInitializeUI);
        Assert.NotNull(channel.OnFinishCustomizationSession);
        Assert.NotNull(channel.OnStartCustomizationSession);
    }

    [Fact]
    public void SplatMasks_PaintTheirRegionInTheirChannel()
    {
        var mask = AssetCatalog.LoadAssetAsync<Texture2D>("T_Splat_A");
        CosmeticCatalogue.Register();
        var t = mask.WaitForCompletion()!;
        var (u, v, _, _) = CosmeticTextures.Region(TextureSplatType.EyeBrow, false);
        // Pixels are stored row by row, 512 to a row, and v is flipped to get the row. With u =
        // 0.25 and v = 0.75 that is row 128, column 128, index 65664.
        var centre = t.Pixels[(int)((1f - v) * 512) * 512 + (int)(u * 512)];
        Assert.True(centre.g > 200 && centre.r == 0, $"eyebrow centre {centre}");
        Assert.Equal(new Color32(0, 0, 0, 0), t.Pixels[511 * 512 + 500]); // outside the head island
        AssetCatalog.Release(mask);
    }
}
