/*
 * Moves the look of a character between three places: the saved look in CustomizationData, the
 * live renderers and materials, and the four Default colours that hold the working pick. A body
 * value is stored under its key and pushed as a blend-shape weight to the pieces whose mesh has a
 * shape of that name; height, iris size and skin tone go to the transform and shared materials
 * instead. For clothes, SetColors or an item's defaults fill the working pick, and
 * UpdateClothingColorsRuntime then writes it to one slot's material or splat, so the pick must be
 * set first. The Save and Cache methods run the other way, from live objects back to stored data.
 */
using Engine.Async;
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.CustomizationSystem;

// Colours by slot and channel, skin tone, the body and face blend-shape values, height and iris size.
public sealed partial class CustomizationManager
{
    /// <summary>
    /// Shader property ids are looked up once here and shared by the setters and getters below, so
    /// a value is read back from the same property it was written to.
    /// </summary>
    public static readonly int PrimaryColorId = Shader.PropertyToID("_PrimaryColor");
    public static readonly int SecondaryColorId = Shader.PropertyToID("_SecondaryColor");
    public static readonly int TertiaryColorId = Shader.PropertyToID("_TertiaryColor");
    public static readonly int QuaternaryColorId = Shader.PropertyToID("_QuaternaryColor");
    public static readonly int ColorId = Shader.PropertyToID("_Color");
    public static readonly int IrisScaleId = Shader.PropertyToID("_IrisScale");
    public static readonly int BodyNormalsBlendId = Shader.PropertyToID("_BodyNormalsBlend");
    public static readonly int TextureId = Shader.PropertyToID("_Texture");
    public static readonly int RhmId = Shader.PropertyToID("_R_H_M");

    /// <summary>Height's scale range: 1.15 − 0.85 in single precision.</summary>
    private const float HeightRange = 0.29999995f;

    /// <summary>
    /// Dereferences the channel without a check, so callers test CustomizationData for null before
    /// touching it.
    /// </summary>
    private SerializableDictionary<string, float> BodyValues => CustomizationData!.CustomizedCharacterValues;

    // ---- body values ----

    /// <summary>The stored value of a body key; a key the saved look lacks reads as 0 (logged).</summary>
    public float GetBlendShapeValue(string key)
    {
        // A missing channel takes the same path as a missing key: a warning and 0.
        if (CustomizationData != null && BodyValues.TryGetValue(key, out float v)) return v;
        Log.Warning($"The saved look has no body value '{key}'; it reads as 0.");
        return 0f;
    }

    /// <summary>A stored body value, or <paramref name="fallback"/> with a log line when the saved look lacks it.</summary>
    private float BodyValueOr(string key, float fallback)
    {
        if (CustomizationData != null && BodyValues.TryGetValue(key, out float v)) return v;
        Log.Warning($"The saved look has no body value '{key}'; using {fallback.ToString(System.Globalization.CultureInfo.InvariantCulture)}.");
        return fallback;
    }

    /// <summary>
    /// Stores the value first, then sets it as a weight on each dressed piece whose mesh has a
    /// shape named like the key. A key without a matching shape is only stored, which is how
    /// SetSkinTone can keep colour components here.
    /// </summary>
    public void SetBlendShapeValue(string key, float value)
    {
        if (CustomizationData == null) return;
        BodyValues[key] = value;
        foreach (var item in AllCustomizables)
        {
            var r = Exists(item) ? item.ClothItem : null;
            if (!Exists(r) || r!.sharedMesh == null) continue;
            int index = r.sharedMesh.GetBlendShapeIndex(key);
            if (index >= 0) r.SetBlendShapeWeight(index, value);
        }
        // Weights 1 and 2 are read by position as fat and muscle, so this relies on the order of
        // shapes in the body mesh. It comes after the loop so that the blend sees the weights just
        // pushed.
        if (smr_TargetCharacter != null) SetBodyNormalsBlendBasedonBlendshapes(smr_TargetCharacter.GetBlendShapeWeight(1), smr_TargetCharacter.GetBlendShapeWeight(2));
        JiggleCheck();
    }

