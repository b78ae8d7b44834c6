/*
 * Carries a character's look between its stored form and the visible model, in stages that run in
 * a fixed order. Stored names are first resolved through the cosmetic cache into the working
 * outfit, then the character is stripped back to its base body and the pieces are attached, and a
 * bake may follow. Start-up, reset and revert share the load and attach stages and differ in
 * whether they bake and in what they release first. The stages communicate through shared state:
 * the working outfit, the premade outfit and the loading flags. Each cosmetic loaded counts as one
 * use in the cache, which must be given back before its slot is overwritten.
 */
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.CustomizationSystem;

// Creation, start and destruction; loading the saved look slot by slot and rebuilding it on the character;
// reset for editing, revert to the saved game, and writing the outfit back into the saved look.
public sealed partial class CustomizationManager
{
    /// <summary>
    /// Same keys, in the same order, as the eleven slot loads in LoadOutfitDataFromDictionaryAsync;
    /// PremadeOutfit and TextureSplats are stored under keys of their own.
    /// </summary>
    private static readonly string[] SlotKeys =
    {
        "Top", "OverTop", "Bottom", "Hand", "Feet", "HeadAccessory", "FaceAccessory", "NeckAccessory", "LeftHandAccessory",
        "RightHandAccessory", "BackAccessory",
    };

    protected override void Awake() => CreateSplatRT(512, 512);

    protected override void Start() => StartUp().Forget("Putting the saved look on");

    protected override void OnDestroy() => DestroySplatRT();

    private async Task StartUp()
    {
        if (CustomizationData == null || CurrentOutfit == null)
        {
            Log.Error($"Look manager '{name}' needs its customization channel and working outfit.");
            return;
        }
        // ApplyCustomizationIntoModel also clears this flag at its end, so the start-up bake and
        // the finish event already run with it false.
        isInitializing = true;
        CurrentOutfit.isLoading = true;
        CustomizationData.CustomizationManager = this;
        await PutSavedLookOn(FinishInitializeCustomization);
        CustomizationData.InvokeOnInitializeUI();
        isInitializing = false;
    }

    // Start-ups and resets under way: from reading the saved look to the end of putting it on (a start-up's bake too).
    private int _puttingOn;

    /// <summary>
    /// The counter covers loading and attaching; _baking adds bakes started outside PutSavedLookOn,
    /// such as the one in Revert after its reset has returned.
    /// </summary>
    public bool IsPuttingLookOn => _puttingOn > 0 || _baking;

    /// <summary>Reads the stored look and puts it on, then <paramref name="then"/>; counted in <see cref="IsPuttingLookOn"/> throughout.</summary>
    private async Task PutSavedLookOn(Func<Task> then)
    {
        _puttingOn++;
        // The finally lowers the count even when a load or the callback throws; otherwise
        // IsPuttingLookOn would stay true for good. A counter, unlike a flag, also stays right
        // when two runs overlap.
        try { await LoadOutfitDataFromDictionaryAsync(CustomizationData!.CustomizedCosmeticValues, then); }
        finally { _puttingOn--; }
    }

    public async Task FinishInitializeCustomization()
    {
        await ApplyCustomizationIntoModel();
        await BakeCustomization();
        CustomizationData!.InvokeFinishCustomizationSession();
    }

