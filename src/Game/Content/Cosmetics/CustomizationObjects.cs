using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Events;
using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem;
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

    /// <summary>
    /// A booth at a world pose: the character stands on its sync joint facing the booth's forward, the body view
    /// looks at the character from 3 m, the face view from 0.9 m at head height.
    /// </summary>
    public static CustomizeCharacterInteraction CreateBooth(Vector3 position, Quaternion rotation)
    {
        using var _ = Lifecycle.BeginConstruction();
        var root = new SceneObject(BoothName);
        root.transform.SetPositionAndRotation(position, rotation);
        var joint = root.CreateChild("Sync Joint", new Vector3(0f, 0f, 0.5f));
        joint.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI); // face out of the booth
        var body = root.CreateChild("Body Cam", new Vector3(0f, 1.1f, 3.5f));
        body.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var face = root.CreateChild("Face Cam", new Vector3(0f, 1.65f, 1.4f));
        face.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        var booth = root.AddComponent<CustomizeCharacterInteraction>();
        booth.EventChannel = GameChannels.Customization;
        booth.SyncJoint = joint.transform;
        booth.BodyCam = body;
        booth.FaceCam = face;
        booth.ReactionType = InteractionReaction.Customization;
        return booth;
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
        own.JigglePhysics_Ass = bodyObject.AddComponent<Cloth>();
        own.JigglePhysics_Breasts = bodyObject.AddComponent<Cloth>();
        own.JigglePhysics_Ass.enabled = false;
        own.JigglePhysics_Breasts.enabled = false;
        manager.AllCustomizables.Add(own);
        AddClothColliders(character.transform);
        return manager;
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
