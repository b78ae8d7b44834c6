using Brenvik.Content.Character;
using Brenvik.Content.Cosmetics;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.Events.DataAssets;
using Engine.Animation;
using Engine.Async;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.NPCs;

/// <summary>
/// The clothes the city's people wear. Each template's outfit is put on a hidden stand-in through the same
/// pieces and look manager as the player's, and baked once into one skinned mesh; every NPC of the template then
/// wears that mesh on its own rig, in one of a few colourways (clothes and skin), so NPCs of one colourway share
/// their materials and are drawn together. Until the bake is done an NPC wears its painted body.
/// </summary>
public static class NPCOutfits
{
    /// <summary>Colourways per template.</summary>
    public const int Colourways = 6;

    /// <summary>What a template wears: its slots (the saved-look keys) and its build.</summary>
    public readonly record struct Outfit(Dictionary<string, string> Slots, float Fat, float Muscle);

    /// <summary>The outfits by template name.</summary>
    public static readonly IReadOnlyDictionary<string, Outfit> Outfits = new Dictionary<string, Outfit>
    {
        ["NPC_A"] = new(new() { ["Top"] = "Top_Tee", ["Bottom"] = "Bottom_Jeans", ["Feet"] = "Feet_Sneakers", ["HeadAccessory"] = "Head_Cap" }, Fat: 20f, Muscle: 30f),
        ["NPC_B"] = new(new() { ["Top"] = "Top_Hoodie", ["Bottom"] = "Bottom_Joggers", ["Feet"] = "Feet_Boots", ["FaceAccessory"] = "Face_Glasses", ["BackAccessory"] = "Back_Pack" }, Fat: 55f, Muscle: 15f),
    };

    /// <summary>One template's baked look: the mesh, the materials it was baked with, and its bones by name.</summary>
    public sealed class BakedLook
    {
        public required Mesh Mesh;
        public required Material?[] Materials;
        public required string?[] BoneNames;
        public required string? RootBoneName;
        internal readonly Material?[]?[] ColourwayMaterials = new Material?[Colourways][];
    }

    private sealed class Bake
    {
        public SceneObject Stand = null!;
        public Task<BakedLook?> Look = null!;
    }

    private static readonly Dictionary<string, Bake> _bakes = new();

    static NPCOutfits() => FrameLoop.Resetting += () => _bakes.Clear();

    /// <summary>
    /// The baked look of <paramref name="template"/>, baking it on first call (in the current scene). Null when the
    /// template has no outfit, the scene has no cosmetic cache, or the bake fails (logged).
    /// </summary>
    public static Task<BakedLook?> For(string template)
    {
        if (_bakes.TryGetValue(template, out var b) && EngineObject.Exists(b.Stand)) return b.Look;
        if (!Outfits.TryGetValue(template, out var outfit)) return Task.FromResult<BakedLook?>(null);
        if (!EngineObject.Exists(CosmeticDatabase.Instance))
        {
            Log.Info($"No cosmetic cache in this scene: the people of '{template}' keep their painted bodies.");
            return Task.FromResult<BakedLook?>(null);
        }
        b = new Bake();
        b.Look = Start(template, outfit, b);
        _bakes[template] = b;
        return b.Look;
    }

    private static Task<BakedLook?> Start(string template, Outfit outfit, Bake bake)
    {
        // A channel and working outfit of the stand-in's own: nothing of the player's look is read or written.
        var channel = DataAsset.CreateInstance<CustomizationSystemEventChannel>("NPC Look " + template);
        channel.OnInitializeUI = DataAsset.CreateInstance<VoidEventChannelSO>("NPC Look Ready");
        var finished = DataAsset.CreateInstance<VoidEventChannelSO>("NPC Look Baked");
        channel.OnFinishCustomizationSession = finished;
        NewGameLook.Apply(channel);
        LookShowcase.Wear(channel, outfit.Slots, Array.Empty<(string, Color)>());
        channel.CustomizedCharacterValues["Fat"] = outfit.Fat;
        channel.CustomizedCharacterValues["Muscle"] = outfit.Muscle;

        var stand = new SceneObject($"NPC Look Stand ({template})");
        stand.transform.position = new System.Numerics.Vector3(0f, -200f, 0f);
        bake.Stand = stand;
        var model = CharacterAnimator.BuildModel(stand.transform);
        model.GetComponent<Animator>()!.enabled = false;
        var manager = CustomizationObjects.AddLookManager(model);
        manager.CustomizationData = channel;
        manager.CurrentOutfit = DataAsset.CreateInstance<OutfitSO>("NPC Outfit " + template);
        manager.RequestSaveAfterBake = false;
        var body = manager.smr_TargetCharacter;
        var done = new TaskCompletionSource<BakedLook?>();
        finished.OnEventRaised += () =>
        {
            if (done.Task.IsCompleted) return;
            if (body == null || !EngineObject.Exists(body) || body.sharedMesh == null || manager.IsBaking || ReferenceEquals(body.sharedMesh, CharacterBody.Mesh))
            {
                Log.Warning($"The outfit of '{template}' did not bake; its people keep their painted bodies.");
                done.TrySetResult(null);
                return;
            }
            body.forceRenderingOff = true;
            var bones = body.bones;
            done.TrySetResult(new BakedLook
            {
                Mesh = body.sharedMesh,
                Materials = body.sharedMaterials,
                BoneNames = bones.Select(t => t?.gameObject.name).ToArray(),
                RootBoneName = body.rootBone?.gameObject.name,
            });
        };
        return done.Task;
    }