    /// <summary>
    /// Only the first entry of AllCustomizables is asked to switch jiggle. A missing size counts as
    /// 10, and ValidateJigglePhyiscs tests for more than 10, so a look without these keys does not
    /// jiggle, while a stored 10.5 would.
    /// </summary>
    private void JiggleCheck()
    {
        if (AllCustomizables.Count == 0 || !Exists(AllCustomizables[0])) return;
        AllCustomizables[0].ValidateJigglePhyiscs(BodyValueOr("Breast Size", 10f), BodyValueOr("Ass Size", 10f));
    }

    /// <summary>
    /// Gives one newly spawned piece the stored body values, so that it takes the same shape as the
    /// pieces already worn. Shapes without a stored key keep the weight they have.
    /// </summary>
    public void SetBlendShapesForNewClothes(SkinnedMeshRenderer? spawnedClothes)
    {
        if (!Exists(spawnedClothes) || spawnedClothes!.sharedMesh == null || CustomizationData == null) return;
        var mesh = spawnedClothes.sharedMesh;
        foreach (var pair in BodyValues)
        {
            int index = mesh.GetBlendShapeIndex(pair.Key);
            if (index >= 0) spawnedClothes.SetBlendShapeWeight(index, pair.Value);
        }
    }

    /// <summary>
    /// With reset true the matching weights go to 0 but the stored values stay, so a later call
    /// with false brings the shape back. Jiggle is re-evaluated only in that second case, since it
    /// depends on the stored values and not on the weights.
    /// </summary>
    public void ApplyBlendShapes(bool reset)
    {
        if (CustomizationData == null) return;
        foreach (var item in AllCustomizables)
        {
            var r = Exists(item) ? item.ClothItem : null;
            if (!Exists(r) || r!.sharedMesh == null) continue;
            foreach (var pair in BodyValues)
            {
                int index = r.sharedMesh.GetBlendShapeIndex(pair.Key);
                if (index >= 0) r.SetBlendShapeWeight(index, reset ? 0f : pair.Value);
            }
        }
        if (!reset) JiggleCheck();
    }

    /// <summary>
    /// The value is stored as given; only the scale derived from it is clamped.
    /// </summary>
    public void SetHeight(float value)
    {
        if (CustomizationData != null) BodyValues["Height"] = value;
        ApplyHeight(value);
    }

    private void ApplyHeight(float value)
    {
        // Maps 0 to 100 onto a uniform scale: 0 gives 0.85, 50 gives 1.0 and 100 gives 1.15.
        // SaveBodyCustomizationData inverts this formula, so the two must change together.
        float s = 0.85f + HeightRange * Mathf.Clamp01(value * 0.01f);
        transform.localScale = new System.Numerics.Vector3(s, s, s);
    }

    /// <summary>
    /// Maps 0 to 100 onto an iris scale of 0.2 to 1.0, so 50 gives 0.6. The value is stored even
    /// when there is no eye material to show it.
    /// </summary>
    public void SetIrisScale(float value)
    {
        if (CustomizationData != null) BodyValues["Iris Size"] = value;
        SharedEyeMat?.SetFloat(IrisScaleId, 0.2f + 0.8f * Mathf.Clamp01(value / 100f));
    }

    /// <summary>
    /// Turns two weights of 0 to 100 into one blend, where 1 is all fat, 0 all muscle and 0.5
    /// neutral.
    /// </summary>
    public void SetBodyNormalsBlendBasedonBlendshapes(float fat, float muscle)
    {
        float f = Mathf.Clamp01(fat / 100f), m = Mathf.Clamp01(muscle / 100f), t = f + m;
        // The share of fat is pulled toward 0.5 while the two add up to less than 1. Fat 50 with
        // muscle 0 gives 0.5 + (1 - 0.5) * 0.5 = 0.75, fat 100 alone gives 1, and both at 100 give
        // 0.5. The test on t avoids dividing by zero.
        float blend = t > 0f ? 0.5f + (f / t - 0.5f) * MathF.Min(t, 1f) : 0.5f;
        var mats = smr_TargetCharacter?.sharedMaterials;
        // The blend belongs to the body's second material; a renderer with fewer than two is left
        // alone.
        if (mats is { Length: > 1 } && mats[1] != null) mats[1]!.SetFloat(BodyNormalsBlendId, blend);
    }

