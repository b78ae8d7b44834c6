/*
 * Dresses the character by keeping two records in step: CurrentOutfit names the asset in each
 * slot, while clothingItems, accessoryItems and AllCustomizables hold the spawned objects.
 * AttachCosmetic hands a pick to the method for its kind; AttachClothing and AttachAccessory empty
 * the slot, spawn a piece, fit it to the body, record it and give it the slot's shared material.
 * AttachOutfit takes all pieces off and runs those same methods for each filled slot. A worn
 * premade outfit is shown without being written into the working slots, so a single pick or
 * removal first rebuilds the working outfit. Picks take a user in the cosmetic cache, and removal
 * from the outfit gives it back.
 */
using Engine.Async;
using Brenvik.Core.Global.SerializableTypes;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Content;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Transform = Engine.Core.Transform;

namespace Brenvik.CustomizationSystem;

/// <summary>
/// The character's look: the eleven clothing and accessory slots with their pieces spawned on the body, the
/// colours, skin tone and body values, the facial splats, the saved look, and the bake of the dressed
/// character into one skinned mesh. This file holds the data model, the slots and attaching and removing
/// pieces; the other parts of the class hold colours and body values, splats, the lifecycle, the bake and the
/// mesh operations.
/// </summary>
public sealed partial class CustomizationManager : Component, ICustomizationManager
{
    /// <summary>The pieces spawned for one clothing slot: the clothing and the accessory that comes with it.</summary>
    public sealed class CosmeticBundle
    {
        public List<CosmeticItem> Items = new();
    }

    /// <summary>The screens' index of the first splat (the splat type plus this).</summary>
    public const int FirstSplatTarget = 13;

    public CustomizationSystemEventChannel? CustomizationData;
    public SkinnedMeshRenderer? smr_TargetCharacter;
    public Mesh? baseModel;
    public Template? baseModelRef;
    public SceneObject? baseModelHandle;
    /// <summary>
    /// The working outfit, which the slot getters and setters read and write. Attaching and
    /// removing do nothing while it is null.
    /// </summary>
    public OutfitSO? CurrentOutfit;

    public Material? TopSharedMaterial, OverTopSharedMaterial, BottomSharedMaterial, FeetSharedMaterial, HandsSharedMaterial;
    public Material? HeadAccessorySharedMaterial, FaceAccessorySharedMaterial, NeckAccessorySharedMaterial;
    public Material? LeftHandAccessorySharedMaterial, RightHandAccessorySharedMaterial, BackAccessorySharedMaterial;

    /// <summary>
    /// ClothingItemParentToCharcterBone searches these by object name, so their names must match
    /// the values in BoneMappings; null entries are skipped.
    /// </summary>
    public Transform[] baseBodyBones = Array.Empty<Transform>();

    public static readonly Dictionary<ClothingItemParent, string> BoneMappings = new()
    {
        [ClothingItemParent.Hips] = "mixamorig:Hips",
        [ClothingItemParent.Spine] = "mixamorig:Spine",
        [ClothingItemParent.Chest] = "mixamorig:Spine1",
        [ClothingItemParent.UpperChest] = "mixamorig:Spine2",
        [ClothingItemParent.Neck] = "mixamorig:Neck",
        [ClothingItemParent.Head] = "mixamorig:Head",
        [ClothingItemParent.LeftShoulder] = "mixamorig:LeftShoulder",
        [ClothingItemParent.LeftUpperArm] = "mixamorig:LeftArm",
        [ClothingItemParent.LeftLowerArm] = "mixamorig:LeftForeArm",
        [ClothingItemParent.LeftHand] = "mixamorig:LeftHand",
        [ClothingItemParent.RightShoulder] = "mixamorig:RightShoulder",
        [ClothingItemParent.RightUpperArm] = "mixamorig:RightArm",
        [ClothingItemParent.RightLowerArm] = "mixamorig:RightForeArm",
        [ClothingItemParent.RightHand] = "mixamorig:RightHand",
        [ClothingItemParent.LeftThumbFinger] = "mixamorig:LeftHandThumb1",
        [ClothingItemParent.LeftIndexFinger] = "mixamorig:LeftHandIndex1",
        [ClothingItemParent.LeftMiddleFinger] = "mixamorig:LeftHandMiddle1",
        [ClothingItemParent.LeftRingFinger] = "mixamorig:LeftHandRing1",
        [ClothingItemParent.LeftLittleFinger] = "mixamorig:LeftHandPinky1",
        [ClothingItemParent.RightThumbFinger] = "mixamorig:RightHandThumb1",
        [ClothingItemParent.RightIndexFinger] = "mixamorig:RightHandIndex1",
        [ClothingItemParent.RightMiddleFinger] = "mixamorig:RightHandMiddle1",
        [ClothingItemParent.RightRingFinger] = "mixamorig:RightHandRing1",
        [ClothingItemParent.RightLittleFinger] = "mixamorig:RightHandPinky1",
    };

