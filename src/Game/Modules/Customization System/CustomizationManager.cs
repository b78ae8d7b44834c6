using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// The player's look manager as far as the rest of the game relies on it: it registers on the customization
/// channel, rebuilds the saved outfit into its working outfit through the cosmetic cache, keeps body values,
/// colours and splats, and "bakes" by writing the look back to the channel, announcing the finished session and
/// asking for a save. The look is kept as data only: nothing is attached to the character's mesh yet.
/// </summary>
public sealed class CustomizationManager : Component, ICustomizationManager
{
    /// <summary>Colour-data index of each slot (the order of the saved colour data), then the splats from 13 on.</summary>
    public const int FirstSplatTarget = 13;

    public CustomizationSystemEventChannel? CustomizationData;
    /// <summary>The working outfit, shared with the shop.</summary>
    public OutfitSO? CurrentOutfit;

    private readonly Color[] _colors = new Color[4];
    private readonly List<string> _held = new();

    protected override void Start() => StartUp().Forget("Putting the saved look on");

    private async Task StartUp()
    {
        if (CustomizationData == null || CurrentOutfit == null)
        {
            Log.Error($"Look manager '{name}' needs its customization channel and working outfit.");
            return;
        }
        CustomizationData.CustomizationManager = this;
        if (!Exists(CosmeticDatabase.Instance))
        {
            Log.Error("CosmeticDatabase instance not found!");
            CustomizationData.InvokeOnInitializeUI();
            return;
        }
        await LoadSavedOutfit();
        await BakeCustomization();
        CustomizationData.InvokeFinishCustomizationSession();
        CustomizationData.InvokeOnInitializeUI();
    }

    // ---- body values ----

    public float GetBlendShapeValue(string key)
        => CustomizationData != null && CustomizationData.CustomizedCharacterValues.TryGetValue(key, out float v) ? v : 0f;

    public void SetBlendShapeValue(string key, float value)
    {
        if (CustomizationData != null) CustomizationData.CustomizedCharacterValues[key] = value;
    }

    public void SetIrisScale(float value) => SetBlendShapeValue("Iris Size", value);

    public void SetHeight(float value)
    {
        SetBlendShapeValue("Height", value);
        float s = 0.85f + 0.3f * Mathf.Clamp01(value / 100f);
        transform.localScale = new System.Numerics.Vector3(s, s, s);
    }

    public void SetSkinTone(Color color)
    {
        SetBlendShapeValue("SkinColor_R", color.r);
        SetBlendShapeValue("SkinColor_G", color.g);
        SetBlendShapeValue("SkinColor_B", color.b);
    }

    // ---- sessions ----

    /// <summary>Writes the look back to the channel, announces the finished session and asks for a save.</summary>
    public Task BakeCustomization()
    {
        if (CustomizationData == null || CurrentOutfit == null) return Task.CompletedTask;
        var saved = CurrentOutfit.ToDictionary();
        saved.Add("PremadeOutfit", Exists(CurrentOutfit.PreMadeOutfit) ? CurrentOutfit.PreMadeOutfit!.name : "");
        CustomizationData.CustomizedCosmeticValues = saved;
        CurrentOutfit.SetCosmeticColorData(CustomizationData.CurrentOutfitColorData);
        var splatColours = new List<Color>(CurrentOutfit.TextureSplats.Count);
        foreach (var splat in CurrentOutfit.TextureSplats) splatColours.Add(splat.CurrentColor);
        CustomizationData.CurrentTextureSplatColors = splatColours;
        CustomizationData.InvokeFinishCustomizationSession();
        CustomizationData.RequestGameSave();
        return Task.CompletedTask;
    }

    public Task ResetCustomization() => LoadSavedOutfit();

    public void RevertCustomization() => Revert().Forget("Reverting the look");

    private async Task Revert()
    {
        CustomizationData?.RevertToGameSave();
        await LoadSavedOutfit();
        await BakeCustomization();
    }

    // ---- cosmetics ----

    public Task AttachCosmetic(CosmeticSO cosmetic, bool isPremade)
    {
        if (CurrentOutfit == null || !Exists(cosmetic)) return Task.CompletedTask;
        if (isPremade && cosmetic is OutfitSO premade)
        {
            CurrentOutfit.ResetOutfit();
            foreach (var piece in Pieces(premade)) Put(piece);
            foreach (var splat in premade.TextureSplats) Put(splat);
            CurrentOutfit.PreMadeOutfit = premade;
        }
        else Put(cosmetic);
        return Task.CompletedTask;
    }

