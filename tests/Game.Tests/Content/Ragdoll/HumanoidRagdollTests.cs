/*
 * Throws the shipped character as a ragdoll and follows it until it stands again on its animation.
 * Character assembles the root, model, animator facade and ragdoll driver, and the test then
 * starts the fall and ticks frames until the animator flags say the get-up is over. The test
 * itself calls FinishRagdoll at that point, in the role of the ragdoll state. The get-up position
 * arrives through OnGetUp, which either moves the root or only records it, depending on the case.
 */
using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Ragdoll;
using Brenvik.Core.Game;
using Engine.Animation;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;

namespace Game.Tests.Content.Ragdoll;

/// <summary>The shipped character (rig, controller, clips) with the humanoid ragdoll, driven as the ragdoll states drive it.</summary>
[Collection(GameCollection.Name)]
public sealed class HumanoidRagdollTests : FrameTest
{
    private static (SceneObject root, Ragdoller driver, AnimatorUpdater facade) Character(Vector3 at)
    {
        SceneObject root;
        AnimatorUpdater facade;
        Ragdoller driver;
        using (Lifecycle.BeginConstruction())
        {
            root = new SceneObject("Character");
            root.transform.position = at;
            var pill = root.AddComponent<CapsuleCollider>();
            // Height 1.8 centred at 0.9 spans 0 to 1.8, so the root's origin is at the feet.
            pill.SetDimensions(0.35f, 1.8f, new Vector3(0, 0.9f, 0));
            root.layer = 3;
            root.AddComponent<RigidBody>().isKinematic = true;
            var model = CharacterAnimator.BuildModel(root.transform);
            var animator = model.GetComponent<Animator>()!;
            facade = model.AddComponent<AnimatorUpdater>();
            facade.animator = animator;
            facade.Layer0_IsFree = CharacterAnimator.Layer0Free;
            facade.Ragdolled = CharacterAnimator.Ragdolled;
            var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
            driver = HumanoidRagdoll.AddTo(rig, animator, pill, null)!;
        }
        // Init comes after the construction scope has closed, when the facade and the driver's
        // parts are all wired up.
        driver.Init(root.transform);
        HumanoidRagdoll.AddUnstuckHelper(driver);
        return (root, driver, facade);
    }

    [Theory]
    [InlineData(0f, 3f, -5f, true)] // thrown backwards: lands on its back; the owner moves itself (the player's motor)
    [InlineData(0f, 2f, 5f, true)] // thrown forwards
    [InlineData(0f, 2f, 5f, false)] // nobody listens (an NPC): the ragdoll moves the character's root itself
    public void ShippedCharacter_FallsAndGetsUpThroughItsGetUpClip_WhereItLanded(float vx, float vy, float vz, bool ownerMoves)
    {
        var ground = new SceneObject("Ground");
        // A box 1 high centred at -0.5 has its top at y = 0, where the character stands.
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var (root, d, facade) = Character(Vector3.Zero);
        var poses = new List<Vector3>();
        // With ownerMoves false the handler only records the pose, so the later hips check passes
        // only if the root was moved without it.
        d.OnGetUp += (p, r) => { poses.Add(p); if (ownerMoves) root.transform.SetPositionAndRotation(p, r); };
        Tick(3);

        // Clearing the flag first keeps the loop's exit condition false until the get-up sets it
        // again; otherwise the loop could end on an early frame.
        facade.AnimatorBoolUpdate(facade.L0_IsFree, false);
        facade.CrossFade("Fall Pose", 0.5f, 0);
        d.StartRagdoll(Vector3.Zero);
        d.Ragdoll!.SetVelocity(new Vector3(vx, vy, vz));

        string? state = null;
        int frames = 0;
        // The limit is 600 frames; running out leaves frames at 600, which the assertion below
        // reports.
        for (; frames < 60 * 10; frames++)
        {
            Tick();
            var info = facade.GetCurrentAnimatorStateInfo(0);
            // The clip is noted while it plays, since the animator may have left it by the time
            // the loop ends.
            if (info.IsName("GetUp_Back")) state = "GetUp_Back";
            else if (info.IsName("GetUp_Front")) state = "GetUp_Front";
            if (facade.AnimatorBool(facade.L0_IsFree) && !facade.AnimatorBool(facade.ragdolled))
            {
                d.FinishRagdoll();
                break;
            }
        }
        Assert.True(frames < 600, "never got up");
        Assert.Single(poses);
        Assert.NotNull(state);
        // The landing must lie on the side of the throw and over 1 unit away: for vz = -5, Z has
        // to be below -1.
        Assert.True(MathF.Sign(poses[0].Z) == MathF.Sign(vz) && MathF.Abs(poses[0].Z) > 1f, $"stood up at {poses[0]}");
        // Gives the blend time to reach exactly 0 before it is compared.
        Tick(20);
        Assert.Equal(AnimatingMode.Standing, d.Ragdoll.Mode);
        Assert.Equal(0f, d.ragdollAnimator!.EffectiveBlend);
        // Standing on its animation at the new place, the pelvis body following the animated hips again.
        var hips = facade.animator!.GetBoneTransform(HumanoidRig.Bone("Hips"))!;
        // Heights are zeroed, so only the horizontal gap between hips and root counts.
        Assert.True(Vector3.Distance(hips.position with { Y = 0 }, root.transform.position with { Y = 0 }) < 0.3f, $"hips {hips.position} root {root.transform.position}");
        Assert.True(Vector3.Distance(d.mainRb!.position, hips.position) < 0.1f);
    }
}