    /// <summary>
    /// Filled once the garment and its accessory have been spawned, and emptied by
    /// RemoveClothingNow. A key here makes AttachClothing take the old garment off first.
    /// </summary>
    public SerializableDictionary<ClothingItemType, CosmeticBundle> clothingItems = new();
    /// <summary>
    /// Accessories picked for themselves or listed in an outfit's accessory slots. One that comes
    /// with a garment lives in that garment's bundle instead and leaves with it.
    /// </summary>
    public SerializableDictionary<AccessoryType, CosmeticItem> accessoryItems = new();
    /// <summary>
    /// Entry 0 is the body's own item, which RemoveAllClothing spares; spawned pieces are added
    /// behind it.
    /// </summary>
    public List<CosmeticItem> AllCustomizables = new();
    /// <summary>
    /// The last garment attached outside a premade outfit. Picking it again is ignored, so removal
    /// sets this to null to let the same garment be put back on.
    /// </summary>
    public ClothingSO? lastClothingitem;
    public AccessorySO? lastAccessoryItem;
    /// <summary>
    /// The renderer of a worn top that allows an overtop; null when the top forbids one or has been
    /// taken out of the outfit.
    /// </summary>
    public SkinnedMeshRenderer? smr_top;
    public OutfitSO? PremadeOutfit;
    /// <summary>
    /// While true, AttachOutfit rebuilds a premade outfit even when it is the one already worn.
    /// </summary>
    public bool isInitializing;

    public RenderTexture? splatRT;
    public Material? splatMat;
    public Color SplatColor = new(0.1f, 0.07f, 0.05f, 1f);

    public Material? SharedBodyMat, SharedEyeLidMat, SharedMouthMat, SharedEyeMat;
    public Texture2D? faceTextureRef;

    public Color DefaultPrimaryColor = Color.white;
    public Color DefaultSecondaryColor = Color.white;
    public Color DefaultTertiaryColor = Color.white;
    public Color DefaultQuaternaryColor = Color.white;
    public Color SkinTone = new(1f, 0.8f, 0.6f, 1f);

    // Rebuilding the working outfit attaches every filled slot; the single-pick tests do not apply to it.
    private int _rebuilding;
    // Cloth objects moved onto the rig root by attached pieces; they outlive the bake and go with the next rebuild.
    private readonly List<SceneObject> _detachedCloth = new();

    /// <summary>
    /// Null when there is no live database, which is why callers use a null-conditional call or
    /// test it first.
    /// </summary>
    private static CosmeticDatabase? Cache => Exists(CosmeticDatabase.Instance) ? CosmeticDatabase.Instance : null;

    // ---- slots ----

    private Material? ClothingMaterial(ClothingItemType type) => type switch
    {
        ClothingItemType.Top => TopSharedMaterial,
        ClothingItemType.Bottom => BottomSharedMaterial,
        ClothingItemType.Feet => FeetSharedMaterial,
        ClothingItemType.Hands => HandsSharedMaterial,
        ClothingItemType.Overtop => OverTopSharedMaterial,
        _ => null,
    };

    /// <summary>
    /// Null means the type has no slot: AttachAccessory still hangs the piece on the body, but
    /// neither enters it in the outfit nor gives it a material.
    /// </summary>
    private Material? AccessoryMaterial(AccessoryType type) => type switch
    {
        AccessoryType.head => HeadAccessorySharedMaterial,
        AccessoryType.Face => FaceAccessorySharedMaterial,
        AccessoryType.Neck => NeckAccessorySharedMaterial,
        AccessoryType.LeftHand => LeftHandAccessorySharedMaterial,
        AccessoryType.RightHand => RightHandAccessorySharedMaterial,
        AccessoryType.Back => BackAccessorySharedMaterial,
        _ => null,
    };

    /// <summary>The material of a slot by its index (0 to 10), or null.</summary>
    private Material? SlotMaterial(int index) => index switch
    {
        0 => TopSharedMaterial, 1 => BottomSharedMaterial, 2 => FeetSharedMaterial, 3 => OverTopSharedMaterial, 4 => HandsSharedMaterial,
        5 => HeadAccessorySharedMaterial, 6 => NeckAccessorySharedMaterial, 7 => FaceAccessorySharedMaterial,
        8 => LeftHandAccessorySharedMaterial, 9 => RightHandAccessorySharedMaterial, 10 => BackAccessorySharedMaterial,
        _ => null,
    };

