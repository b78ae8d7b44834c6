/*
 * Walks, drops and jumps a capsule character through box worlds and checks where its feet end up,
 * how it is grounded and which callbacks it gets. The constructor lays the ground, Box and Ramp
 * add obstacles, Spawn builds a character with motor and controller linked, Run holds an input
 * velocity for a time, and Feet reads the simulated position. Expected positions are mostly an
 * obstacle's face less the capsule radius and the skin width. FrameLoop.ResetAll clears the scene
 * including the ground, so a test that calls it must lay the ground again.
 */
using System.Numerics;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;

namespace Engine.Tests.Characters;

/// <summary>
/// The motor's movement cases on a small box world: ground top at y = 0, one physics step (0.02 s) per frame,
/// a capsule of radius 0.3 and height 1.8 whose feet rest a skin width (0.02 m) above what it stands on.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class KinematicCharacterMotorTests : FrameTest
{
    private const float Step = 0.02f;
    /// <summary>
    /// Gap the motor keeps between capsule and surfaces. Characters are spawned this far above the
    /// ground so that they begin at their resting height.
    /// </summary>
    private const float Skin = KinematicCharacterMotor.SkinWidth;
    private const float Radius = 0.3f;

    /// <summary>
    /// xUnit creates a new instance for each test case, so each one starts with this ground. The
    /// box is 1 m thick and centred at -0.5, which puts its top at y = 0.
    /// </summary>
    public KinematicCharacterMotorTests()
    {
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
    }

    private static BoxCollider Box(string name, Vector3 center, Vector3 size, Quaternion? rotation = null)
    {
        var o = new SceneObject(name);
        o.transform.SetPositionAndRotation(center, rotation ?? Quaternion.Identity);
        var b = o.AddComponent<BoxCollider>();
        b.size = size;
        return b;
    }

    /// <summary>A slab 8 m long and 0.4 m thick tilted by <paramref name="degrees"/> about x, rising toward +z, its top surface starting at (x, 0, z0).</summary>
    private static void Ramp(string name, float degrees, float z0, float x = 0f)
    {
        // Rotating by -a about x turns +z into (0, sin a, cos a), which climbs toward +z. The
        // centre then lies half the length (4 m) along the slope and half the thickness (0.2 m)
        // below the surface, so that the top surface begins exactly at z0. At 20° its far end is 8
        // * sin 20°, about 2.74 m, high.
        float a = degrees * MathF.PI / 180f;
        var rot = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -a);
        var along = Vector3.Transform(Vector3.UnitZ, rot);
        var normal = Vector3.Transform(Vector3.UnitY, rot);
        var center = new Vector3(x, 0, z0) + along * 4f - normal * 0.2f;
        Box(name, center, new Vector3(4, 0.4f, 8), rot);
    }

    /// <summary>
    /// Builds a character whose origin is at its feet: the capsule is 1.8 m tall with its centre
    /// 0.9 m up. Motor and controller are pointed at each other before the construction scope
    /// closes, so no step can run with only one of them set.
    /// </summary>
    private static MotorTestController Spawn(Vector3 feet, string name = "character")
    {
        MotorTestController ctl;
        using (Lifecycle.BeginConstruction())
        {
            var o = new SceneObject(name) { layer = 3 };
            o.transform.position = feet;
            var cap = o.AddComponent<CapsuleCollider>();
            cap.SetDimensions(Radius, 1.8f, new Vector3(0, 0.9f, 0));
            var motor = o.AddComponent<KinematicCharacterMotor>();
            ctl = o.AddComponent<MotorTestController>();
            ctl.Motor = motor;
            motor.CharacterController = ctl;
        }
        return ctl;
    }

    /// <summary>
    /// Holds an input velocity in metres per second for the given time; 1 s is 50 steps. The count
    /// is rounded because a float quotient may fall just short of a whole number and the cast would
    /// then lose a step. The input is not cleared afterwards, so later ticks keep using it.
    /// </summary>
    private static void Run(MotorTestController c, float seconds, Vector3 input)
    {
        c.Input = input;
        Tick((int)MathF.Round(seconds / Step), Step);
    }

    /// <summary>
    /// Reads the motor's simulated position. The transform can show an interpolated pose between
    /// two steps and would be too loose for exact checks.
    /// </summary>
    private static Vector3 Feet(MotorTestController c) => c.Motor.TransientPosition;

    [Fact]
    public void FlatGround_WalksTheFullDistanceAndStaysGrounded()
    {
        var c = Spawn(new Vector3(0, Skin, 0));
        Run(c, 1f, new Vector3(3, 0, 0));
        Assert.Equal(3f, Feet(c).X, 0.03f);
        Assert.Equal(Skin, Feet(c).Y, 0.005f);
        Assert.True(c.Motor.GroundingStatus.IsStableOnGround);
        Assert.True(c.Motor.GroundingStatus.FoundAnyGround);
        Assert.Equal(0, c.AirborneSteps);
    }

    [Fact]
    public void WalksIntoAWall_StopsAtItsFaceAndSlidesAlongIt()
    {
        Box("wall", new Vector3(10, 2, 0), new Vector3(1, 4, 40));   // face at x = 9.5
        var c = Spawn(new Vector3(0, Skin, 0));
        Run(c, 3f, new Vector3(5, 0, 0));
        // 5 m/s for 3 s would cover 15 m, so the wall has to stop it, at 9.5 - 0.3 - 0.02 = 9.18.
        Assert.Equal(9.5f - Radius - Skin, Feet(c).X, 0.02f);
        var d = Spawn(new Vector3(7f, Skin, -6), "diagonal");
        Run(d, 1f, new Vector3(3, 0, 3));
        // Starting at x = 7 it meets the wall after 2.18 m, about 0.73 s, yet still covers the
        // full 3 m in z: only the part of the velocity going into the wall is lost.
        Assert.Equal(-3f, Feet(d).Z, 0.05f);
        Assert.True(Feet(d).X < 9.5f - Radius, $"x {Feet(d).X}");
        Assert.Contains(nameof(ICharacterController.OnMovementHit), d.Calls);
    }

    [Fact]
    public void Corner_StopsAtBothWallsWithoutJitter()
    {
        Box("wallX", new Vector3(-10, 2, 0), new Vector3(1, 4, 40));   // face at x = -9.5
        Box("wallZ", new Vector3(0, 2, -10), new Vector3(40, 4, 1));   // face at z = -9.5
        var c = Spawn(new Vector3(-5, Skin, -5));
        // The 4.18 m to each wall take about 1.4 s, so the last 0.6 s already push into the
        // corner. The second run pushes on, and any jitter would show as a shift from the end
        // position.
        Run(c, 2f, new Vector3(-3, 0, -3));
        var end = Feet(c);
        Run(c, 0.2f, new Vector3(-3, 0, -3));
        Assert.Equal(-9.5f + Radius + Skin, end.X, 0.02f);
        Assert.Equal(-9.5f + Radius + Skin, end.Z, 0.02f);
        Assert.True(Vector3.Distance(end, Feet(c)) < 0.005f, "pushing into the corner does not move it");
    }

    [Theory]
    [InlineData(0.3f, true)]
    [InlineData(0.6f, false)]
    public void Kerb_ClimbedOnlyUpToTheStepHeight(float height, bool climbs)
    {
        Box("kerb", new Vector3(0, height / 2f, 5), new Vector3(4, height, 4));   // face at z = 3
        var c = Spawn(new Vector3(0, Skin, 0));
        Run(c, 1.5f, new Vector3(0, 0, 3));
        // Unhindered, 1.5 s at 3 m/s ends near z = 4.5, on top of the kerb that reaches from z = 3
        // to 7. A kerb that is too high stops the feet at 3 - 0.3 - 0.02 = 2.68.
        if (climbs)
        {
            Assert.Equal(height + Skin, Feet(c).Y, 0.01f);
            Assert.True(Feet(c).Z > 3.5f);
            Assert.True(c.Motor.GroundingStatus.IsStableOnGround);
        }
        else
        {
            Assert.Equal(Skin, Feet(c).Y, 0.01f);
            Assert.Equal(3f - Radius - Skin, Feet(c).Z, 0.03f);
        }
    }

    [Fact]
    public void Slopes_WalksUp25DegreesButNot60()
    {
        Ramp("ramp25", 25f, 2f, x: 0f);
        Ramp("ramp60", 60f, 2f, x: 10f);
        var gentle = Spawn(new Vector3(0, Skin, 0));
        var steep = Spawn(new Vector3(10, Skin, 0), "steep");
        Run(gentle, 2f, new Vector3(0, 0, 3));
        // Both characters live in one world, 10 m apart, so each tick moves both. While the steep
        // one walks at its ramp, the gentle one stands without input and must hold its place on
        // the slope instead of sliding back.
        gentle.Input = default;
        steep.Input = new Vector3(0, 0, 3);
        Tick(100, Step);
        Assert.True(Feet(gentle).Y > 1.0f, $"up the 25° ramp: {Feet(gentle)} {gentle.Motor.GroundingStatus.GroundNormal} {string.Join(",", gentle.Calls.TakeLast(12))}");
        Assert.True(gentle.Motor.GroundingStatus.IsStableOnGround);
        // The normal's y is the cosine of the slope, about 0.906 for 25°, which shows that the
        // ramp and not the flat ground is what carries it.
        Assert.Equal(MathF.Cos(25f * MathF.PI / 180f), gentle.Motor.GroundingStatus.GroundNormal.Y, 0.01f);
        Assert.True(Feet(steep).Y < 0.4f, $"60° ramp: {Feet(steep)}");
    }

    [Fact]
    public void SteepSlope_SlidesDownAndIsNotStable()
    {
        Ramp("ramp60", 60f, 0f);
        // Drop onto the middle of the slope (4 m up it) and let go.
        float a = 60f * MathF.PI / 180f;
        var c = Spawn(new Vector3(0, 4f * MathF.Sin(a) + 0.5f, 4f * MathF.Cos(a) - 0.2f));
        float startY = Feet(c).Y;
        // Free fall covers up to 0.78 m in 0.4 s, enough to close the gap to the slope. The
        // grounding check below therefore sees a character touching a surface that is too steep,
        // not one still in the air.
        Run(c, 0.4f, default);
        Assert.False(c.Motor.GroundingStatus.IsStableOnGround, $"{Feet(c)} {c.Motor.GroundingStatus.GroundNormal}");
        Run(c, 0.4f, default);
        Assert.True(Feet(c).Y < startY - 0.8f, $"slid from {startY} to {Feet(c).Y}");
        // It started at z = 4 * cos 60° - 0.2 = 1.8 and must get below 1.7, so the slope has
        // carried it sideways toward its foot.
        Assert.True(Feet(c).Z < 4f * MathF.Cos(a) - 0.3f, "and down the slope, not just down");
    }

    [Fact]
    public void DownRampAndOverACrest_StaysSnappedToTheGround()
    {
        // A 20° ramp rising toward +z from z = 2; walk from its top (coming over the crest from a flat top) down to the ground.
        Ramp("ramp20", 20f, 2f);
        float a = 20f * MathF.PI / 180f;
        float topY = 8f * MathF.Sin(a), topZ = 2f + 8f * MathF.Cos(a);
        // The plateau begins where the ramp ends, at the same height, so the walk goes over a
        // convex edge and not a step.
        Box("plateau", new Vector3(0, topY / 2f, topZ + 3f), new Vector3(4, topY, 6));
        var c = Spawn(new Vector3(0, topY + Skin, topZ + 2f));
        Run(c, 0.1f, default);
        // The counter is cleared once the character has settled, so it counts only steps lost
        // during the walk. Without snapping, a walker going 3 m/s over the crest would leave the
        // ground for a few steps.
        c.AirborneSteps = 0;
        Run(c, 4f, new Vector3(0, 0, -3));
        Assert.Equal(0, c.AirborneSteps);
        Assert.Equal(Skin, Feet(c).Y, 0.01f);
        Assert.True(Feet(c).Z < 2f);
    }

    [Fact]
    public void ThreeMetreDrop_FallsAndLandsWithAGroundHit()
    {
        var c = Spawn(new Vector3(0, 3f + Skin, 0));
        Run(c, 0.1f, default);
        Assert.False(c.Motor.GroundingStatus.FoundAnyGround);
        // Cleared in mid-air, so a hit counted later is the landing. AirborneSteps is left alone,
        // because the range checked at the end covers the whole fall including these first five
        // steps.
        c.GroundHits = 0;
        Run(c, 1.2f, default);
        Assert.True(c.Motor.GroundingStatus.IsStableOnGround);
        Assert.Equal(Skin, Feet(c).Y, 0.01f);
        Assert.True(c.GroundHits > 0);
        // Ballistic 3 m takes 0.78 s (39 steps).
        Assert.InRange(c.AirborneSteps, 34, 42);
    }

    [Fact]
    public void ThinWallAt30MetresPerSecond_IsNeverPassed()
    {
        Box("thin", new Vector3(20.05f, 1, 0), new Vector3(0.1f, 2, 10));   // face at x = 20
        var c = Spawn(new Vector3(0, Skin, 0));
        // Each step covers 30 * 0.02 = 0.6 m, six times the wall's thickness, so a single step
        // could carry the capsule's centre from one side to the other.
        Run(c, 1.5f, new Vector3(30, 0, 0));
        Assert.Equal(20f - Radius - Skin, Feet(c).X, 0.02f);
    }

    [Fact]
    public void StartingInsideABox_IsPushedOutAndTold()
    {
        Box("block", new Vector3(10, 1, 0), new Vector3(1, 2, 4));   // face at x = 9.5
        // The capsule's edge reaches x = 9.6, 0.1 m inside the block. No input is given, so only
        // the motor's own push-out can bring it back to 9.18.
        var c = Spawn(new Vector3(9.5f - Radius + 0.1f, Skin, 0));
        Run(c, 0.1f, default);
        Assert.Equal(9.5f - Radius - Skin, Feet(c).X, 0.02f);
        Assert.Contains(nameof(ICharacterController.OnDiscreteCollisionDetected), c.Calls);
    }

    [Fact]
    public void ForcedUngrounding_LetsAJumpLeaveTheGroundOnTheFirstStep()
    {
        var c = Spawn(new Vector3(0, Skin, 0));
        Run(c, 0.1f, default);
        c.JumpSpeed = 5f;
        FrameLoop.Tick(Step);
        // One step at 5 m/s rises about 0.1 m. A character still snapped to the ground would be
        // held at the skin width.
        Assert.True(Feet(c).Y > Skin + 0.05f, $"after the jump step: {Feet(c).Y}");
        // Within a step the ground is probed before the velocity is updated, so the status can
        // show the jump only after a second step.
        FrameLoop.Tick(Step);
        Assert.False(c.Motor.GroundingStatus.FoundAnyGround);
        float apex = 0f;
        for (int i = 0; i < 80; i++) { FrameLoop.Tick(Step); apex = MathF.Max(apex, Feet(c).Y); }
        // The apex follows v² / 2g = 25 / 19.62, about 1.27 m. The tolerance takes in the skin
        // width and the error of 0.02 s steps. The 80 steps last 1.6 s, longer than the flight of
        // about 1 s, so it has also landed again.
        Assert.Equal(5f * 5f / (2f * 9.81f), apex, 0.1f);
        Assert.True(c.Motor.GroundingStatus.IsStableOnGround);
    }

    [Fact]
    public void CrouchSize_FitsUnderALowCeilingAndStandingSizeDoesNot()
    {
        Box("ceiling", new Vector3(0, 1.3f + 0.25f, 6), new Vector3(4, 0.5f, 4));   // underside at 1.3 m, from z = 4
        var c = Spawn(new Vector3(0, Skin, 0));
        var m = c.Motor;
        // The arguments are radius, height and centre height; the centre is half the height, which
        // keeps the capsule's bottom at the feet. At 1.0 m it clears the underside at 1.3 m.
        m.SetCapsuleDimensions(Radius, 1.0f, 0.5f);
        Run(c, 2f, new Vector3(0, 0, 3));
        Assert.True(Feet(c).Z > 5f, $"crouched under the ceiling: {Feet(c)}");
        var found = new Collider[4];
        m.SetCapsuleDimensions(Radius, 1.8f, 0.9f);
        // The count is exactly one: the ground does not overlap because of the skin gap, and the
        // character's own capsule is not reported. The resize takes effect for the query at once,
        // without a tick.
        Assert.Equal(1, m.CharacterOverlap(m.TransientPosition, m.TransientRotation, found, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("ceiling", found[0].name);
        m.SetCapsuleDimensions(Radius, 1.0f, 0.5f);
        Assert.Equal(0, m.CharacterOverlap(m.TransientPosition, m.TransientRotation, found, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        // Another 4.5 m takes it from about z = 6 to beyond the ceiling's far edge at z = 8, where
        // standing up is free again.
        Run(c, 1.5f, new Vector3(0, 0, 3));
        m.SetCapsuleDimensions(Radius, 1.8f, 0.9f);
        Assert.Equal(0, m.CharacterOverlap(m.TransientPosition, m.TransientRotation, found, Engine.Physics.Physics.AllLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(1.8f, m.Capsule.height, 1e-4f);
        Assert.Equal(0.9f, m.Capsule.center.Y, 1e-4f);
    }

    [Fact]
    public void Callbacks_ComeInTheirFixedOrderEachStep()
    {
        Box("wall", new Vector3(0.9f, 1, 0), new Vector3(1, 2, 4));   // face at x = 0.4, right in front
        var c = Spawn(new Vector3(0, Skin, 0));
        c.Input = new Vector3(3, 0, 0);
        FrameLoop.Tick(Step);
        // The wall leaves 0.1 m in front of the capsule, 0.08 m without the skin. The first step
        // uses 0.06 m of that, so the second is the one that hits; the log is cleared to hold that
        // step alone.
        c.Calls.Clear();
        FrameLoop.Tick(Step);
        // The collider filter is asked for each candidate of each sweep; the first movement sweep comes after UpdateVelocity.
        int velocity = c.Calls.IndexOf("UpdateVelocity");
        Assert.Equal("IsColliderValidForCollisions", c.Calls[velocity + 1]);
        // Drops the filter calls and merges repeats that follow each other, since how often those
        // come depends on the number of sweeps and hits. What remains is the order of the phases.
        var order = new List<string>();
        foreach (var s in c.Calls)
            if (s != "IsColliderValidForCollisions" && (order.Count == 0 || order[^1] != s)) order.Add(s);
        Assert.Equal(new[]
        {
            "BeforeCharacterUpdate", "ProcessHitStabilityReport", "OnGroundHit", "PostGroundingUpdate", "UpdateRotation",
            "UpdateVelocity", "ProcessHitStabilityReport", "OnMovementHit", "AfterCharacterUpdate",
        }, order);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RejectedCollider_IsWalkedThrough(bool byController)
    {
        var wall = Box("wall", new Vector3(3, 1, 0), new Vector3(0.5f, 2, 4));
        var c = Spawn(new Vector3(0, Skin, 0));
        // There are two ways to let a collider through: the controller's own filter, or a physics
        // ignore for this pair of colliders. If neither worked, the character would stop near x =
        // 2.43.
        if (byController) c.PassThrough = wall;
        else Engine.Physics.Physics.IgnoreCollision(c.Motor.Capsule, wall);
        Run(c, 1f, new Vector3(5, 0, 0));
        Assert.True(Feet(c).X > 4f);
    }

    [Fact]
    public void SetPosition_BypassesInterpolationAndTheTransformShowsTheInterpolatedPose()
    {
        var c = Spawn(new Vector3(0, Skin, 0));
        Run(c, 0.1f, default);
        c.Motor.SetPosition(new Vector3(5, Skin, 5));
        // Read without a tick, so the move shows on the transform at once and exactly, with no
        // glide from the old place.
        Assert.Equal(new Vector3(5, Skin, 5), c.transform.position);
        c.Input = new Vector3(6, 0, 0);
        FrameLoop.Tick(Step);                 // one step: 0.12 m
        FrameLoop.Tick(Step * 0.5f);          // half a step into the next
        var shown = c.transform.position.X;
        // Strictly between the two poses: the transform neither stays at the step's start nor
        // jumps to its end while half a step is still pending.
        Assert.True(shown > c.Motor.InitialTickPosition.X && shown < c.Motor.TransientPosition.X, $"shown {shown}");
    }

    [Fact]
    public void TwoCharacters_WalkingIntoEachOther_StopAndGetContactEnter()
    {
        var a = Spawn(new Vector3(-2, Skin, 0), "a");
        var b = Spawn(new Vector3(2, Skin, 0), "b");
        var aHits = a.gameObject.AddComponent<ContactLog>();
        var bHits = b.gameObject.AddComponent<ContactLog>();
        a.Input = new Vector3(2, 0, 0);
        b.Input = new Vector3(-2, 0, 0);
        // They close 4 m at 4 m/s and touch after about 0.85 s, then push against each other for
        // the rest of the 2 s. One name in each log shows that lasting contact is entered just
        // once.
        Tick(100, Step);
        Assert.Equal(["b"], aHits.Entered);
        Assert.Equal(["a"], bHits.Entered);
        float gap = Feet(b).X - Feet(a).X;
        Assert.InRange(gap, 2 * Radius, 2 * Radius + 0.1f);
    }

    [Fact]
    public void CharacterWithAKinematicBody_TouchesWhatStopsItInTheSameStep()
    {
        // As the game's characters are built: a kinematic rigid body beside the motor, running into another one's capsule.
        var c = Spawn(new Vector3(0, Skin, 0));
        c.gameObject.AddComponent<RigidBody>().isKinematic = true;
        var other = new SceneObject("other") { layer = 3 };
        other.transform.position = new Vector3(4, 0, 0);
        other.AddComponent<CapsuleCollider>().SetDimensions(Radius, 1.8f, new Vector3(0, 0.9f, 0));
        other.AddComponent<RigidBody>().isKinematic = true;
        var hits = other.AddComponent<ContactLog>();
        // Step numbers of the first stop and the first touch, with -1 for not seen yet. The loop
        // ends at the touch, so a touch reported before the stop leaves stoppedAt at -1 and fails
        // the first assertion.
        long stoppedAt = -1, touchedAt = -1;
        c.Input = new Vector3(9, 0, 0);
        for (int i = 0; i < 60 && touchedAt < 0; i++)
        {
            Tick(1, Step);
            // The input asks for 9 m/s throughout, so a base velocity below 1 means the other
            // capsule has blocked it.
            if (stoppedAt < 0 && c.Motor.BaseVelocity.X < 1f) stoppedAt = Time.fixedStepCount;
            if (touchedAt < 0 && hits.Entered.Count > 0) touchedAt = Time.fixedStepCount;
        }
        Assert.True(stoppedAt > 0, "the character never reached the other capsule");
        Assert.Equal(stoppedAt, touchedAt);
        Assert.Equal(["character"], hits.Entered);
    }

    [Fact]
    public void CapsuleMovedByItsTransform_TouchesACharacterAndEntersATrigger()
    {
        // An agent's capsule: a plain collider on layer 3 that its owner moves by setting the transform.
        var agent = new SceneObject("agent") { layer = 3 };
        agent.transform.position = new Vector3(4, 0, 0);
        agent.AddComponent<CapsuleCollider>().SetDimensions(Radius, 1.8f, new Vector3(0, 0.9f, 0));
        var agentHits = agent.AddComponent<ContactLog>();
        var zone = Box("zone", new Vector3(2, 1, 3), new Vector3(1, 2, 1));
        zone.gameObject.layer = 8;
        zone.isTrigger = true;
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var c = Spawn(new Vector3(0, Skin, 0));
        var playerHits = c.gameObject.AddComponent<ContactLog>();
        for (int i = 0; i < 90; i++)
        {
            // Walks the agent in at 0.05 m a step, which is 2.5 m/s, and holds it at 0.62 m, a
            // skin width short of touching the character at the origin. Contact is expected all
            // the same, and entered only once during the steps it stays there.
            agent.transform.position = new Vector3(MathF.Max(4 - i * 0.05f, 2 * Radius + Skin), 0, 0);
            FrameLoop.Tick(Step);
        }
        Assert.True(playerHits.Entered.SequenceEqual(["agent"]), "player: " + string.Join(",", playerHits.Entered));
        Assert.True(agentHits.Entered.SequenceEqual(["character"]), "agent: " + string.Join(",", agentHits.Entered));
        for (int i = 0; i < 30; i++)
        {
            // Jumps straight into the zone and is set to the same place each step; setting an
            // unchanged position must not enter the trigger again.
            agent.transform.position = new Vector3(2, 0, 3);
            FrameLoop.Tick(Step);
        }
        Assert.Equal(["agent"], zoneLog.Entered);
    }

    [Fact]
    public void AttachedPlatform_CarriesTheCharacterStandingOnIt()
    {
        var deck = Box("deck", new Vector3(0, 0.25f, 0), new Vector3(3, 0.5f, 3));
        var rb = deck.gameObject.AddComponent<RigidBody>();
        rb.isKinematic = true;
        var c = Spawn(new Vector3(0, 0.5f + Skin, 0));
        Run(c, 0.2f, default);
        // The motor is told what it rides on. Without input of its own, the movement checked below
        // can come only from the deck.
        c.Motor.AttachedRigidbody = rb;
        for (int i = 0; i < 50; i++)
        {
            deck.transform.position += new Vector3(Step, 0, 0);   // 1 m/s
            FrameLoop.Tick(Step);
        }
        // 50 steps of 0.02 m move the deck 1 m, and the feet must keep up. Velocity includes the
        // platform's share, hence close to 1 m/s for a character that is not walking.
        Assert.Equal(deck.transform.position.X, Feet(c).X, 0.05f);
        Assert.Equal(0.5f + Skin, Feet(c).Y, 0.01f);
        Assert.True(c.Motor.Velocity.X > 0.9f, $"velocity {c.Motor.Velocity}");
    }

    [Fact]
    public void ScriptedWalk_GivesTheSamePathInTwoRuns()
    {
        var a = ScriptedWalk();
        // The second run has to begin from the same empty world. The constructor does not run
        // again, so the ground is laid here by hand.
        FrameLoop.ResetAll();
        Box("ground", new Vector3(0, -0.5f, 0), new Vector3(200, 1, 200));
        var b = ScriptedWalk();
        // The lists are compared element by element with exact equality, so the smallest drift in
        // any step fails the test.
        Assert.Equal(a, b);
    }

    /// <summary>
    /// A weaving walk past a turned wall, a kerb and a loose crate, with a jump at step 120. Two
    /// positions are recorded per step, 400 in all; the crate's is included so that the simulated
    /// body has to repeat itself as well as the motor.
    /// </summary>
    private static List<Vector3> ScriptedWalk()
    {
        Box("wall", new Vector3(4, 1, 2), new Vector3(0.5f, 2, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f));
        Box("kerb", new Vector3(0, 0.15f, 6), new Vector3(6, 0.3f, 2));
        var crate = Box("crate", new Vector3(1, 0.3f, 3), new Vector3(0.6f, 0.6f, 0.6f));
        crate.gameObject.AddComponent<RigidBody>().mass = 10f;
        var c = Spawn(new Vector3(0, Skin, 0));
        var path = new List<Vector3>();
        for (int i = 0; i < 200; i++)
        {
            c.Input = new Vector3(MathF.Sin(i * 0.05f) * 3f, 0, 2.5f);
            if (i == 120) c.JumpSpeed = 4f;
            FrameLoop.Tick(Step);
            path.Add(c.Motor.TransientPosition);
            path.Add(crate.transform.position);
        }
        return path;
    }

    /// <summary>
    /// Lists the names of colliders that entered, in order and with repeats, so a doubled event
    /// shows as an extra entry.
    /// </summary>
    private sealed class TriggerLog : Component, ITriggerListener
    {
        public readonly List<string> Entered = new();
        public void OnTriggerEnter(Collider other) => Entered.Add(other.name);
    }

    /// <summary>
    /// Does the same for collisions, naming the collider on the other side of the contact.
    /// </summary>
    private sealed class ContactLog : Component, ICollisionListener
    {
        public readonly List<string> Entered = new();
        public void OnCollisionEnter(Collision collision) => Entered.Add(collision.collider.name);
    }

    [Fact]
    public void Character_PushesALightCrate()
    {
        var crate = Box("crate", new Vector3(3, 0.3f, 0), new Vector3(0.6f, 0.6f, 0.6f));
        crate.gameObject.AddComponent<RigidBody>().mass = 15f;
        var c = Spawn(new Vector3(0, Skin, 0));
        // Lets the crate and the character come to rest before the push begins.
        Run(c, 0.3f, default);
        c.PassThrough = crate;   // the motor walks through it; its kinematic body shoves it
        Run(c, 2f, new Vector3(3, 0, 0));
        // The character covers about 6 m and reaches the crate after 2.4 m. The crate starts at x
        // = 3, so it must have been pushed more than 1 m.
        Assert.True(crate.transform.position.X > 4f, $"crate at {crate.transform.position}");
    }
}