    /// <summary>
    /// Needs CurrentOutfit to be set. Slots load one after another, and a key missing from the
    /// dictionary sets its slot to null, so nothing of the previous outfit survives. Body values
    /// come from BodyValueOr, not from the dictionary.
    /// </summary>
    public async Task LoadOutfitDataFromDictionaryAsync(SerializableDictionary<string, string> dict, Func<Task>? onCompleteAsync)
    {
        if (Cache == null)
        {
            Log.Error("CosmeticDatabase instance not found!");
            return;
        }
        var o = CurrentOutfit!;
        SkinTone = new Color(BodyValueOr("SkinColor_R", 1f), BodyValueOr("SkinColor_G", 0.8f), BodyValueOr("SkinColor_B", 0.6f), 1f);
        SetSkinTone();
        // Maps a stored size of 0 to 100 onto a scale of 0.2 to 1: 50 gives 0.2 + 0.8 * 0.5 = 0.6,
        // and 150 is clamped to 1.
        SharedEyeMat?.SetFloat(IrisScaleId, 0.2f + 0.8f * Mathf.Clamp01(BodyValueOr("Iris Size", 50f) / 100f));
        // The saved height is put on the character as it loads, like the other body values.
        ApplyHeight(BodyValueOr("Height", 50f));

        o.Top = await Load<ClothingSO>(dict, "Top");
        o.OverTop = await Load<ClothingSO>(dict, "OverTop");
        o.Bottom = await Load<ClothingSO>(dict, "Bottom");
        o.Hand = await Load<ClothingSO>(dict, "Hand");
        o.Feet = await Load<ClothingSO>(dict, "Feet");
        o.HeadAccessory = await Load<AccessorySO>(dict, "HeadAccessory");
        o.FaceAccessory = await Load<AccessorySO>(dict, "FaceAccessory");
        o.NeckAccessory = await Load<AccessorySO>(dict, "NeckAccessory");
        o.LeftHandAccessory = await Load<AccessorySO>(dict, "LeftHandAccessory");
        o.RightHandAccessory = await Load<AccessorySO>(dict, "RightHandAccessory");
        o.BackAccessory = await Load<AccessorySO>(dict, "BackAccessory");

        o.TextureSplats.Clear();
        if (dict.TryGetValue("TextureSplats", out var joined) && !string.IsNullOrEmpty(joined))
        {
            var colours = CustomizationData!.CurrentTextureSplatColors;
            var parts = joined.Split(',');
            for (int i = 0; i < parts.Length; i++)
            {
                var splat = await LoadNamed<TextureSplatSO>(parts[i].Trim());
                // Colours are matched by position in the saved text, not in the rebuilt list. With
                // "a,b,c" and b failing to load, c still takes colours[2] although it becomes the
                // second splat.
                if (splat == null) continue;
                if (i < colours.Count) splat.CurrentColor = colours[i];
                else Log.Warning($"The saved look has no colour for splat '{splat.name}' (number {i + 1}); it keeps its own.");
                o.TextureSplats.Add(splat);
            }
        }
        var premade = await Load<OutfitSO>(dict, "PremadeOutfit");
        PremadeOutfit = premade;
        o.PreMadeOutfit = premade;
        // Cleared before the callback, so attaching and baking see the outfit as fully loaded.
        o.isLoading = false;
        if (onCompleteAsync != null) await onCompleteAsync();
    }

    private static Task<T?> Load<T>(SerializableDictionary<string, string> dict, string key) where T : CosmeticSO
        => dict.TryGetValue(key, out var value) ? LoadNamed<T>(value) : Task.FromResult<T?>(null);

    /// <summary>A cosmetic by its saved name, through the cache (one user); an empty name, a failed load or another kind gives null.</summary>
    private static async Task<T?> LoadNamed<T>(string? id) where T : CosmeticSO
    {
        if (string.IsNullOrEmpty(id) || Cache == null) return null;
        // Asked for as the base type so that a cosmetic of the wrong kind still comes back here
        // and its use can be returned to the cache.
        var c = await Cache.GetCosmetic<CosmeticSO>(id);
        if (c is T typed) return typed;
        if (c != null)
        {
            Log.Warning($"Saved cosmetic '{id}' is a {c.GetType().Name}, not a {typeof(T).Name}; the slot stays empty.");
            Cache?.UnloadCosmetic(id);
        }
        return null;
    }

    /// <summary>
    /// Needs smr_TargetCharacter. The base mesh is fetched only while baseModel is null, so later
    /// calls reuse it.
    /// </summary>
    public async Task ApplyCustomizationIntoModel()
    {
        var body = smr_TargetCharacter!;
        if (baseModel == null && baseModelRef != null)
        {
            var handle = AssetCatalog.InstantiateAsync(baseModelRef.Name);
            var instance = await handle;
            if (instance != null)
            {
                baseModelHandle = instance;
                instance.transform.position = new System.Numerics.Vector3(67f, 67f, 67f);
                instance.SetActive(false);
                // The instance serves only as a source for the mesh and was just switched off, so
                // the search has to include inactive children.
                baseModel = instance.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)?.sharedMesh;
            }
            if (baseModel == null) Log.Error($"Look manager '{name}': the base model '{baseModelRef.Name}' has no skinned mesh; the body keeps its mesh.");
        }
        lastAccessoryItem = null;
        lastClothingitem = null;
        SharedBodyMat?.SetTexture(FacialFeaturesId, splatRT);
        if (faceTextureRef != null)
        {
            DestroyImmediate(faceTextureRef);
            faceTextureRef = null;
        }
        foreach (var item in AllCustomizables)
        {
            if (!Exists(item) || !Exists(item.ClothItem)) continue;
            // Piece meshes are destroyed only while the body wears something other than the base
            // mesh, and the base mesh itself is spared. The test reads the body's current mesh, so
            // this loop must come before that mesh is put back below.
            if (!ReferenceEquals(body.sharedMesh, baseModel) && item.ClothItem!.sharedMesh != null && !ReferenceEquals(item.ClothItem.sharedMesh, baseModel))
                DestroyImmediate(item.ClothItem.sharedMesh);
        }
        // Cloth left on the rig by the last bake's over-top goes with its baked mesh.
        foreach (var cloth in _detachedCloth) if (Exists(cloth)) Destroy(cloth);
        _detachedCloth.Clear();
        RemoveAllClothing(false);
        if (baseModel != null) body.sharedMesh = baseModel;
        // CombineRig replaces the body's bones with a longer array, so the base bones are restored
        // along with the base mesh.
        body.bones = baseBodyBones;
        var mats = new Material?[] { SharedEyeMat, SharedBodyMat, SharedEyeLidMat, SharedMouthMat };
        // Done before the assignment below, after which the old materials could no longer be
        // reached through the renderer.
        foreach (var m in body.sharedMaterials) if (IsRuntimeMaterial(m)) DestroyImmediate(m);
        body.sharedMaterials = mats;