    /// <summary>The working outfit's item in a slot by its index (0 to 10), or null.</summary>
    private CosmeticSO? SlotItem(int index)
    {
        // The numbering must stay the same as in SlotMaterial: index 3 is the overtop in both and
        // index 4 the hands, although the clothing enum may be ordered otherwise.
        var o = CurrentOutfit;
        if (o == null) return null;
        return index switch
        {
            0 => o.Top, 1 => o.Bottom, 2 => o.Feet, 3 => o.OverTop, 4 => o.Hand, 5 => o.HeadAccessory, 6 => o.NeckAccessory,
            7 => o.FaceAccessory, 8 => o.LeftHandAccessory, 9 => o.RightHandAccessory, 10 => o.BackAccessory,
            _ => null,
        };
    }

    /// <summary>
    /// Null covers three cases alike: no working outfit, an empty slot, and a type without a slot.
    /// </summary>
    private ClothingSO? GetClothingSlot(ClothingItemType type) => CurrentOutfit == null ? null : type switch
    {
        ClothingItemType.Top => CurrentOutfit.Top,
        ClothingItemType.Bottom => CurrentOutfit.Bottom,
        ClothingItemType.Feet => CurrentOutfit.Feet,
        ClothingItemType.Hands => CurrentOutfit.Hand,
        ClothingItemType.Overtop => CurrentOutfit.OverTop,
        _ => null,
    };

    /// <summary>
    /// CurrentOutfit must not be null here; callers check it beforehand. A type without a slot is
    /// ignored.
    /// </summary>
    private void SetClothingSlot(ClothingItemType type, ClothingSO? value)
    {
        var o = CurrentOutfit!;
        switch (type)
        {
            case ClothingItemType.Top: o.Top = value; break;
            case ClothingItemType.Bottom: o.Bottom = value; break;
            case ClothingItemType.Feet: o.Feet = value; break;
            case ClothingItemType.Hands: o.Hand = value; break;
            case ClothingItemType.Overtop: o.OverTop = value; break;
        }
    }

    private AccessorySO? GetAccessorySlot(AccessoryType type) => CurrentOutfit == null ? null : type switch
    {
        AccessoryType.head => CurrentOutfit.HeadAccessory,
        AccessoryType.Face => CurrentOutfit.FaceAccessory,
        AccessoryType.Neck => CurrentOutfit.NeckAccessory,
        AccessoryType.LeftHand => CurrentOutfit.LeftHandAccessory,
        AccessoryType.RightHand => CurrentOutfit.RightHandAccessory,
        AccessoryType.Back => CurrentOutfit.BackAccessory,
        _ => null,
    };

    /// <summary>
    /// Writes the asset reference alone. Spawned objects and cache users are handled by the
    /// callers, which must give back the old item's user before overwriting it.
    /// </summary>
    private void SetAccessorySlot(AccessoryType type, AccessorySO? value)
    {
        var o = CurrentOutfit!;
        switch (type)
        {
            case AccessoryType.head: o.HeadAccessory = value; break;
            case AccessoryType.Face: o.FaceAccessory = value; break;
            case AccessoryType.Neck: o.NeckAccessory = value; break;
            case AccessoryType.LeftHand: o.LeftHandAccessory = value; break;
            case AccessoryType.RightHand: o.RightHandAccessory = value; break;
            case AccessoryType.Back: o.BackAccessory = value; break;
        }
    }

    // ---- bones ----

    /// <summary>The transform a piece hangs under: this object for <c>Default</c>, else the mapped body bone, or null.</summary>
    public Transform? ClothingItemParentToCharcterBone(ClothingItemParent clothingItemParent)
    {
        if (clothingItemParent == ClothingItemParent.Default) return transform;
        if (!BoneMappings.TryGetValue(clothingItemParent, out var bone)) return null;
        // LeftHand, for example, maps to "mixamorig:LeftHand", and the first bone object of
        // exactly that name is returned. The null result for a missing bone lets SpawnPiece fall
        // back to this object.
        foreach (var t in baseBodyBones)
            if (t != null && t.gameObject.name == bone) return t;
        return null;
    }

    /// <summary>The body renderer's bones become the un-baked body's (an editor tool).</summary>
    public void FixBaseMeshBones()
    {
        if (smr_TargetCharacter != null) smr_TargetCharacter.bones = baseBodyBones;
    }

    /// <summary>
    /// Tells materials made at run time by their name: "Skin (Instance)" and an empty name give
    /// true, "Skin" and a null material give false. The comparison is case-sensitive.
    /// </summary>
    public static bool IsRuntimeMaterial(Material? mat)
        => mat != null && (mat.name.Length == 0 || mat.name.EndsWith("(Instance)", StringComparison.Ordinal));

