/*
 * Checks which ledges the mantle probe accepts and what it reports about them: height, position,
 * facing and rigid body. The constructor lays the ground, a test adds its blocks in front of the
 * player, and MakeMantler builds the player with capsule, motor and probe before TryMantle is
 * called. MakeMantlerAt is shared with the course tests, and MakeMantler with the allocation test,
 * so a change to the set-up reaches those as well.
 */
using System.Numerics;
using Brenvik.Content.Player;
using Brenvik.Player.Components;
using Engine.Characters;
using Engine.Core;
using Engine.Physics;
using static Game.Tests.Modules.Player.Components.ProbeWorld;

namespace Game.Tests.Modules.Player.Components;

/// <summary>Ledges placed in front of a player capsule (r 0.35, h 1.8) whose front is 5 cm from the ledge's face.</summary>
[Collection(GameCollection.Name)]
public sealed class MantlerTests : FrameTest
{
    /// <summary>
    /// Distance from the player's centre to the ledge's face: the 0.35 m radius plus the 5 cm gap.
    /// </summary>
    private const float Face = 0.4f;

    public MantlerTests()
    {
        Ground();
    }

    internal static Mantler MakeMantler(Vector3 feet, bool grounded, float yaw = 0f, float maxStableSlope = 40f)
        => MakeMantlerAt(PlayerAt(feet, yaw), grounded, maxStableSlope);

    /// <summary>Gives the player the standing capsule (r 0.35, h 1.8), its motor and a mantle probe with the shipped settings.</summary>
    internal static Mantler MakeMantlerAt(SceneObject player, bool grounded, float maxStableSlope = 40f)
    {
        var capsule = player.AddComponent<CapsuleCollider>();
        capsule.radius = 0.35f;
        capsule.height = 1.8f;
        capsule.center = new Vector3(0, 0.9f, 0);
        var motor = player.AddComponent<KinematicCharacterMotor>();
        // Has to be set before Init, which turns this angle into MinimumMantleNormal.
        motor.MaxStableSlopeAngle = maxStableSlope;
        // Set by hand because no motor step has run to find the ground; the probe reaches further
        // down when this is false.
        motor.GroundingStatus.FoundAnyGround = grounded;
        var mantler = player.AddComponent<Mantler>();
        mantler.Motor = motor;
        PlayerProbes.Configure(mantler);
        mantler.Init();
        return mantler;
    }

    /// <summary>
    /// The top ends up at the given height whatever baseY is, since the block is shortened by it.
    /// </summary>
    private static void Ledge(float height, float baseY = 0f) => Block("Ledge", Face, 2f, height - baseY, 2f, baseY: baseY);

    /// <summary>
    /// Builders keyed by the name used in the table, run on demand so that a test's world holds one
    /// scene. The ceiling's underside is at 2.3 m, above the standing head (1.8 m) but below the
    /// 2.7 m needed on the ledge. The overhang leaves 1.0 m above the ledge for a 1.8 m capsule.
    /// </summary>
    private static readonly Dictionary<string, Action> Scenes = new()
    {
        ["low ledge 0.9"] = () => Ledge(0.9f),
        ["mid ledge 1.74"] = () => Ledge(1.74f),
        ["high ledge 1.75"] = () => Ledge(1.75f),
        ["high ledge 2.2"] = () => Ledge(2.2f),
        ["ledge 0.7"] = () => Ledge(0.7f),
        ["ceiling over the head"] = () => { Ledge(0.9f); Box("Ceiling", new Vector3(0, 2.4f, -0.2f), new Vector3(3, 0.2f, 0.9f)); },
        ["no room on the ledge"] = () => { Ledge(0.9f); Block("Overhang", Face + 0.2f, 2f, 1.2f, 1.8f, baseY: 1.9f); },
        ["45 degree top"] = () => Box("Slanted", new Vector3(0, 0.6f, Face + 1f), new Vector3(2, 1.2f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4)),
        ["nothing"] = () => { },
    };

