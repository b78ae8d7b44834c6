using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Events;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem;
using Brenvik.CustomizationSystem.Interaction;
using Brenvik.Core.Shared;
using Engine.Cloth;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Content.Cosmetics;

/// <summary>The scene objects of the character editor that scenes place: the cosmetic cache and the customization booth.</summary>
public static class CustomizationObjects
{
    public const string DatabaseName = "Cosmetic Database";
    public const string BoothName = "Customization Booth";

    /// <summary>The scene's cosmetic cache; it must exist before the player's look manager starts.</summary>
    public static CosmeticDatabase CreateCosmeticDatabase()
    {
        CosmeticCatalogue.Register();
        return new SceneObject(DatabaseName).AddComponent<CosmeticDatabase>();
    }

    /// <summary>Priority of the booth's views: above the gameplay camera, below the cinematic one.</summary>
    public const int BoothCameraPriority = 15;

    /// <summary>
    /// A booth at a world pose opening the screen of session <paramref name="channel"/>: the character stands on
    /// its sync joint facing the booth's forward, the body view looks at the character from 3.2 m, the face
    /// view from 1.5 m at head height; the body view comes on as the session starts.
    /// </summary>
    public static CustomizeCharacterInteraction CreateBooth(Vector3 position, Quaternion rotation, int channel = 123)
    {
        using var _ = Lifecycle.BeginConstruction();
        var root = new SceneObject(BoothName);
        root.transform.SetPositionAndRotation(position, rotation);
        // the character stands facing out of the booth, toward its views
        var joint = root.CreateChild("Sync Joint", new Vector3(0f, 0f, 0.5f));
        // both views stand a little to the booth's left, so the character is seen left of the screens' panels
        var body = View(root, "Body Cam", new Vector3(-0.85f, 1.05f, 3.7f), 45f);
        var face = View(root, "Face Cam", new Vector3(-0.3f, 1.66f, 2.0f), 30f);
        var booth = root.AddComponent<CustomizeCharacterInteraction>();
        booth.EventChannel = GameChannels.Customization;
        booth.SyncJoint = joint.transform;
        booth.bodyCam = body;
        booth.faceCam = face;
        booth.channel = channel;
        booth.ReactionType = InteractionReaction.Customization;
        booth.OnStartSession.AddListener(booth.SwitchToBodyCam);
        return booth;
    }

    private static SceneObject View(SceneObject root, string name, Vector3 local, float fieldOfView)
    {
        var view = root.CreateChild(name, local);
        view.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var cam = view.AddComponent<Engine.Cameras.VirtualCamera>();
        cam.Priority = BoothCameraPriority;
        cam.FieldOfView = fieldOfView;
        return view;
    }

    /// <summary>The base-model template's catalogue key: the un-baked body on a skinned renderer.</summary>
    public const string BaseModelKey = "Character_BaseModel";

    /// <summary>
    /// Puts the look manager on a character model (the object with the rig and the "Body" renderer): the shared
    /// customization channel and working outfit, the body's own cosmetic item with its two jiggles, the eleven
    /// slot materials, the body's four materials (its own copies, so its skin is its own), the splat material,
    /// the base model and the cloth colliders on the rig. A character without a body renderer gets a manager
    /// that only keeps the look as data.
    /// </summary>
    public static CustomizationManager AddLookManager(SceneObject character)
    {
        CosmeticCatalogue.Register();
        var baseModel = BaseModelTemplate();
        var manager = character.AddComponent<CustomizationManager>();
        manager.CustomizationData = GameChannels.Customization;
        manager.CurrentOutfit = CosmeticCatalogue.WorkingOutfit;
        manager.splatMat = new Material("SplatMaterial", CosmeticShaders.Splat);
        manager.TopSharedMaterial = CosmeticShaders.SlotMaterial("TopSharedMaterial");
        manager.OverTopSharedMaterial = CosmeticShaders.SlotMaterial("OverTopSharedMaterial");
        manager.BottomSharedMaterial = CosmeticShaders.SlotMaterial("BottomSharedMaterial");
        manager.FeetSharedMaterial = CosmeticShaders.SlotMaterial("FeetSharedMaterial");
        manager.HandsSharedMaterial = CosmeticShaders.SlotMaterial("HandsSharedMaterial");
        manager.HeadAccessorySharedMaterial = CosmeticShaders.SlotMaterial("HeadAccessorySharedMaterial");
        manager.FaceAccessorySharedMaterial = CosmeticShaders.SlotMaterial("FaceAccessorySharedMaterial");
        manager.NeckAccessorySharedMaterial = CosmeticShaders.SlotMaterial("NeckAccessorySharedMaterial");
        manager.LeftHandAccessorySharedMaterial = CosmeticShaders.SlotMaterial("LeftHandAccessorySharedMaterial");
        manager.RightHandAccessorySharedMaterial = CosmeticShaders.SlotMaterial("RightHandAccessorySharedMaterial");
        manager.BackAccessorySharedMaterial = CosmeticShaders.SlotMaterial("BackAccessorySharedMaterial");

        var bodyObject = character.transform.Find("Body")?.gameObject;
        var body = bodyObject?.GetComponent<SkinnedMeshRenderer>();
        if (bodyObject == null || body == null) return manager;
        manager.smr_TargetCharacter = body;
        manager.baseModelRef = baseModel;
        manager.baseModel = body.sharedMesh;
        manager.baseBodyBones = body.bones.Select(b => b!).ToArray();
        var shared = CharacterBody.Materials;
        manager.SharedEyeMat = new Material(shared[BodyMesh.EyesSubMesh]);
        manager.SharedBodyMat = new Material(shared[BodyMesh.BodySubMesh]) { shader = CosmeticShaders.Skin };
        manager.SharedEyeLidMat = new Material(shared[BodyMesh.EyeLidsSubMesh]);
        manager.SharedMouthMat = new Material(shared[BodyMesh.MouthSubMesh]);
        body.sharedMaterials = new Material?[] { manager.SharedEyeMat, manager.SharedBodyMat, manager.SharedEyeLidMat, manager.SharedMouthMat };

        var own = bodyObject.AddComponent<CosmeticItem>();
        own.ClothItem = body;
        own.JigglePhysics_Ass = Jiggle(bodyObject, body, "Ass Size");
        own.JigglePhysics_Breasts = Jiggle(bodyObject, body, "Breast Size");
        manager.AllCustomizables.Add(own);
        AddClothColliders(character.transform);
        return manager;
    }