    // ---- attaching ----

    public async Task AttachCosmetic(CosmeticSO cosmetic, bool isPremade)
    {
        if (!Exists(cosmetic)) return;
        switch (cosmetic)
        {
            // Passing false marks this as a pick of its own, so the item is entered in the working
            // outfit and a worn premade outfit is broken up.
            case AccessorySO a: await AttachAccessory(a, false); break;
            case ClothingSO c: await AttachClothing(c, false); break;
            case OutfitSO o:
                // A premade outfit picked from the shop holds its own cache user while it is worn.
                if (isPremade && !ReferenceEquals(o, PremadeOutfit)) await TakeUser(o);
                await AttachOutfit(o, isPremade);
                break;
            case TextureSplatSO s: await AttachTextureSplat(s, false); break;
        }
    }

    /// <summary>
    /// A piece of the asset: the loader's instance of its template under the parent bone, kept inactive, and a
    /// copy of it that is the piece. A parent bone that does not exist puts the piece on this object (logged).
    /// </summary>
    private async Task<CosmeticItem> SpawnPiece(CosmeticSO asset, Template? template, ClothingItemParent targetParent)
    {
        var parent = ClothingItemParentToCharcterBone(targetParent);
        if (parent == null)
        {
            Log.Warning($"Cosmetic '{asset.name}' hangs under {targetParent}, which this character has no bone for; it is put on '{name}' instead.");
            parent = transform;
        }
        if (template == null) throw new InvalidOperationException($"Cosmetic '{asset.name}' has no template to spawn.");
        var handle = AssetCatalog.InstantiateAsync(template.Name, parent);
        var instance = await handle;
        if (instance == null) throw new InvalidOperationException($"The template of cosmetic '{asset.name}' could not be instantiated: {handle.Error}");
        // The copy is made before the loader's instance is switched off, so that it does not start
        // out inactive.
        var copy = Instantiate(instance, parent);
        instance.SetActive(false);
        var piece = copy?.GetComponent<CosmeticItem>();
        if (piece == null)
        {
            // Both objects already exist at this point, so both are given up before throwing;
            // otherwise they would stay under the bone with nothing referring to them.
            AssetCatalog.ReleaseInstance(instance);
            if (copy != null) Destroy(copy);
            throw new InvalidOperationException($"The template of cosmetic '{asset.name}' carries no CosmeticItem.");
        }
        // The piece carries the loader's instance with it, so ReleasePiece can release both
        // together.
        piece.Handle = new CosmeticHandle(instance);
        return piece;
    }

    /// <summary>
    /// Returns from the premade outfit to the working one. PremadeOutfit becomes null before the
    /// rebuild, so the attach calls inside it do not come back here.
    /// </summary>
    private async Task BreakUpPremadeOnAttach()
    {
        PremadeOutfit = ReleasePremade();
        lastClothingitem = null;
        await AttachOutfit(CurrentOutfit!, false);
    }