    public void RemoveCosmetic(CosmeticSO cosmetic)
    {
        var o = CurrentOutfit;
        if (o == null || cosmetic == null) return;
        if (ReferenceEquals(o.Top, cosmetic)) o.Top = null;
        if (ReferenceEquals(o.OverTop, cosmetic)) o.OverTop = null;
        if (ReferenceEquals(o.Bottom, cosmetic)) o.Bottom = null;
        if (ReferenceEquals(o.Hand, cosmetic)) o.Hand = null;
        if (ReferenceEquals(o.Feet, cosmetic)) o.Feet = null;
        if (ReferenceEquals(o.HeadAccessory, cosmetic)) o.HeadAccessory = null;
        if (ReferenceEquals(o.FaceAccessory, cosmetic)) o.FaceAccessory = null;
        if (ReferenceEquals(o.NeckAccessory, cosmetic)) o.NeckAccessory = null;
        if (ReferenceEquals(o.LeftHandAccessory, cosmetic)) o.LeftHandAccessory = null;
        if (ReferenceEquals(o.RightHandAccessory, cosmetic)) o.RightHandAccessory = null;
        if (ReferenceEquals(o.BackAccessory, cosmetic)) o.BackAccessory = null;
        if (ReferenceEquals(o.PreMadeOutfit, cosmetic)) o.PreMadeOutfit = null;
        o.TextureSplats.RemoveAll(s => ReferenceEquals(s, cosmetic));
    }

    private static IEnumerable<CosmeticSO> Pieces(OutfitSO o)
    {
        CosmeticSO?[] all = { o.Top, o.OverTop, o.Bottom, o.Hand, o.Feet, o.HeadAccessory, o.FaceAccessory, o.NeckAccessory,
            o.LeftHandAccessory, o.RightHandAccessory, o.BackAccessory };
        foreach (var c in all) if (Exists(c)) yield return c!;
    }

    /// <summary>Puts a piece into the slot of its kind; a top that allows no over-top takes the over-top off.</summary>
    private void Put(CosmeticSO cosmetic)
    {
        var o = CurrentOutfit!;
        switch (cosmetic)
        {
            case ClothingSO c:
                switch (c.Type)
                {
                    case ClothingItemType.Top: o.Top = c; if (!c.AllowOverTop) o.OverTop = null; break;
                    case ClothingItemType.Overtop: o.OverTop = c; break;
                    case ClothingItemType.Bottom: o.Bottom = c; break;
                    case ClothingItemType.Hands: o.Hand = c; break;
                    case ClothingItemType.Feet: o.Feet = c; break;
                }
                if (Exists(c.ClothAccessory)) Put(c.ClothAccessory!);
                break;
            case AccessorySO a:
                switch (a.Type)
                {
                    case AccessoryType.head: o.HeadAccessory = a; break;
                    case AccessoryType.Face: o.FaceAccessory = a; break;
                    case AccessoryType.Neck: o.NeckAccessory = a; break;
                    case AccessoryType.LeftHand: o.LeftHandAccessory = a; break;
                    case AccessoryType.RightHand: o.RightHandAccessory = a; break;
                    case AccessoryType.Back: o.BackAccessory = a; break;
                }
                break;
            case TextureSplatSO s:
                o.TextureSplats.RemoveAll(x => x.SplatType == s.SplatType);
                o.TextureSplats.Add(s);
                break;
        }
    }

    /// <summary>Empties the working outfit and fills it again from the saved look, loading each piece by name through the cache.</summary>
    private async Task LoadSavedOutfit()
    {
        var db = CosmeticDatabase.Instance;
        var o = CurrentOutfit;
        if (CustomizationData == null || o == null || !Exists(db)) return;
        o.isLoading = true;
        ReleaseHeld(db!);
        o.ResetOutfit();
        var saved = CustomizationData.CustomizedCosmeticValues;
        foreach (var (key, value) in saved)
        {
            if (string.IsNullOrEmpty(value)) continue;
            if (key == "TextureSplats")
            {
                foreach (var splatName in value.Split(','))
                    if (await Hold<TextureSplatSO>(db!, splatName) is { } splat) Put(splat);
            }
            else if (key == "PremadeOutfit")
            {
                o.PreMadeOutfit = await Hold<OutfitSO>(db!, value);
            }
            else if (await Hold<CosmeticSO>(db!, value) is { } piece) Put(piece);
        }
        ApplySavedColours(o);
        o.isLoading = false;
    }

