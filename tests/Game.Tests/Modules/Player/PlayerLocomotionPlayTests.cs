/*
 * Plays the player character in the city scene with scripted keys and sticks, then checks the
 * resulting speed, heading, jump height and state name. Each test builds its own CityPlay, puts
 * the player at StreetStart facing +Z, sets input and ticks frames, so the numbers given to Tick
 * are frame counts. Scripted input stays held until a release or a zero stick, so the order of
 * press, tick and release decides what is being tested. PlanarSpeed and JumpApex take the
 * measurements that several checks share.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Content.Player;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;

namespace Game.Tests.Modules.Player;

/// <summary>The player in the city, moved by scripted keyboard and gamepad input, as a player would see it move.</summary>
[Collection(GameCollection.Name)]
public sealed class PlayerLocomotionPlayTests : FrameTest
{
    // The street running north from the start: open for 100 m.
    private static readonly Vector3 StreetStart = new(-25f, 0f, -30f);

    /// <summary>
    /// Leaves out Y, so vertical motion cannot pass for running or sliding: a velocity of (3, -9,
    /// 4) counts as 5 m/s.
    /// </summary>
    private static float PlanarSpeed(CityPlay f)
    {
        var v = f.Player.Motor.BaseVelocity;
        return new Vector2(v.X, v.Z).Length();
    }

    /// <summary>
    /// Expected speeds are read from the tuning data, so changing a gait's speed moves the
    /// expectation with it.
    /// </summary>
    public static TheoryData<string, float> Gaits() => new()
    {
        { "walk", PlayerTuning.CCData.WalkSpeed },
        { "run", PlayerTuning.CCData.BaseMoveSpeed },
        { "sprint", PlayerTuning.CCData.SprintSpeed },
    };

    [Theory]
    [MemberData(nameof(Gaits))]
    public void HoldingForward_ReachesTheGaitsSpeed_AndStopsWhenReleased(string gait, float expected)
    {
        var f = new CityPlay();
        f.PlaceAt(StreetStart, Vector3.UnitZ);
        if (gait == "walk") ScriptedInput.Press(Key.LeftAlt);
        if (gait == "sprint") ScriptedInput.Press(Key.RightShift);
        ScriptedInput.Press(Key.W);
        // Only the settled speed is compared, so 180 frames pass first to leave the acceleration
        // out of the 3 % band.
        f.Tick(180);
        Assert.Equal(PCStateNames.Default, f.State);
        Assert.InRange(PlanarSpeed(f), expected * 0.97f, expected * 1.03f);
        // it runs where the stick points: north, up the street
        var v = Vector3.Normalize(f.Player.Motor.BaseVelocity with { Y = 0f });
        // Both vectors have unit length, so Z is the cosine of the angle to north; above 0.99
        // means within about 8 degrees.
        Assert.True(v.Z > 0.99f, $"moving along {v}");

        ScriptedInput.Release(Key.W);
        f.TickUntil(() => f.State == PCStateNames.Idle, 120, "idle once the key is released");
        // Entering idle and standing still are separate claims, so 30 more frames pass before the
        // speed is measured.
        f.Tick(30);
        Assert.True(PlanarSpeed(f) < 0.05f, $"still sliding at {PlanarSpeed(f)} m/s");
    }

    [Fact]
    public void AShortFlickBehind_ReturnsToIdle_AndTurnsInPlaceToFaceIt()
    {
        var f = new CityPlay();
        f.PlaceAt(StreetStart, Vector3.UnitZ);
        var pad = ScriptedInput.AddGamepad("Test Controller");
        var start = f.Position;
        // Right and back in equal parts: 135 degrees clockwise from the +Z facing, held for only
        // six frames.
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0.7f, -0.7f));
        f.Tick(6);
        ScriptedInput.SetStick(pad, GamepadStick.Left, Vector2.Zero);
        int frames = f.TickUntil(() => f.State == PCStateNames.Idle, 60, "idle after the flick");
        Assert.True(f.Player.IdleState.TurnInPlace, $"no turn in place started: frames {frames} timer {f.Player.IdleState.movementInputTimer} fwd {f.Player.Motor.CharacterForward} last {f.Player.IdleState.lastMoveInput}");
        var turn = f.Player.Animator!;
        // A running transition is accepted too, because the turn clip need not be the current
        // state while the animator is still blending into it.
        Assert.True(turn.IsCurrentState("Turn Right", 0) || turn.IsCurrentState("Turn Back Right", 0) || turn.animator!.IsInTransition(0),
            "no turn animation toward the right-hand side");

        f.Tick(60);
        var wanted = Vector3.Normalize(new Vector3(0.7f, 0f, -0.7f));
        float off = Vector3.Angle(f.Player.Motor.CharacterForward, wanted);
        Assert.True(off < 3f, $"faces {off} degrees away from the flick");
        Assert.True(Vector3.Distance(f.Position with { Y = 0 }, start with { Y = 0 }) < 0.6f, "walked off instead of turning on the spot");
        Assert.Equal(PCStateNames.Idle, f.State);
    }

    /// <summary>
    /// Holds jump for holdFrames, releases it and returns the highest rise over the next 120
    /// frames. Height is sampled only after the release, which relies on the jump starting there,
    /// as HeldJump_GoesOffOnRelease_NotOnPress checks. The player must stand on the ground at the
    /// call, since that height is the baseline, and the grounding assertion keeps this true for a
    /// following call.
    /// </summary>
    private static float JumpApex(CityPlay f, int holdFrames)
    {
        float ground = f.Position.Y;
        ScriptedInput.Press(Key.Space);
        f.Tick(holdFrames);
        ScriptedInput.Release(Key.Space);
        float apex = ground;
        for (int i = 0; i < 120; i++)
        {
            f.Tick();
            apex = MathF.Max(apex, f.Position.Y);
        }
        Assert.True(f.Player.Motor.GroundingStatus.IsStableOnGround, "did not come down");
        return apex - ground;
    }

    [Fact]
    public void AChargedJump_GoesHigherThanATap()
    {
        var f = new CityPlay();
        f.PlaceAt(StreetStart, Vector3.UnitZ);
        float tap = JumpApex(f, 1);
        f.Tick(30);
        float charged = JumpApex(f, 60);
        Assert.InRange(tap, 0.5f, 1.3f);
        // The charged jump is measured against the tap rather than a fixed height, so the 0.7 m
        // margin is the gain from holding.
        Assert.True(charged > tap + 0.7f, $"tap {tap} m, charged {charged} m");
    }

    [Fact]
    public void HeldJump_GoesOffOnRelease_NotOnPress()
    {
        var f = new CityPlay();
        f.PlaceAt(StreetStart, Vector3.UnitZ);
        float ground = f.Position.Y;
        ScriptedInput.Press(Key.Space);
        f.Tick(30);
        // After 30 held frames the rise must be under 1 cm, so a jump on press would already show
        // here.
        Assert.True(f.Position.Y - ground < 0.01f, "jumped while the button was still held");
        ScriptedInput.Release(Key.Space);
        f.Tick(10);
        Assert.True(f.Position.Y - ground > 0.3f, "no jump on release");
        Assert.Equal(PCStateNames.InAir, f.State);
    }

    [Fact]
    public void HoldingTheStick_WhileTheCameraTurns_RunsWhereTheCameraNowLooks()
    {
        var f = new CityPlay();
        f.PlaceAt(StreetStart, Vector3.UnitZ);
        var pad = ScriptedInput.AddGamepad("Test Controller");
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0f, 1f));
        f.Tick(30);
        // neither stick changes from here on: no new input arrives, only the camera turns (3 degrees a frame)
        ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(1f, 0f));
        // At 3 degrees a frame, 30 frames turn the camera about 90 degrees, which brings its dot
        // product with north close to 0, under the 0.2 limit below.
        f.Tick(30);
        ScriptedInput.SetStick(pad, GamepadStick.Right, Vector2.Zero);
        // The camera rests while the run direction catches up, so the two are compared once both
        // have settled.
        f.Tick(30);
        var camForward = Vector3.Normalize(f.MainCamera.forward with { Y = 0f });
        var run = Vector3.Normalize(f.Player.Motor.BaseVelocity with { Y = 0f });
        Assert.True(Vector3.Dot(camForward, Vector3.UnitZ) < 0.2f, "the camera did not turn");
        // A dot product of 0.95 allows about 18 degrees between the run and the camera.
        Assert.True(Vector3.Dot(run, camForward) > 0.95f, $"runs along {run} while the camera looks along {camForward}");
    }
}