    public async Task AttachClothing(ClothingSO clothing, bool isFromOutfit)
    {
        if (CurrentOutfit == null || !Exists(clothing)) return;
        // True for a pick made outside a rebuild. Such a pick is tested for repeats and takes a
        // cache user; a rebuild must do neither, because its items are already equipped and held.
        bool single = !isFromOutfit && _rebuilding == 0;
        if (!isFromOutfit && Exists(PremadeOutfit)) await BreakUpPremadeOnAttach();
        // A pick is dropped if it repeats the last garment, or if an accessory was attached last
        // and the outfit already holds this garment. The && binds tighter than the ||, so the
        // accessory test belongs to the second case alone.
        if (single && (ReferenceEquals(lastClothingitem, clothing) || Exists(lastAccessoryItem) && CurrentOutfit.IsEquipped(clothing))) return;

        SetClothingColorFromDefault(clothing);
        // Removing with true also clears the outfit slot and returns the old garment's cache user,
        // which must happen before the new garment is written there.
        if (clothingItems.ContainsKey(clothing.Type)) await RemoveClothing(clothing.Type, true);
        // A single pick holds its own cache user for as long as the slot holds it.
        if (single) await TakeUser(clothing);

        var bundle = new CosmeticBundle();
        var piece = await SpawnPiece(clothing, clothing.cosmeticItemRef, clothing.TargetParent);
        DetachCloth(piece);
        piece.SetUpColliders();
        SetBlendShapesForNewClothes(piece.ClothItem);
        bundle.Items.Add(piece);
        AllCustomizables.Add(piece);
        // A dynamic garment has bones of its own, which are joined to the body's rig. Others take
        // over the body's bone array as it is; skin weights refer to bones by index, so their
        // meshes must use the body's bone order.
        if (clothing.IsDynamic) CombineRigWithSharedBones(smr_TargetCharacter!, piece.ClothItem!);
        else if (piece.ClothItem != null && smr_TargetCharacter != null)
        {
            piece.ClothItem.bones = smr_TargetCharacter.bones;
            piece.ClothItem.rootBone = smr_TargetCharacter.rootBone;
        }
        CosmeticItem? extra = null;
        // The accessory is put into the same bundle, so taking the garment off later removes both.
        if (Exists(clothing.ClothAccessory)) extra = await AttachClothingAccessory(clothing.ClothAccessory!, bundle.Items);
        clothingItems[clothing.Type] = bundle;
        if (!isFromOutfit) lastClothingitem = clothing;

        if (clothing.Type == ClothingItemType.Top)
        {
            if (clothing.AllowOverTop) smr_top = piece.ClothItem;
            else
            {
                smr_top = null;
                // A top that forbids an overtop takes the one in the working outfit off, slot and
                // cache user included.
                if (Exists(CurrentOutfit.OverTop)) await RemoveClothing(ClothingItemType.Overtop, true);
            }
        }
        var mat = ClothingMaterial(clothing.Type);
        // A type without a slot material ends here: its piece is spawned and tracked, but no
        // outfit slot is written.
        if (mat == null) return;
        // Pieces of a premade outfit skip this, which keeps the player's own choice in the slot
        // for when the premade outfit is broken up.
        if (!isFromOutfit) SetClothingSlot(clothing.Type, clothing);
        UseSlotMaterial(piece.ClothItem, mat);
        if (extra != null) UseSlotMaterial(extra.ClothItem, mat);
        await SetMaterialTexture(mat, clothing.TextureMapId);
        await SetMaterialRHM(mat, clothing.RHM_MapId);
        SetMaterialColors(mat, clothing.AvailableCustomColors);
    }

    /// <summary>Every material slot of the piece draws with the slot's material.</summary>
    private static void UseSlotMaterial(SkinnedMeshRenderer? r, Material mat)
    {
        if (r == null) return;
        // A mesh with three submeshes gets an array of three references to the same material; a
        // missing or empty mesh still gets one.
        int n = Math.Max(1, r.sharedMesh?.subMeshCount ?? 1);
        var mats = new Material?[n];
        Array.Fill(mats, mat);
        r.sharedMaterials = mats;
    }

    public async Task AttachAccessory(AccessorySO accessory, bool isFromOutfit)
    {
        if (CurrentOutfit == null || !Exists(accessory)) return;
        bool single = !isFromOutfit && _rebuilding == 0;
        if (!isFromOutfit && Exists(PremadeOutfit)) await BreakUpPremadeOnAttach();
        // Follows the garment test, except that both cases look at lastAccessoryItem: the same
        // accessory again, or one already equipped while some accessory was the last attached.
        if (single && (ReferenceEquals(lastAccessoryItem, accessory) || Exists(lastAccessoryItem) && CurrentOutfit.IsEquipped(accessory))) return;

        SetClothingColorFromDefault(accessory);
        if (accessoryItems.ContainsKey(accessory.Type)) await RemoveAccessory(accessory.Type, true);
        // A garment in the working outfit that brings its own accessory of this type would share
        // the place with the new one, so each clothing slot is checked and such a garment is taken
        // off whole.
        RemoveExtraAccessoryIfNeedBe(CurrentOutfit.Top, accessory.Type);
        RemoveExtraAccessoryIfNeedBe(CurrentOutfit.Bottom, accessory.Type);
        RemoveExtraAccessoryIfNeedBe(CurrentOutfit.Feet, accessory.Type);
        RemoveExtraAccessoryIfNeedBe(CurrentOutfit.Hand, accessory.Type);
        RemoveExtraAccessoryIfNeedBe(CurrentOutfit.OverTop, accessory.Type);
        if (single) await TakeUser(accessory);

        var piece = await SpawnPiece(accessory, accessory.cosmeticItemRef, accessory.TargetParent);
        DetachCloth(piece);
        AllCustomizables.Add(piece);
        piece.SetUpColliders();
        accessoryItems[accessory.Type] = piece;
        // Only a dynamic accessory is joined to the rig; any other simply follows the parent bone
        // it was spawned under.
        if (accessory.IsDynamic) CombineRigWithSharedBones(smr_TargetCharacter!, piece.ClothItem!);
        SetBlendShapesForNewClothes(piece.ClothItem);
        if (!isFromOutfit) lastAccessoryItem = accessory;

        var mat = AccessoryMaterial(accessory.Type);
        if (mat != null)
        {
            if (!isFromOutfit) SetAccessorySlot(accessory.Type, accessory);
            UseSlotMaterial(piece.ClothItem, mat);
            await SetMaterialTexture(mat, accessory.TextureMapId);
            await SetMaterialRHM(mat, accessory.RHM_MapId);
            SetMaterialColors(mat, accessory.AvailableCustomColors);
        }
        PremadeOutfit = null;
    }