    private async Task<T?> Hold<T>(CosmeticDatabase db, string id) where T : CosmeticSO
    {
        var c = await db.GetCosmetic<T>(id);
        if (c != null) _held.Add(id);
        return c;
    }

    private void ReleaseHeld(CosmeticDatabase db)
    {
        foreach (var id in _held) db.UnloadCosmetic(id);
        _held.Clear();
    }

    private void ApplySavedColours(OutfitSO o)
    {
        var splatColours = CustomizationData!.CurrentTextureSplatColors;
        for (int i = 0; i < o.TextureSplats.Count && i < splatColours.Count; i++) o.TextureSplats[i].CurrentColor = splatColours[i];
        var data = CustomizationData.CurrentOutfitColorData;
        for (int target = 0; target < OutfitSO.SlotCount && target < data.Count; target++)
        {
            if (data[target] == null) continue;
            switch (ItemAt(target))
            {
                case ClothingSO c:
                    ReadColours(data[target], ref c.DefaultPrimaryColor, ref c.DefaultSecondaryColor, ref c.DefaultTertiaryColor, ref c.DefaultQuaternaryColor);
                    break;
                case AccessorySO a:
                    ReadColours(data[target], ref a.DefaultPrimaryColor, ref a.DefaultSecondaryColor, ref a.DefaultTertiaryColor, ref a.DefaultQuaternaryColor);
                    break;
            }
        }
    }

    private static void ReadColours(SerializableDictionary<string, Color> set, ref Color p, ref Color s, ref Color t, ref Color q)
    {
        if (set.TryGetValue("Primary", out var c)) p = c;
        if (set.TryGetValue("Secondary", out c)) s = c;
        if (set.TryGetValue("Tertiary", out c)) t = c;
        if (set.TryGetValue("Quaternary", out c)) q = c;
    }

    // ---- colours ----

    public void SetColors(Color[] color)
    {
        for (int i = 0; i < _colors.Length && i < color.Length; i++) _colors[i] = color[i];
    }

    public Color[] GetColors(int target) => ItemAt(target) switch
    {
        ClothingSO c => new[] { c.DefaultPrimaryColor, c.DefaultSecondaryColor, c.DefaultTertiaryColor, c.DefaultQuaternaryColor },
        AccessorySO a => new[] { a.DefaultPrimaryColor, a.DefaultSecondaryColor, a.DefaultTertiaryColor, a.DefaultQuaternaryColor },
        TextureSplatSO s => new[] { s.CurrentColor, s.CurrentColor, s.CurrentColor, s.CurrentColor },
        _ => new Color[4],
    };

    public void UpdateClothingColorsRuntime(int target)
    {
        switch (ItemAt(target))
        {
            case ClothingSO c:
                c.DefaultPrimaryColor = _colors[0]; c.DefaultSecondaryColor = _colors[1];
                c.DefaultTertiaryColor = _colors[2]; c.DefaultQuaternaryColor = _colors[3];
                break;
            case AccessorySO a:
                a.DefaultPrimaryColor = _colors[0]; a.DefaultSecondaryColor = _colors[1];
                a.DefaultTertiaryColor = _colors[2]; a.DefaultQuaternaryColor = _colors[3];
                break;
            case TextureSplatSO s:
                s.CurrentColor = _colors[0];
                break;
        }
    }

    /// <summary>The item at a screen index: the eleven slots in colour-data order, then the splats by type from 13.</summary>
    private CosmeticSO? ItemAt(int target)
    {
        var o = CurrentOutfit;
        if (o == null) return null;
        if (target >= FirstSplatTarget - 1)
        {
            var type = (TextureSplatType)(target - FirstSplatTarget);
            foreach (var s in o.TextureSplats) if (s.SplatType == type) return s;
            return null;
        }
        return target switch
        {
            0 => o.Top, 1 => o.Bottom, 2 => o.Feet, 3 => o.OverTop, 4 => o.Hand, 5 => o.HeadAccessory,
            6 => o.NeckAccessory, 7 => o.FaceAccessory, 8 => o.LeftHandAccessory, 9 => o.RightHandAccessory, 10 => o.BackAccessory,
            _ => null,
        };
    }

    protected override void OnDestroy()
    {
        if (Exists(CosmeticDatabase.Instance)) ReleaseHeld(CosmeticDatabase.Instance!);
    }
}