    /// <summary>How a jiggle sways: its pull back to rest per physics step, the share of its sway lost per step, and how far it may stray (m).</summary>
    public const float JigglePin = 0.12f, JiggleDamping = 0.12f, JiggleReach = 0.04f;

    /// <summary>
    /// A jiggle, switched off until the body values allow it: the body's soft bones of one blend shape swing
    /// from their rig bones, springing back to rest (about three sways a second, settled within half a second)
    /// without sagging, and following the body's own speed.
    /// </summary>
    private static Cloth Jiggle(SceneObject bodyObject, SkinnedMeshRenderer body, string shape)
    {
        var jiggle = bodyObject.AddComponent<Cloth>();
        jiggle.enabled = false;
        jiggle.externalAcceleration = Vector3.Zero;
        jiggle.damping = JiggleDamping;
        jiggle.dampRelativeToRest = true;
        jiggle.hangs = false;
        jiggle.maxOffset = JiggleReach;
        var bones = body.bones;
        for (int i = 0; i < BodyMesh.SoftBones.Length; i++)
        {
            int index = HumanoidRig.Avatar.BoneCount + i;
            if (BodyMesh.SoftBones[i].Shape != shape || index >= bones.Length || bones[index] is not { } bone || bone.parent == null) continue;
            jiggle.AddParticle(bone, bone.parent, JigglePin);
        }
        return jiggle;
    }

    /// <summary>Capsules on the spine, thighs and upper arms that cloth on the character slides over.</summary>
    private static void AddClothColliders(Transform model)
    {
        var rig = model.Find(HumanoidRig.RigRootName);
        if (rig == null) return;
        void Capsule(string bone, float radius, float height, int axis, Vector3 centre)
        {
            var t = FindDeep(rig, HumanoidRig.Bone(bone));
            if (t == null) return;
            var c = t.gameObject.AddComponent<ClothCapsuleCollider>();
            c.radius = radius;
            c.height = height;
            c.axis = axis;
            c.center = centre;
        }
        Capsule("Spine1", 0.16f, 0.5f, 1, new Vector3(0f, -0.05f, 0f));
        Capsule("LeftUpLeg", 0.085f, 0.45f, 1, new Vector3(0f, -0.2f, 0f));
        Capsule("RightUpLeg", 0.085f, 0.45f, 1, new Vector3(0f, -0.2f, 0f));
        Capsule("LeftArm", 0.05f, 0.3f, 0, new Vector3(-0.13f, 0f, 0f));
        Capsule("RightArm", 0.05f, 0.3f, 0, new Vector3(0.13f, 0f, 0f));
    }

    private static Transform? FindDeep(Transform root, string name)
    {
        if (root.gameObject.name == name) return root;
        for (int i = 0; i < root.childCount; i++)
            if (FindDeep(root.GetChild(i), name) is { } found) return found;
        return null;
    }

    /// <summary>The base-model template (registered once): the un-baked body mesh on a skinned renderer.</summary>
    private static Template BaseModelTemplate()
    {
        var t = new Template(BaseModelKey, root =>
        {
            var smr = root.CreateChild("Body").AddComponent<SkinnedMeshRenderer>();
            smr.sharedMesh = CharacterBody.Mesh;
            smr.forceRenderingOff = true;
        });
        if (!Engine.Content.AssetCatalog.Contains(BaseModelKey)) Engine.Content.AssetCatalog.RegisterTemplate(BaseModelKey, t);
        return t;
    }
}