    public void RemoveExtraAccessoryIfNeedBe(ClothingSO? cloth, AccessoryType type)
    {
        if (!Exists(cloth) || !Exists(cloth!.ClothAccessory) || cloth.ClothAccessory!.Type != type) return;
        // Forgetting the last garment lets the player pick this one again straight away.
        lastClothingitem = null;
        // With no premade outfit worn, BreakUpPremadeOnRemoval finishes at once, so the garment is
        // already off when this call returns, although the task is not awaited.
        RemoveClothing(cloth.Type, true).Forget($"Taking '{cloth.name}' off");
    }

    /// <summary>
    /// The piece belongs to the garment's bundle and is not entered in accessoryItems or in an
    /// outfit slot. It is returned so that AttachClothing can give it the garment's material.
    /// </summary>
    public async Task<CosmeticItem> AttachClothingAccessory(AccessorySO accessory, List<CosmeticItem> spawnedItems)
    {
        // An accessory worn on its own in the same place makes way first, and it leaves the
        // working outfit too.
        if (accessoryItems.ContainsKey(accessory.Type))
        {
            lastAccessoryItem = null;
            await RemoveAccessory(accessory.Type, true);
        }
        var piece = await SpawnPiece(accessory, accessory.cosmeticItemRef, accessory.TargetParent);
        DetachCloth(piece);
        AllCustomizables.Add(piece);
        spawnedItems.Add(piece);
        SetBlendShapesForNewClothes(piece.ClothItem);
        piece.SetUpColliders();
        return piece;
    }

    public async Task AttachOutfit(OutfitSO outfit, bool isFromOutfit)
    {
        if (!Exists(outfit) || CurrentOutfit == null) return;
        // Putting on the premade outfit that is already worn changes nothing, except during
        // initialisation, when its pieces still have to be spawned.
        if (isFromOutfit && ReferenceEquals(outfit, PremadeOutfit) && !isInitializing) return;
        // False leaves the assets in the slots. That matters when the outfit is CurrentOutfit
        // itself, since the lines below read what to attach from those very slots.
        RemoveAllClothing(false);
        // A counter rather than a flag, because rebuilds await and can overlap: with two running,
        // the first to finish lowers it from 2 to 1 and the other still counts as a rebuild.
        _rebuilding++;
        try
        {
            // The top must come before the overtop. When CurrentOutfit is rebuilt and its top
            // forbids an overtop, AttachClothing empties that slot, so the next line finds nothing
            // to attach.
            if (Exists(outfit.Top)) await AttachClothing(outfit.Top!, isFromOutfit);
            if (Exists(outfit.OverTop)) await AttachClothing(outfit.OverTop!, isFromOutfit);
            if (Exists(outfit.Bottom)) await AttachClothing(outfit.Bottom!, isFromOutfit);
            if (Exists(outfit.Feet)) await AttachClothing(outfit.Feet!, isFromOutfit);
            if (Exists(outfit.Hand)) await AttachClothing(outfit.Hand!, isFromOutfit);
            if (Exists(outfit.HeadAccessory)) await AttachAccessory(outfit.HeadAccessory!, isFromOutfit);
            if (Exists(outfit.FaceAccessory)) await AttachAccessory(outfit.FaceAccessory!, isFromOutfit);
            if (Exists(outfit.NeckAccessory)) await AttachAccessory(outfit.NeckAccessory!, isFromOutfit);
            if (Exists(outfit.LeftHandAccessory)) await AttachAccessory(outfit.LeftHandAccessory!, isFromOutfit);
            if (Exists(outfit.RightHandAccessory)) await AttachAccessory(outfit.RightHandAccessory!, isFromOutfit);
            if (Exists(outfit.BackAccessory)) await AttachAccessory(outfit.BackAccessory!, isFromOutfit);
        }
        finally { _rebuilding--; }
        await SetSplatTexturesToOutfit(outfit, isFromOutfit);
        CurrentOutfit.PreMadeOutfit = null;
        if (isFromOutfit)
        {
            if (!ReferenceEquals(PremadeOutfit, outfit)) ReleasePremade();
            CurrentOutfit.PreMadeOutfit = outfit;
            PremadeOutfit = outfit;
            // With both last picks cleared, the next single pick passes the repeat tests.
            lastAccessoryItem = null;
            lastClothingitem = null;
        }
    }