    public static TheoryData<string, float, bool, bool, float> Probes => new()
    {
        // scene, feet height, grounded, valid, ledge height above the feet
        { "low ledge 0.9", 0f, true, true, 0.9f },
        { "mid ledge 1.74", 0f, true, true, 1.74f },
        { "high ledge 1.75", 0f, true, true, 1.75f },
        // From the ground the probe starts inside a 2.2 m ledge; a jump brings it within reach.
        { "high ledge 2.2", 0f, true, false, 0f },
        { "high ledge 2.2", 0.6f, false, true, 1.6f },
        // In the air the probe reaches 0.6 m further down: a ledge 0.3 m below the feet.
        { "ledge 0.7", 1.0f, true, false, 0f },
        { "ledge 0.7", 1.0f, false, true, -0.3f },
        { "ceiling over the head", 0f, true, false, 0f },
        { "no room on the ledge", 0f, true, false, 0f },
        { "45 degree top", 0f, true, false, 0f },
        { "nothing", 0f, true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Probes))]
    public void TryMantle_FindsALedgeWithinReach(string scene, float feet, bool grounded, bool valid, float height)
    {
        Scenes[scene]();
        var mantler = MakeMantler(new Vector3(0, feet, 0), grounded);

        var m = mantler.TryMantle();

        Assert.Equal(valid, m.IsValid);
        // A refused ledge has no measures worth checking.
        if (!valid) return;
        Assert.Equal(height, m.Height, 0.02f);
        // Position is a world point, but Origin.Y is 0: feet at 0.6 plus a height of 1.6 gives the
        // 2.2 m top.
        Assert.Equal(feet + height, m.Position.Y, 0.02f);
        Assert.True(m.Position.Z - Origin.Z > Face, $"ledge point {m.Position} is on the ledge");
        AssertNear(Vector3.UnitZ, m.LookDirection, 0.01f, "into the face");
        AssertNear(Origin + new Vector3(0, feet, 0), m.InitializePosition, 0.001f, "start");
        // The scene's blocks carry no rigid body, so none may be reported.
        Assert.Null(m.MantlObject_RB);
    }

    [Theory]
    [InlineData(20f, false)]
    [InlineData(30f, true)]
    public void SlopedLedge_IsRefusedWhenSteeperThanTheMotorCanStandOn(float maxStableSlope, bool valid)
    {
        // A top sloped 25 degrees, rising away from the player.
        Box("Sloped", new Vector3(0, 0.5f, Face + 1f), new Vector3(2, 1.0f, 2f), Quaternion.CreateFromAxisAngle(Vector3.UnitX, -25f * MathF.PI / 180f));
        // The limit is compared as a cosine: the top's normal has Y = cos 25° = 0.906, which falls
        // short of cos 20° = 0.940 but passes cos 30° = 0.866.
        var mantler = MakeMantler(Vector3.Zero, true, maxStableSlope: maxStableSlope);

        Assert.Equal(valid, mantler.TryMantle().IsValid);
    }

    [Fact]
    public void LookDirection_FacesIntoTheLedge_WhenApproachedAtAnAngle()
    {
        Ledge(0.9f);
        // Turned 20 degrees from the face's perpendicular, so a direction copied from the player's
        // forward would miss the 0.01 tolerance.
        var mantler = MakeMantler(new Vector3(0, 0, -0.1f), true, yaw: 20f);

        var m = mantler.TryMantle();

        Assert.True(m.IsValid);
        AssertNear(Vector3.UnitZ, m.LookDirection, 0.01f, "perpendicular to the face, not along the approach");
    }

    [Fact]
    public void LedgeOnAMovingPlatform_ReportsItsRigidBody()
    {
        var platform = Block("Platform", Face, 2f, 1.0f, 2f);
        // The body sits on the same object as the collider the probe hits, which is how the result
        // can name it.
        var body = platform.gameObject.AddComponent<RigidBody>();
        body.isKinematic = true;
        var mantler = MakeMantler(Vector3.Zero, true);

        var m = mantler.TryMantle();

        Assert.True(m.IsValid);
        Assert.Same(body, m.MantlObject_RB);
    }

    [Fact]
    public void Init_TakesTheSlopeLimitFromTheMotor_AndADisabledMantlerFindsNothing()
    {
        Ledge(0.9f);
        var mantler = MakeMantler(Vector3.Zero, true);
        // cos 40° is about 0.766: surfaces whose normal has a smaller Y are too steep to mantle.
        Assert.Equal(MathF.Cos(40f * MathF.PI / 180f), mantler.MinimumMantleNormal, 0.0001f);

        mantler.enabled = false;
        Assert.False(mantler.TryMantle().IsValid);
    }
}
