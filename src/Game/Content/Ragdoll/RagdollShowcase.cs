using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.City;
using Brenvik.Content.Scenes;
using Brenvik.Core.Game;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Ragdoll;

/// <summary>
/// A development scene: the city with one figure on the plaza that is thrown as a ragdoll at its 30th frame and
/// stays down, filmed from the side. Its body parts are drawn as orange blocks, so pictures show where the body is.
/// </summary>
public static class RagdollShowcase
{
    public const string Name = "Ragdoll Showcase";
    public static readonly Color BodyColor = new(1f, 0.42f, 0.02f);

    public static void Build(Scene scene)
    {
        CityScene.Build(scene, withPeople: false);
        // An open stretch of the plaza's front, clear of its trees and benches.
        var at = new Vector3(-3f, 0f, -4f);
        if (Physics.Raycast(at + new Vector3(0f, 20f, 0f), -Vector3.UnitY, out var hit, 40f, 1, QueryTriggerInteraction.Ignore)) at = hit.point;

        Throw(SpawnFigure(at), new Vector3(2.5f, 2.5f, 0f));
        Throw(SpawnCharacter(at + new Vector3(0.5f, 0f, 3f)), new Vector3(-2.5f, 2.5f, 0f));

        var cam = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (cam != null)
        {
            foreach (var c in cam.Components)
                if (c is FreeFlyCamera fly) fly.enabled = false;
                else if (c is Engine.Cameras.CameraBrain brain) brain.enabled = false;
            cam.transform.position = at + new Vector3(1.5f, 1.5f, -5.5f);
            cam.transform.LookAt(at + new Vector3(1.5f, 0.6f, 0f));
        }
    }

    private static void Throw(Ragdoller? driver, Vector3 velocity)
    {
        if (driver == null) return;
        driver.ragdollAnimator!.Handler.SetFeatureEnabled(0, false); // no get-up: it stays where it lands
        var thrower = driver.gameObject.AddComponent<RagdollShowcaseThrower>();
        thrower.Driver = driver;
        thrower.Velocity = velocity;
    }

    /// <summary>The shipped character: its skinned body, animator and clips, with the humanoid ragdoll.</summary>
    private static Ragdoller? SpawnCharacter(Vector3 at)
    {
        Ragdoller? driver;
        Engine.Animation.Animator? animator;
        using (Lifecycle.BeginConstruction())
        {
            var root = new SceneObject("Thrown Character");
            root.transform.SetPositionAndRotation(at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI * 0.8f));
            var model = CharacterAnimator.BuildModel(root.transform);
            animator = model.GetComponent<Engine.Animation.Animator>();
            var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
            driver = HumanoidRagdoll.AddTo(rig, animator, null, null);
        }
        if (driver == null) return null;
        driver.Init(driver.transform.root);
        return driver;
    }

    private static Ragdoller? SpawnFigure(Vector3 at)
    {
        Ragdoller? driver;
        using (Lifecycle.BeginConstruction())
        {
            var root = new SceneObject("Thrown Figure");
            root.transform.position = at;
            var model = root.CreateChild("Model");
            HumanoidRig.Build(model.transform);
            var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
            driver = HumanoidRagdoll.AddTo(rig, null, null, null);
        }
        if (driver == null) return null;
        driver.Init(driver.transform.root);
        var material = new Material("Ragdoll Body") { color = BodyColor };
        foreach (var c in driver.RagdollColliders) AddBlock(c, material);
        return driver;
    }

    /// <summary>A block the size of the collider, on a child so the collider keeps its own scale.</summary>
    private static void AddBlock(Collider c, Material material)
    {
        Vector3 size = c switch
        {
            BoxCollider b => b.size,
            CapsuleCollider k => new Vector3(k.radius * 2f, k.height, k.radius * 2f),
            SphereCollider s => new Vector3(s.radius * 2f),
            _ => new Vector3(0.1f),
        };
        var block = new SceneObject("Block");
        block.transform.SetParent(c.transform, false);
        block.transform.localScale = size;
        block.AddComponent<MeshFilter>().sharedMesh = Primitives.Cube;
        block.AddComponent<MeshRenderer>().sharedMaterial = material;
    }
}