    // ---- removing ----

    private async Task BreakUpPremadeOnRemoval()
    {
        // Both references are cleared below before the rebuild, so a removal made inside it stops
        // at this test instead of starting another rebuild.
        if (!Exists(CurrentOutfit!.PreMadeOutfit) && !Exists(PremadeOutfit)) return;
        ReleasePremade();
        CurrentOutfit.PreMadeOutfit = null;
        PremadeOutfit = null;
        await AttachOutfit(CurrentOutfit, false);
    }

    /// <summary>Gives the worn premade outfit's cache user back; returns null for the caller to store.</summary>
    private OutfitSO? ReleasePremade()
    {
        if (Exists(PremadeOutfit)) Cache?.UnloadCosmetic(PremadeOutfit!.name);
        return null;
    }

    /// <summary>
    /// A piece's cloth moves onto the rig root, so its bones outlive the piece when the bake merges it into the
    /// body (the piece's release takes it along).
    /// </summary>
    private void DetachCloth(CosmeticItem piece)
    {
        if (!piece.GetClothSimTransform(out var clothTransform) || clothTransform == null) return;
        // The rig root is the parent of the hips bone. If the body has no hips bone or it has no
        // parent, the cloth stays under its piece.
        var rigRoot = ClothingItemParentToCharcterBone(ClothingItemParent.Hips)?.parent;
        if (rigRoot == null) return;
        // True keeps the cloth's world position, so it does not jump when its parent changes.
        clothTransform.SetParent(rigRoot, true);
        _detachedCloth.Add(clothTransform.gameObject);
    }

    /// <summary>Destroys a piece and its loader instance; a piece the bake already destroyed is skipped.</summary>
    private void ReleasePiece(CosmeticItem? piece)
    {
        if (!Exists(piece)) return;
        // Cloth moved onto the rig root goes with its piece.
        if (piece!.GetClothSimTransform(out var cloth) && cloth != null && !IsUnder(cloth, piece.transform))
        {
            _detachedCloth.Remove(cloth.gameObject);
            Destroy(cloth.gameObject);
        }
        piece.Handle.Release();
        Destroy(piece.gameObject);
    }

    /// <summary>
    /// Walks up the parents and counts the transform itself, so t equal to ancestor gives true.
    /// </summary>
    private static bool IsUnder(Transform t, Transform ancestor)
    {
        for (var p = t; p != null; p = p.parent) if (ReferenceEquals(p, ancestor)) return true;
        return false;
    }

    public async Task RemoveClothing(ClothingItemType clothingType, bool removeFromOutfit)
    {
        if (CurrentOutfit == null) return;
        // Rebuilding comes first: the slot is then emptied in the player's own outfit, and the
        // rest of that outfit is what remains on the body.
        await BreakUpPremadeOnRemoval();
        RemoveClothingNow(clothingType, removeFromOutfit);
    }

    /// <summary>
    /// The part of a removal that does not wait. RemoveAllClothing calls it directly, so that it
    /// does not trigger the rebuild in BreakUpPremadeOnRemoval.
    /// </summary>
    private void RemoveClothingNow(ClothingItemType clothingType, bool removeFromOutfit)
    {
        if (clothingItems.TryGetValue(clothingType, out var bundle) && bundle != null)
        {
            foreach (var piece in bundle.Items)
            {
                if (piece == null) continue;
                ReleasePiece(piece);
                AllCustomizables.Remove(piece);
                piece.ClothItem = null;
            }
            clothingItems.Remove(clothingType);
            lastClothingitem = null;
        }
        RemoveNullClothes();
        // Without removal from the outfit, the slot keeps its asset and its cache user, ready for
        // a rebuild.
        if (!removeFromOutfit) return;
        // In a swap of top A for top B, A's user is given back here and the slot becomes null;
        // AttachClothing then takes B's user and writes B into the slot.
        var held = GetClothingSlot(clothingType);
        if (Exists(held)) Cache?.UnloadCosmetic(held!.name);
        SetClothingSlot(clothingType, null);
        if (clothingType == ClothingItemType.Top) smr_top = null;
    }

    public async Task RemoveAccessory(AccessoryType accessoryType, bool removeFromOutfit)
    {
        if (CurrentOutfit == null) return;
        await BreakUpPremadeOnRemoval();
        RemoveAccessoryNow(accessoryType, removeFromOutfit);
    }