        // A premade outfit is worn instead of the slot outfit, not on top of it.
        if (Exists(PremadeOutfit)) await AttachOutfit(PremadeOutfit!, true);
        else await AttachOutfit(CurrentOutfit!, false);
        SetBodyNormalsBlendBasedonBlendshapes(body.GetBlendShapeWeight(1), body.GetBlendShapeWeight(2));
        ApplyBlendShapes(false);
        LoadSavedCosmeticColors();
        isInitializing = false;
    }

    /// <summary>
    /// Puts the look on without baking it; isInitializing is cleared by
    /// ApplyCustomizationIntoModel.
    /// </summary>
    public async Task ResetCustomization()
    {
        if (CurrentOutfit == null || CustomizationData == null) return;
        isInitializing = true;
        CurrentOutfit.isLoading = true;
        await PutSavedLookOn(ApplyCustomizationIntoModel);
    }

    public void RevertCustomization() => Revert().Forget("Reverting the look");

    private async Task Revert()
    {
        CustomizationData?.RevertToGameSave();
        // Must precede the reset: the names to release are read from the slots, which the reload
        // overwrites.
        UnloadOutfitHandles();
        await ResetCustomization();
        await BakeCustomization();
    }

    /// <summary>
    /// Returns the one use that LoadNamed took for each cosmetic. The slots keep their references,
    /// so a second call without a load in between would release the same names again.
    /// </summary>
    public void UnloadOutfitHandles()
    {
        var db = Cache;
        var o = CurrentOutfit;
        if (db != null && o != null)
        {
            CosmeticSO?[] slots = { o.Top, o.Bottom, o.Feet, o.OverTop, o.Hand, o.HeadAccessory, o.FaceAccessory, o.NeckAccessory,
                o.LeftHandAccessory, o.RightHandAccessory, o.BackAccessory };
            foreach (var c in slots) if (Exists(c)) db.UnloadCosmetic(c!.name);
            if (Exists(PremadeOutfit)) db.UnloadCosmetic(PremadeOutfit!.name);
            // Splat masks are given back by each repaint as soon as it has painted; only the splats are held here.
            foreach (var s in o.TextureSplats) if (Exists(s)) db.UnloadCosmetic(s.name);
        }
        CleanUpMemory();
    }

    public void CleanUpMemory()
    {
        foreach (var item in AllCustomizables)
            if (Exists(item) && !ReferenceEquals(item.ClothItem, smr_TargetCharacter)) item.Handle.Release();
    }

    public void SaveOutfit()
    {
        var o = CurrentOutfit;
        var ch = CustomizationData;
        if (o == null || ch == null) return;
        CacheCurrentOutfitCosmeticColors();
        SaveBodyCustomizationData();
        var saved = o.ToDictionary();
        // An empty name is how no premade outfit is stored; LoadNamed turns it back into null.
        saved.Add("PremadeOutfit", Exists(PremadeOutfit) ? PremadeOutfit!.name : "");
        ch.CustomizedCosmeticValues = saved;
        o.SetCosmeticColorData(ch.CurrentOutfitColorData);
        var colours = new List<Color>(o.TextureSplats.Count);
        // A missing splat still adds a transparent black entry, because loading pairs colours with
        // splats by position: if the second of three is gone, the third keeps index 2.
        foreach (var s in o.TextureSplats) colours.Add(Exists(s) ? s.CurrentColor : new Color(0f, 0f, 0f, 0f));
        ch.CurrentTextureSplatColors = colours;
    }
}