    // ---- skin ----

    public void SetSkinTone(Color color)
    {
        SkinTone = color;
        SharedBodyMat?.SetColor(ColorId, color);
        SharedEyeLidMat?.SetColor(ColorId, color);
        // The tone is stored as three body values, without alpha. Each call also walks the dressed
        // pieces and repeats the normals and jiggle updates.
        SetBlendShapeValue("SkinColor_R", color.r);
        SetBlendShapeValue("SkinColor_G", color.g);
        SetBlendShapeValue("SkinColor_B", color.b);
    }

    /// <summary>
    /// Pushes the remembered tone to the body and eyelid materials again, without touching the
    /// saved look.
    /// </summary>
    public void SetSkinTone()
    {
        SharedBodyMat?.SetColor(ColorId, SkinTone);
        SharedEyeLidMat?.SetColor(ColorId, SkinTone);
    }

    // ---- slot colours ----

    public void SetColors(Color[] colors)
    {
        // Both checks run before the first assignment, so a bad array leaves the working pick
        // unchanged. Colours after the fourth are ignored, and no material changes until one of
        // the apply methods runs.
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length < 4) throw new ArgumentException($"SetColors needs four colours, got {colors.Length}.", nameof(colors));
        DefaultPrimaryColor = colors[0];
        DefaultSecondaryColor = colors[1];
        DefaultTertiaryColor = colors[2];
        DefaultQuaternaryColor = colors[3];
    }

    /// <summary>
    /// Targets 0 to 10 read a slot's material, 11 reads the back accessory's and 12 to 21 ask for a
    /// splat colour; other numbers return null. A slot without a material yields four default
    /// colours, so null means an unknown target and not an empty slot.
    /// </summary>
    public Color[]? GetColors(int target)
    {
        if (target >= 0 && target <= 10)
        {
            var mat = SlotMaterial(target);
            return mat != null ? GetMaterialColors(mat) : new Color[4];
        }
        if (target == 11) return BackAccessorySharedMaterial != null ? GetMaterialColors(BackAccessorySharedMaterial) : new Color[4];
        if (target >= 12 && target <= 21) return GetTextureSplatColor((TextureSplatType)(target - FirstSplatTarget));
        return null;
    }

    public static Color[] GetMaterialColors(Material mat) => new[]
    {
        mat.GetColor(PrimaryColorId), mat.GetColor(SecondaryColorId), mat.GetColor(TertiaryColorId), mat.GetColor(QuaternaryColorId),
    };

    /// <summary>
    /// Applies the working pick to one target. Slots 0 to 10 need both a material and a worn item,
    /// because the item decides which channels may be coloured; target 11 does nothing here.
    /// </summary>
    public void UpdateClothingColorsRuntime(int target)
    {
        if (CurrentOutfit == null) return;
        if (target >= 0 && target <= 10)
        {
            var mat = SlotMaterial(target);
            var item = SlotItem(target);
            if (mat == null || !Exists(item)) return;
            SetMaterialColors(mat, FlagsOf(item!));
            return;
        }
        if (target < 12 || target > 21) return;
        // A splat has a single colour, taken from the primary pick. It is set before the search
        // because it stays set even if no splat of this type is worn.
        SplatColor = DefaultPrimaryColor;
        var type = (TextureSplatType)(target - FirstSplatTarget);
        foreach (var s in CurrentOutfit.TextureSplats)
        {
            if (s.SplatType != type) continue;
            // Only the first splat of the type is redone, and the task is not awaited, so the
            // method may return before the new colour shows.
            AttachTextureSplat(s, false).Forget("Recolouring a splat");
            return;
        }
    }

    /// <summary>
    /// An item that is neither clothing nor accessory offers no channels, so SetMaterialColors then
    /// clears all four.
    /// </summary>
    private static CustomColors FlagsOf(CosmeticSO item) => item switch
    {
        ClothingSO c => c.AvailableCustomColors,
        AccessorySO a => a.AvailableCustomColors,
        _ => CustomColors.None,
    };

    /// <summary>
    /// Clears the four channels before writing the permitted ones, so a channel the item does not
    /// offer ends at zero instead of keeping an earlier colour. With Primary and Tertiary set,
    /// Secondary and Quaternary end as (0, 0, 0, 0).
    /// </summary>
    public void SetMaterialColors(Material mat, CustomColors flags)
    {
        var none = new Color(0f, 0f, 0f, 0f);
        mat.SetColor(PrimaryColorId, none);
        mat.SetColor(SecondaryColorId, none);
        mat.SetColor(TertiaryColorId, none);
        mat.SetColor(QuaternaryColorId, none);
        if ((flags & CustomColors.Primary) != 0) mat.SetColor(PrimaryColorId, DefaultPrimaryColor);
        if ((flags & CustomColors.Secondary) != 0) mat.SetColor(SecondaryColorId, DefaultSecondaryColor);
        if ((flags & CustomColors.Tertiary) != 0) mat.SetColor(TertiaryColorId, DefaultTertiaryColor);
        if ((flags & CustomColors.Quaternary) != 0) mat.SetColor(QuaternaryColorId, DefaultQuaternaryColor);
    }

    /// <summary>
    /// Loads the item's own colours into the working pick; the material changes only when the pick
    /// is applied.
    /// </summary>
    public void SetClothingColorFromDefault(ClothingSO cloth)
        => TakeDefaults(cloth.AvailableCustomColors, cloth.DefaultPrimaryColor, cloth.DefaultSecondaryColor, cloth.DefaultTertiaryColor, cloth.DefaultQuaternaryColor);

    public void SetClothingColorFromDefault(AccessorySO accessory)
        => TakeDefaults(accessory.AvailableCustomColors, accessory.DefaultPrimaryColor, accessory.DefaultSecondaryColor, accessory.DefaultTertiaryColor, accessory.DefaultQuaternaryColor);

    /// <summary>
    /// Channels the item does not offer keep the previous pick, unlike SetMaterialColors, which
    /// zeroes them on the material.
    /// </summary>
    private void TakeDefaults(CustomColors flags, Color p, Color s, Color t, Color q)
    {
        if ((flags & CustomColors.Primary) != 0) DefaultPrimaryColor = p;
        if ((flags & CustomColors.Secondary) != 0) DefaultSecondaryColor = s;
        if ((flags & CustomColors.Tertiary) != 0) DefaultTertiaryColor = t;
        if ((flags & CustomColors.Quaternary) != 0) DefaultQuaternaryColor = q;
    }

    /// <summary>
    /// The reverse of SetMaterialColors: reads the flagged channels of a material into the working
    /// pick and leaves the others as they were.
    /// </summary>
    public void GetColorFromMaterials(Material mat, CustomColors colorFlag)
    {
        if ((colorFlag & CustomColors.Primary) != 0) DefaultPrimaryColor = mat.GetColor(PrimaryColorId);
        if ((colorFlag & CustomColors.Secondary) != 0) DefaultSecondaryColor = mat.GetColor(SecondaryColorId);
        if ((colorFlag & CustomColors.Tertiary) != 0) DefaultTertiaryColor = mat.GetColor(TertiaryColorId);
        if ((colorFlag & CustomColors.Quaternary) != 0) DefaultQuaternaryColor = mat.GetColor(QuaternaryColorId);
    }

    /// <summary>
    /// Writes the material's colours into the cosmetic object passed in, not into a copy, so other
    /// holders of that object see them too. Channels the item does not offer are skipped, and a
    /// null or other kind of cosmetic changes nothing.
    /// </summary>
    public static void SetCosmeticColorFromMaterial(CosmeticSO? cosmetic, Material? mat)
    {
        if (mat == null) return;
        switch (cosmetic)
        {
            case ClothingSO c:
                if ((c.AvailableCustomColors & CustomColors.Primary) != 0) c.DefaultPrimaryColor = mat.GetColor(PrimaryColorId);
                if ((c.AvailableCustomColors & CustomColors.Secondary) != 0) c.DefaultSecondaryColor = mat.GetColor(SecondaryColorId);
                if ((c.AvailableCustomColors & CustomColors.Tertiary) != 0) c.DefaultTertiaryColor = mat.GetColor(TertiaryColorId);
                if ((c.AvailableCustomColors & CustomColors.Quaternary) != 0) c.DefaultQuaternaryColor = mat.GetColor(QuaternaryColorId);
                break;
            case AccessorySO a:
                if ((a.AvailableCustomColors & CustomColors.Primary) != 0) a.DefaultPrimaryColor = mat.GetColor(PrimaryColorId);
                if ((a.AvailableCustomColors & CustomColors.Secondary) != 0) a.DefaultSecondaryColor = mat.GetColor(SecondaryColorId);
                if ((a.AvailableCustomColors & CustomColors.Tertiary) != 0) a.DefaultTertiaryColor = mat.GetColor(TertiaryColorId);
                if ((a.AvailableCustomColors & CustomColors.Quaternary) != 0) a.DefaultQuaternaryColor = mat.GetColor(QuaternaryColorId);
                break;
        }
    }

    /// <summary>
    /// Pairs each worn item with the material of its own slot; a slot lacking either one is passed
    /// over by the callee.
    /// </summary>
    public void CacheCurrentOutfitCosmeticColors()
    {
        var o = CurrentOutfit;
        if (o == null) return;
        SetCosmeticColorFromMaterial(o.Top, TopSharedMaterial);
        SetCosmeticColorFromMaterial(o.Bottom, BottomSharedMaterial);
        SetCosmeticColorFromMaterial(o.Feet, FeetSharedMaterial);
        SetCosmeticColorFromMaterial(o.OverTop, OverTopSharedMaterial);
        SetCosmeticColorFromMaterial(o.Hand, HandsSharedMaterial);
        SetCosmeticColorFromMaterial(o.HeadAccessory, HeadAccessorySharedMaterial);
        SetCosmeticColorFromMaterial(o.NeckAccessory, NeckAccessorySharedMaterial);
        SetCosmeticColorFromMaterial(o.FaceAccessory, FaceAccessorySharedMaterial);
        SetCosmeticColorFromMaterial(o.LeftHandAccessory, LeftHandAccessorySharedMaterial);
        SetCosmeticColorFromMaterial(o.RightHandAccessory, RightHandAccessorySharedMaterial);
        SetCosmeticColorFromMaterial(o.BackAccessory, BackAccessorySharedMaterial);
    }

    /// <summary>
    /// Slots 0 to 4 hold clothing and 5 to 10 accessories. Each slot that has an item also
    /// overwrites the working pick, so afterwards every channel holds the colour of the last such
    /// slot that had it saved.
    /// </summary>
    public void LoadSavedCosmeticColors()
    {
        for (int i = 0; i <= 10; i++)
        {
            var item = SlotItem(i);
            ApplySlotColors(i, SlotMaterial(i), i <= 4 ? item as ClothingSO : null, i >= 5 ? item as AccessorySO : null);
        }
    }

    /// <summary>
    /// Restores one slot from the saved colours, where index is both the slot number and the
    /// position in the list. Without a material or a saved entry the slot keeps its present
    /// colours.
    /// </summary>
    public void ApplySlotColors(int index, Material? mat, ClothingSO? clothing, AccessorySO? assesory)
    {
        var data = CustomizationData?.CurrentOutfitColorData;
        if (index < 0 || mat == null || data == null || index >= data.Count || data[index] == null) return;
        var entry = data[index];
        var none = new Color(0f, 0f, 0f, 0f);
        // Channels absent from the saved entry must end at zero, so all four are cleared before
        // the saved ones are written.
        mat.SetColor(PrimaryColorId, none);
        mat.SetColor(SecondaryColorId, none);
        mat.SetColor(TertiaryColorId, none);
        mat.SetColor(QuaternaryColorId, none);
        // The material is coloured either way, but the working pick follows only when an item is
        // really worn in the slot.
        bool item = Exists(clothing) || Exists(assesory);
        if (entry.TryGetValue("Primary", out var c)) { mat.SetColor(PrimaryColorId, c); if (item) DefaultPrimaryColor = c; }
        if (entry.TryGetValue("Secondary", out c)) { mat.SetColor(SecondaryColorId, c); if (item) DefaultSecondaryColor = c; }
        if (entry.TryGetValue("Tertiary", out c)) { mat.SetColor(TertiaryColorId, c); if (item) DefaultTertiaryColor = c; }
        if (entry.TryGetValue("Quaternary", out c)) { mat.SetColor(QuaternaryColorId, c); if (item) DefaultQuaternaryColor = c; }
    }

    /// <summary>Writes the body's shape weights (not the three expressions), height, iris size and skin colour into the saved look.</summary>
    public void SaveBodyCustomizationData()
    {
        var r = smr_TargetCharacter;
        if (CustomizationData == null || r?.sharedMesh == null) return;
        var mesh = r.sharedMesh;
        // The last three shapes are the expressions, so they must stay at the end of the mesh.
        // With three shapes or fewer the loop does not run.
        for (int i = 0; i < mesh.blendShapeCount - 3; i++) BodyValues[mesh.GetBlendShapeName(i)] = r.GetBlendShapeWeight(i);
        // Inverts ApplyHeight, so a scale of 1.0 is stored as 50. Reading X is enough because the
        // scale is set equally on all axes.
        BodyValues["Height"] = Mathf.Clamp01((transform.localScale.X - 0.85f) / HeightRange) * 100f;
        // Inverts SetIrisScale, so 0.6 is stored as 50; without an eye material the stored value
        // stays.
        if (SharedEyeMat != null) BodyValues["Iris Size"] = Mathf.Clamp01((SharedEyeMat.GetFloat(IrisScaleId) - 0.2f) / 0.8f) * 100f;
        SetBlendShapeValue("SkinColor_R", SkinTone.r);
        SetBlendShapeValue("SkinColor_G", SkinTone.g);
        SetBlendShapeValue("SkinColor_B", SkinTone.b);
    }

    // ---- slot textures ----

    public static async Task SetMaterialTexture(Material mat, string addressableId)
    {
        var db = Cache;
        var current = mat.GetTexture(TextureId);
        // The old texture is given back to the cache under its own name, not under addressableId,
        // before the new one is requested.
        if (current != null && db != null) db.UnloadTexture(current.name);
        var tex = db != null ? await db.GetTextureAsync(addressableId, false) : null;
        // Runs after the load, so of two overlapping calls on one material the last to finish
        // decides the texture. Without a cache the slot is set to null.
        mat.SetTexture(TextureId, tex);
    }

    /// <summary>
    /// Follows the same release, load and assign order as SetMaterialTexture, on the _R_H_M
    /// property and with true as the second argument of the load.
    /// </summary>
    public static async Task SetMaterialRHM(Material mat, string addressableId)
    {
        var db = Cache;
        var current = mat.GetTexture(RhmId);
        if (current != null && db != null) db.UnloadTexture(current.name);
        var tex = db != null ? await db.GetTextureAsync(addressableId, true) : null;
        mat.SetTexture(RhmId, tex);
    }
}