    private void RemoveAccessoryNow(AccessoryType accessoryType, bool removeFromOutfit)
    {
        if (accessoryItems.TryGetValue(accessoryType, out var piece))
        {
            ReleasePiece(piece);
            // Unlike garments, accessories are not removed from AllCustomizables by hand: the null
            // ClothItem makes RemoveNullClothes drop the entry, even if the destroyed object still
            // exists for the rest of the frame.
            if (piece != null) piece.ClothItem = null;
            accessoryItems.Remove(accessoryType);
            lastAccessoryItem = null;
        }
        RemoveNullClothes();
        if (!removeFromOutfit) return;
        var held = GetAccessorySlot(accessoryType);
        if (Exists(held)) Cache?.UnloadCosmetic(held!.name);
        SetAccessorySlot(accessoryType, null);
    }

    /// <summary>
    /// Takes every piece off at once, directly: a worn premade outfit is left as it is and the removal is
    /// complete when this returns. The body's own item (entry 0) stays.
    /// </summary>
    public void RemoveAllClothing(bool removeFromOutfit)
    {
        RemoveNullClothes();
        // The keys are copied because each removal changes the dictionary being walked.
        foreach (var type in new List<ClothingItemType>(clothingItems.Keys)) RemoveClothingNow(type, removeFromOutfit);
        foreach (var type in new List<AccessoryType>(accessoryItems.Keys)) RemoveAccessoryNow(type, removeFromOutfit);
        // Catches pieces that no slot dictionary refers to. Counting down keeps the remaining
        // indexes valid: with four entries, 3, 2 and 1 go and 0 stays.
        for (int i = AllCustomizables.Count - 1; i >= 1; i--)
        {
            ReleasePiece(AllCustomizables[i]);
            AllCustomizables.RemoveAt(i);
        }
        RemoveNullClothes();
        accessoryItems.Clear();
        clothingItems.Clear();
    }

    public void RemoveCosmetic(CosmeticSO cosmetic)
    {
        if (!Exists(cosmetic) || CurrentOutfit == null) return;
        // Clothing and accessories are removed by type, so whatever fills that slot comes off,
        // even if it is not the item passed in.
        if (cosmetic is AccessorySO a && CurrentOutfit.AccessoryTypeExsits(a.Type))
            RemoveAccessory(a.Type, true).Forget($"Taking '{a.name}' off");
        else if (cosmetic is ClothingSO c && CurrentOutfit.ClothingTypeExsits(c.Type))
            RemoveClothing(c.Type, true).Forget($"Taking '{c.name}' off");
        else if (cosmetic is TextureSplatSO s && CurrentOutfit.SplatTypeExsits(s.SplatType))
        {
            // Here the very splat must be in the list. If another splat of its type is held,
            // Remove returns false and no cache user is given back, though the repaint still runs.
            if (CurrentOutfit.TextureSplats.Remove(s)) Cache?.UnloadCosmetic(s.name);
            SetSplatTexturesToOutfit(CurrentOutfit, false).Forget("Repainting the splats");
        }
    }

    /// <summary>
    /// An entry needs both a live object and a ClothItem to stay. This applies to the body's entry
    /// too: without its ClothItem it would drop out, and the next piece would move to index 0,
    /// which RemoveAllClothing spares.
    /// </summary>
    public void RemoveNullClothes() => AllCustomizables.RemoveAll(c => !Exists(c) || !Exists(c.ClothItem));

    public void DestroyClothingObjects(List<SkinnedMeshRenderer> clothingToRemove)
    {
        for (int i = clothingToRemove.Count - 1; i >= 0; i--)
        {
            var r = clothingToRemove[i];
            if (Exists(r)) Destroy(r.gameObject);
        }
        // Destroyed objects can still count as existing until the frame ends, so the lists are
        // cleaned on the next frame.
        CleanupNextFrame().Forget("Cleaning up the baked pieces");
    }

    public async Task CleanupNextFrame()
    {
        // The token ends the wait if this component is destroyed first, so the lists are then left
        // untouched.
        await Engine.Async.GameTask.NextFrame(destroyCancellationToken);
        RemoveNullClothes();
        // Bundles stay in the dictionary even when this empties them, so their slots still count
        // as filled and a later attach clears them through RemoveClothing.
        foreach (var pair in clothingItems) pair.Value?.Items.RemoveAll(x => !Exists(x));
    }

    /// <summary>One more cache user of a cosmetic (a pick of it); nothing without a cache.</summary>
    private static async Task TakeUser(CosmeticSO cosmetic)
    {
        var db = Cache;
        // The returned asset is not needed; the call is made for the user it adds, which
        // UnloadCosmetic with the same name later gives back.
        if (db != null) await db.GetCosmetic<CosmeticSO>(cosmetic.name);
    }
}
