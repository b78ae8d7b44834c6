/*
 * Drives the ragdoll of a test humanoid through its handler and checks the simulated bodies and
 * the skeleton's bones: falling and getting up, joint limits, impacts, blending, teleports and
 * feature switches. Tests create a TestHumanoid, and those that need a falling figure tick first,
 * call Fall, then set muscle power and velocity and tick on. Bones and BodyParts share their
 * indexes, and a bone's Parent is an index into the same lists, negative for the root.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Ragdoll;
using PhysicsApi = Engine.Physics.Physics;

namespace Engine.Tests.Ragdoll;

[Collection(EngineCollection.Name)]
public sealed class RagdollAnimatorTests : FrameTest
{
    /// <summary>
    /// Hands the figure over to physics with full blend. Muscle power is left as it was, so a test
    /// that wants a limp body sets it to 0, and one that wants another blend sets it after this
    /// call.
    /// </summary>
    private static void Fall(TestHumanoid h)
    {
        h.SetLayer(PhysicsApi.CharacterLayer);
        h.Ragdoll.Handler.RagdollBlend = 1f;
        h.Ragdoll.Handler.Mode = AnimatingMode.Falling;
    }

    /// <summary>
    /// Follows one whole cycle in order: thrown, landed, settled once, getting up, stood up once,
    /// and back to standing with no blend left. The tick counts are budgets for each phase, so
    /// slower settling or a longer get-up animation would break them.
    /// </summary>
    [Fact]
    public void RagdollStartedWithAVelocity_FallsLandsLiesStill_AndGetsUpThroughTheGetUpState()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid(withAnimator: true);
        var settled = new List<(Vector3 pos, Quaternion rot)>();
        var hipsAtSettle = Vector3.Zero;
        int stoodUp = 0;
        // The hips are read inside the callback because the get-up moves them afterwards; the
        // reported position is checked against where they were at that moment.
        h.Ragdoll.OnSettled += (p, r) => { settled.Add((p, r)); hipsAtSettle = h.Ragdoll.RootBody!.position; };
        h.Ragdoll.OnStoodUp += () => stoodUp++;
        Tick(2);
        Fall(h);
        h.Ragdoll.Handler.MusclePower = 0.2f;
        h.Ragdoll.Handler.SetVelocity(new Vector3(0, 0, -4f)); // thrown backwards
        var hips = h.Ragdoll.RootBody!;

        Tick(30);
        Assert.True(hips.position.Z < -0.5f, $"moved back: {hips.position}");
        Tick(150);
        Assert.True(hips.position.Y < 0.4f, $"lying: hips at {hips.position}");
        Assert.Single(settled);
        Assert.InRange(settled[0].pos.Y, -0.05f, 0.05f); // on the ground under the pelvis
        // Height is set to zero on both sides: the reported point lies on the ground while the
        // hips lie above it, so only the horizontal distance counts.
        Assert.InRange(Vector3.Distance(settled[0].pos with { Y = 0 }, hipsAtSettle with { Y = 0 }), 0f, 0.05f);
        Assert.True(hipsAtSettle.Z < -1f, $"landed behind where it stood: {hipsAtSettle}");
        Assert.True(h.Ragdoll.IsGettingUp);
        Tick(1);
        // Read one tick after settling, so that the animator has entered the get-up state. Either
        // side is accepted, since the throw does not fix which way the body lands.
        var state = h.Animator!.GetCurrentAnimatorStateInfo(0);
        Assert.True(state.IsName("GetUp_Back") || state.IsName("GetUp_Front"));
        Assert.Equal(0, stoodUp);

        Tick(75);
        Assert.Equal(1, stoodUp);
        Assert.False(h.Ragdoll.IsGettingUp);
        Assert.Equal(0f, h.Ragdoll.EffectiveBlend);
        Assert.Equal(AnimatingMode.Standing, h.Ragdoll.Handler.Mode);
        Tick(10);
        // Back on its animation: the hips bone stands where the animation puts it, the bodies follow it again.
        Assert.Equal(1f, h.Bones["Hips"].position.Y, 2);
        Assert.True(Vector3.Distance(hips.position, h.Bones["Hips"].position) < 0.05f);
    }

    [Fact]
    public void ACharacterSwitchedOffAndOn_GetsItsJointsBack_AndFallsInOnePiece()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid(new Vector3(0, 0.5f, 0));
        Tick(2);
        // Counted before the switch so that errors already in the log are not blamed on this test.
        int errors = Log.Recent().Count(l => l.Contains("[Error]", StringComparison.Ordinal));
        h.Root.SetActive(false);
        Tick(2);
        h.Root.SetActive(true);
        Tick(2);
        Fall(h);
        h.Ragdoll.Handler.MusclePower = 0f;
        h.Ragdoll.Handler.SetVelocity(new Vector3(0f, 2f, -3f));
        Tick(90);
        Assert.Equal(errors, Log.Recent().Count(l => l.Contains("[Error]", StringComparison.Ordinal)));
        // held together: every limb still at its bone's length from its parent
        var bones = h.Ragdoll.Bones;
        var rb = h.Ragdoll.BodyParts;
        for (int i = 0; i < bones.Count; i++)
        {
            int p = bones[i].Parent;
            if (p < 0) continue;
            // Measured between the two bones as they stand now; the 0.3 m on top is slack for
            // joints that stretch during the fall. A lost joint would let the limb drift far
            // beyond that.
            float rest = Vector3.Distance(bones[i].Bone!.position, bones[p].Bone!.position);
            Assert.True(Vector3.Distance(rb[i].position, rb[p].position) < rest + 0.3f, $"{bones[i].Bone!.name} came off");
        }
    }

    [Fact]
    public void BodyThrownAround_StaysInsideItsJointLimits()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid(new Vector3(0, 0.5f, 0));
        Tick(1);
        Fall(h);
        h.Ragdoll.Handler.MusclePower = 0f;
        h.Ragdoll.Handler.SetVelocity(new Vector3(2f, 3f, -3f));
        h.Ragdoll.Handler.AddPhysicalTorque(new Vector3(90, 0, 60), 0.3f, null, Vector3.One, ForceMode.Impulse);
        var bones = h.Ragdoll.Bones;
        var rb = h.Ragdoll.BodyParts;
        // Holds the largest excess over a limit, not the largest angle: 95 degrees on a limit of
        // 90 counts as 5. It stays 0 while each joint keeps within its limit.
        float worst = 0f;
        string worstAt = "";
        for (int frame = 0; frame < 180; frame++)
        {
            Tick(1);
            for (int i = 0; i < bones.Count; i++)
            {
                int p = bones[i].Parent;
                if (p < 0) continue;
                // The bone's rest direction, carried by its parent, against the direction it points now.
                var restDir = Vector3.Normalize(bones[i].End!.position - bones[i].Bone.position);
                var restParent = Quaternion.Identity; // the figure starts in its rest pose, unrotated
                var relRest = Vector3.Transform(restDir, Quaternion.Inverse(restParent));
                var nowParentRot = rb[p].rotation;
                var nowChildRot = rb[i].rotation;
                // The same direction is turned once by the parent and once by the child, so the
                // angle between the results is how far the child has bent away. Twist about the
                // bone's own direction does not show up here.
                var expected = Vector3.Transform(relRest, nowParentRot);
                var actual = Vector3.Transform(relRest, nowChildRot);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // gives NaN. NaN fails every comparison, so without the clamp such a frame would
                // silently drop out of the check.
                float angle = MathF.Acos(Math.Clamp(Vector3.Dot(expected, actual), -1f, 1f)) * 180f / MathF.PI;
                float limit = bones[i].Joint == RagdollJoint.Hinge ? bones[i].BendMax : bones[i].SwingLimit;
                if (angle - limit > worst) { worst = angle - limit; worstAt = $"{bones[i].Bone.name} at frame {frame}"; }
            }
        }
        // Limits give a few degrees under a hard landing.
        Assert.True(worst < 12f, $"a joint went {worst:0.0} degrees past its limit: {worstAt}");
    }

    /// <summary>
    /// Thigh and shin are driven in opposite directions, with no gravity and no ground to disturb
    /// them, so the hinge alone decides whether the knee gives way.
    /// </summary>
    [Theory]
    [InlineData(1f, false)] // shin pushed forward against the thigh: a straight knee does not bend that way
    [InlineData(-1f, true)] // pushed backward: it folds
    public void Knees_BendBackwardOnly(float shinPush, bool bends)
    {
        PhysicsApi.gravity = Vector3.Zero;
        var h = new TestHumanoid(new Vector3(0, 2, 0));
        Tick(1);
        Fall(h);
        h.Ragdoll.Handler.MusclePower = 0f;
        // Thigh and shin are found by their place in the body list, so a change in bone order
        // would make this test drive other limbs.
        var thigh = h.Ragdoll.BodyParts[8];
        var shin = h.Ragdoll.BodyParts[9];
        float worst = 0f;
        for (int i = 0; i < 20; i++)
        {
            // Set again before each tick because the joint takes the speed away as it resists.
            shin.velocity = new Vector3(0, 0, 2f * shinPush);
            thigh.velocity = new Vector3(0, 0, -2f * shinPush);
            Tick(1);
            // Signed knee angle about the figure's right axis: positive when the shin has swung back.
            var thighDir = Vector3.Transform(-Vector3.UnitY, thigh.rotation);
            var shinDir = Vector3.Transform(-Vector3.UnitY, shin.rotation);
            // Both directions straight down give 0. With the thigh down and the shin swung 30
            // degrees towards -Z, the cross product's X is 0.5, and its arcsine gives +30.
            float signed = MathF.Asin(Math.Clamp(Vector3.Cross(thighDir, shinDir).X, -1f, 1f)) * 180f / MathF.PI;
            // Keeps the extreme on the side under test: the furthest fold for a backward push, the
            // furthest overbend for a forward one.
            worst = bends ? MathF.Max(worst, signed) : MathF.Min(worst, signed);
        }
        if (bends) Assert.True(worst > 30f, $"bent back only {worst:0.0} degrees");
        else Assert.True(worst > -8f, $"bent forward {worst:0.0} degrees");
    }

    [Fact]
    public void ChainImpact_MovesOnlyThatChain()
    {
        PhysicsApi.gravity = Vector3.Zero;
        var h = new TestHumanoid(new Vector3(0, 2, 0));
        Tick(1);
        Fall(h);
        h.Ragdoll.Handler.MusclePower = 0f;
        // ToArray copies the positions now; a lazy query would read them after the impact and find
        // no movement.
        var before = h.Ragdoll.BodyParts.Select(b => b.position).ToArray();
        // Scaled by the arm's mean mass, so the impulse is worth 4 m/s on a body of that mass,
        // whatever the figure weighs.
        h.Ragdoll.Handler.AddImpact(new Vector3(0, 0, 4f) * h.Ragdoll.Handler.MeanMass(BoneChain.LeftArm), ForceMode.Impulse, 0.1f, BoneChain.LeftArm);
        Tick(15);
        var bones = h.Ragdoll.Bones;
        for (int i = 0; i < bones.Count; i++)
        {
            float moved = Vector3.Distance(before[i], h.Ragdoll.BodyParts[i].position);
            // Only the other limbs are held to the small limit. Bones outside the four limb chains
            // are not checked, because the swinging arm may tug at what it hangs from.
            if (bones[i].Chain == BoneChain.LeftArm) Assert.True(moved > 0.2f, $"{bones[i].Bone.name} moved {moved}");
            else if (bones[i].Chain is BoneChain.LeftLeg or BoneChain.RightLeg or BoneChain.RightArm)
                Assert.True(moved < 0.12f, $"{bones[i].Bone.name} moved {moved}");
        }
        // the arm swings about the shoulder, so part of its speed has turned sideways by now
        var armVelocity = h.Ragdoll.Handler.GetAverageVelocity(BoneChain.LeftArm);
        Assert.True(armVelocity.Z > 0.5f && armVelocity.Length() > 1f, $"the arm moves at {armVelocity}");
    }

    /// <summary>
    /// Neighbouring limbs overlap or nearly touch at the joints, so contacts between them would
    /// fight the joints. Starting j at i + 1 visits each pair once and skips a collider paired with
    /// itself.
    /// </summary>
    [Fact]
    public void BodiesOfOneRagdoll_NeverTouchEachOther()
    {
        var h = new TestHumanoid();
        var cols = h.Ragdoll.Colliders;
        Assert.Equal(h.Ragdoll.Bones.Count, cols.Count);
        for (int i = 0; i < cols.Count; i++)
            for (int j = i + 1; j < cols.Count; j++)
                Assert.True(PhysicsApi.GetIgnoreCollision(cols[i], cols[j]));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void Blend_SetsTheBonesBetweenAnimationAndBody(float blend)
    {
        PhysicsApi.gravity = Vector3.Zero;
        var h = new TestHumanoid(withAnimator: true);
        Tick(2);
        Fall(h);
        // Has to follow Fall, which sets the blend to 1.
        h.Ragdoll.Handler.RagdollBlend = blend;
        h.Ragdoll.Handler.MusclePower = 0f;
        h.Ragdoll.Handler.SetVelocity(new Vector3(1f, 0, 0));
        Tick(30);
        var hipsBody = h.Ragdoll.RootBody!.position;
        var animated = new Vector3(0, 1, 0);
        // With blend 0.5, a body at (0.5, 1, 0) and the animated hips at (0, 1, 0) should put the
        // bone at (0.25, 1, 0). Blend 0 leaves the animation alone and 1 follows the body.
        var expected = Vector3.Lerp(animated, hipsBody, blend);
        Assert.True(Vector3.Distance(expected, h.Bones["Hips"].position) < 0.01f, $"{h.Bones["Hips"].position} vs {expected}");
    }

    /// <summary>
    /// The figure already has speed, so the teleport must clear it as well as move the bodies. Hips
    /// are expected 1 m above the target, their standing height, and without any ground they have
    /// to drop again once the hold ends.
    /// </summary>
    [Fact]
    public void Teleport_PutsTheRagdollThereAtRest_AndKeepsItThereForTheRefresh()
    {
        var h = new TestHumanoid();
        Tick(1);
        Fall(h);
        h.Ragdoll.Handler.SetVelocity(new Vector3(0, 0, 5));
        Tick(5);
        h.Ragdoll.Handler.Teleport(new Vector3(10, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), 2);
        Tick(1);
        var hips = h.Ragdoll.RootBody!;
        Assert.True(Vector3.Distance(new Vector3(10, 1, 0), hips.position) < 0.02f, $"{hips.position}");
        Assert.True(hips.velocity.Length() < 0.05f);
        Tick(30);
        Assert.True(hips.position.Y < 0.95f, "falls again after the refresh");
    }

    /// <summary>
    /// Fall is not called, so the bodies stay in standing mode while the root travels 2 m in 60
    /// ticks. Being non-kinematic, the hips can trail a little, but past 1.7 m they lag by less
    /// than 0.3.
    /// </summary>
    [Fact]
    public void StandingWithBlend_FollowsTheMovingCharacterByItsMuscles()
    {
        var h = new TestHumanoid();
        Tick(1);
        h.Ragdoll.Handler.RagdollBlend = 0.5f;
        h.Ragdoll.Handler.MusclePower = 1f;
        for (int i = 0; i < 60; i++)
        {
            h.Root.transform.position += new Vector3(0, 0, 2f / 60f);
            Tick(1);
        }
        var hips = h.Ragdoll.RootBody!;
        Assert.False(hips.isKinematic);
        Assert.True(Vector3.Distance(h.Bones["Hips"].position, hips.position) < 0.15f, $"{hips.position}");
        Assert.True(hips.position.Z > 1.7f);
    }

    [Fact]
    public void FeatureList_SwitchesByPosition_AndLimpBodiesDoNotGetUp()
    {
        TestHumanoid.Ground();
        var h = new TestHumanoid();
        // Entry 0 is the automatic get-up and is on; entry 7 is the limp body and starts off;
        // those between do nothing. Features are addressed by this position, so the order matters.
        for (int i = 0; i < 8; i++) h.Ragdoll.ExtraFeatures.Add(new RagdollFeature($"f{i}", i == 0 ? RagdollFeatureKind.AutoGetUp : i == 7 ? RagdollFeatureKind.LimpBody : RagdollFeatureKind.None, i != 7));
        int settled = 0;
        h.Ragdoll.OnSettled += (_, _) => settled++;
        Tick(1);
        h.Ragdoll.Handler.SetFeatureEnabled(7, true);
        h.Ragdoll.Handler.SetFeatureEnabled(12, true); // not in the list: ignored
        Assert.True(h.Ragdoll.Handler.IsFeatureEnabled(7));
        Fall(h);
        Tick(200);
        // The body is down, as the hip height shows, and automatic get-up is on, yet the limp
        // feature keeps it from ever reporting that it settled.
        Assert.Equal(0, settled);
        Assert.True(h.Ragdoll.RootBody!.position.Y < 0.4f);
    }
}