    /// <summary>The materials of colourway <paramref name="colourway"/>: the baked ones recoloured, made once and shared.</summary>
    public static Material?[] MaterialsFor(BakedLook look, int colourway)
    {
        colourway = ((colourway % Colourways) + Colourways) % Colourways;
        if (look.ColourwayMaterials[colourway] is { } made) return made;
        var skin = NPCBody.SkinTones[(colourway * 5 + 1) % NPCBody.SkinTones.Length];
        var result = new Material?[look.Materials.Length];
        int slot = 0;
        for (int i = 0; i < result.Length; i++)
        {
            var source = look.Materials[i];
            if (source == null) continue;
            var m = new Material(source) { name = $"{source.name} ({colourway})" };
            if (ReferenceEquals(source.shader, CosmeticShaders.Slot))
            {
                var clothes = NPCBody.Clothes;
                m.SetColor(CosmeticShaders.PrimaryColor, clothes[(colourway * 3 + slot * 7) % clothes.Length]);
                m.SetColor(CosmeticShaders.SecondaryColor, clothes[(colourway * 3 + slot * 7 + 5) % clothes.Length]);
                slot++;
            }
            else if (ReferenceEquals(source.shader, CosmeticShaders.Skin) || i == BodyMesh.EyeLidsSubMesh)
                m.SetColor(ShaderProperties.Color, skin);
            result[i] = m;
        }
        return look.ColourwayMaterials[colourway] = result;
    }

    /// <summary>Puts <paramref name="look"/> on an NPC's body renderer, its bones found by name on the NPC's own rig.</summary>
    public static void Wear(SkinnedMeshRenderer body, Transform model, BakedLook look, int colourway)
    {
        var byName = new Dictionary<string, Transform>(StringComparer.Ordinal);
        Collect(model, byName);
        var rig = model.Find(HumanoidRig.RigRootName);
        var fallback = body.rootBone ?? rig;
        var bones = new Transform?[look.BoneNames.Length];
        for (int i = 0; i < bones.Length; i++)
            bones[i] = look.BoneNames[i] is { } n && byName.TryGetValue(n, out var t) ? t : fallback;
        body.sharedMesh = look.Mesh;
        body.bones = bones;
        if (look.RootBoneName != null && byName.TryGetValue(look.RootBoneName, out var root)) body.rootBone = root;
        body.sharedMaterials = MaterialsFor(look, colourway);
    }

    private static void Collect(Transform t, Dictionary<string, Transform> byName)
    {
        byName.TryAdd(t.gameObject.name, t);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), byName);
    }
}

/// <summary>Dresses its NPC in its template's baked outfit once the bake is done.</summary>
public sealed class NPCOutfit : Component
{
    public string Template = "";
    public int Colourway;
    public SkinnedMeshRenderer? Body;

    /// <summary>True once the NPC wears the baked outfit.</summary>
    public bool Dressed { get; private set; }

    protected override void Start() => Dress().Forget("Dressing an NPC");

    private async Task Dress()
    {
        var look = await NPCOutfits.For(Template);
        if (look == null || IsDestroyed || !Exists(Body)) return;
        NPCOutfits.Wear(Body!, transform, look, Colourway);
        Dressed = true;
    }
}
