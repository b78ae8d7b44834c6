/*
 * Holds the clip library and builds it on first use: All calls CreateAll, whose Add methods hand
 * their clips to one callback that files them by name, and Get looks a name up there. The
 * dictionary stays in _all until FrameLoop.Resetting clears it. Cycle turns a Gait into a walking
 * or running loop, while GuardPose, Tuck and Spread supply shapes that the clip methods go on to
 * change. Some public name lists drive the building and others repeat names written elsewhere, so
 * a change to a list has to be checked against the method that makes its clips.
 */
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Character;

/// <summary>
/// The clip library the player and the NPCs share, keyed by hand in code: locomotion cycles with foot-contact
/// events, actions with their lengths, events and root motion, face clips that drive the face's fields.
/// Clips are named like the states that play them.
/// </summary>
public static partial class CharacterClips
{
    /// <summary>
    /// Passed to ClipBuilder.Field together with a field name, so both strings have to match the
    /// driver they write to.
    /// </summary>
    public const string Face = "FacialAnimator";
    /// <summary>
    /// Clips store these event names as plain strings, so a receiver has to use the same spelling.
    /// FootStep and FootDown carry a foot number, 0 for left and 1 for right.
    /// </summary>
    public const string FootStep = "PlayFootStepSound", FootDown = "SetRightFootDownParameter", WallStep = "PlayWallStepSound";
    public const string ClothesWoosh = "PlayClothesWooshSound", Woosh = "PlayWooshSound", Land = "PlayLandSound", Roll = "PlayRollSound";
    public const string Hit = "PlayHitSound", HeavyHit = "PlayHeavyHitSound", Crack = "PlayCrackSound", Slam = "PlaySlamSound", Catch = "PlayCatchSound";
    public const string WarpPoint = "AnimatorEvent_One";

    public static readonly string[] TrickDirections = { "Up", "Down", "Left", "Right" };
    public static readonly string[] TrickButtons = { "A", "B", "X", "Y" };
    /// <summary>
    /// AddSequences makes two clips from each name, such as TD_Wall_Att and TD_Wall_Vic, so a name
    /// added here extends the library by itself.
    /// </summary>
    public static readonly string[] EnvironmentalTakedowns = { "Wall", "Slab", "Corner", "Window", "Railing", "Ledge" };
    /// <summary>
    /// Repeats by hand the names in AddCombat's reaction table, in the same order. A name added
    /// only here has no clip, and Get throws for it.
    /// </summary>
    public static readonly string[] HitReactions =
    {
        "HitReact_Front_Left", "HitReact_Front_Right", "HitReact_Front_Back", "HitReact_Front_Back_Mid", "HitReact_Front_Hard",
        "HitReact_Wall_Front", "HitReact_Wall_Back", "HitReact_Back_Left", "HitReact_Back_Right",
    };
    /// <summary>
    /// AddSequences reads pitch and bend out of these names, so Front or Back has to come first and
    /// Left or Right last.
    /// </summary>
    public static readonly string[] LaunchDirections = { "Up", "Front", "Front_Left", "Front_Right", "Back", "Back_Left", "Back_Right", "Left", "Right" };
    public static readonly string[] Activities = { "Bench_Sit", "Lean_Wall", "Phone", "Window_Look" };
    /// <summary>Seconds of every activity's exit clip.</summary>
    public const float ActivityExitLength = 2f;
    /// <summary>How far the shop-window visitor steps up to the glass and back, metres.</summary>
    public const float WindowStep = 0.6f;

    /// <summary>
    /// Null until All is first read, and again after a reset.
    /// </summary>
    private static Dictionary<string, AnimationClip>? _all;

    /// <summary>
    /// Dropping the dictionary is enough, since the next read of All builds a new one. A clip
    /// fetched before the reset is then no longer the object that Get returns.
    /// </summary>
    static CharacterClips() => FrameLoop.Resetting += () => _all = null;

    /// <summary>Every clip by name.</summary>
    public static IReadOnlyDictionary<string, AnimationClip> All => _all ??= CreateAll();

    /// <summary>
    /// Names are matched by exact case, so "walk" throws although "Walk" exists. Some names contain
    /// a space, as in "Turn Left".
    /// </summary>
    public static AnimationClip Get(string name)
        => All.TryGetValue(name, out var c) ? c : throw new KeyNotFoundException($"No clip '{name}' in the character clip library.");

    private static Dictionary<string, AnimationClip> CreateAll()
    {
        var d = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
        // Dictionary.Add throws on a name already present, so one clip cannot silently replace
        // another. In that case _all stays null and the next read tries the whole build again.
        void Add(AnimationClip c) => d.Add(c.name, c);
        AddLocomotion(Add);
        AddAir(Add);
        AddMovementActions(Add);
        AddCombat(Add);
        AddSequences(Add);
        AddNpc(Add);
        AddFace(Add);
        return d;
    }

    /// <summary>
    /// The phase counts whole turns, not radians: Cos(0.5) is -1 and Sin(0.25) is 1.
    /// </summary>
    private static float Cos(float phase) => MathF.Cos(phase * MathF.Tau);
    private static float Sin(float phase) => MathF.Sin(phase * MathF.Tau);

    /// <summary>Gait parameters of one locomotion cycle (degrees, metres).</summary>
    private readonly record struct Gait(float Length, float Thigh, float Knee, float KneeStance, float Arm, float Elbow,
        float Lean, float Bounce, float Twist, float Crouch = 0f, float SideLean = 0f, float Guard = 0f);

    /// <summary>
    /// A walk/run cycle: left foot strikes at 0, right at half. Events at each strike: footstep sound and the
    /// right-foot-down flag (1 right, 0 left), so the next action can start from the right foot.
    /// </summary>
    private static AnimationClip Cycle(string name, Gait g, bool events = true, float strafe = 0f)
    {
        var b = new ClipBuilder(name, g.Length, true);
        const int steps = 8;
        // The loop includes i == steps, which makes nine keys: the last, at phase 1, repeats the
        // pose of phase 0 so that the cycle closes.
        for (int i = 0; i <= steps; i++)
        {
            float ph = (float)i / steps;
            var p = Pose.Stand();
            float swing = g.Thigh * Cos(ph);
            // A knee bends while its leg swings forward, the left in the second half of the cycle
            // and the right in the first. Walk's left knee stays at 5 degrees up to phase 0.5 and
            // reaches 5 + 40 = 45 at phase 0.75.
            float kneeL = g.KneeStance + g.Knee * MathF.Max(0f, -Sin(ph));
            float kneeR = g.KneeStance + g.Knee * MathF.Max(0f, Sin(ph));
            // Strafing swings the legs sideways instead of forward.
            p.Leg(Side.Left, swing * (1f - MathF.Abs(strafe)) + g.Crouch, kneeL + g.Crouch * 1.6f, -8f * Cos(ph + 0.1f), 4f + swing * strafe);
            // strafe belongs between -1 and 1: at either end the forward swing is zero, and beyond
            // it the swing would reverse. The right leg takes the opposite swing to the left. A
            // Crouch of 30 adds 30 degrees to the thigh and 48 to the knee.
            p.Leg(Side.Right, -swing * (1f - MathF.Abs(strafe)) + g.Crouch, kneeR + g.Crouch * 1.6f, 8f * Cos(ph + 0.1f), 4f - swing * strafe);
            float arm = g.Arm * Cos(ph);
            if (g.Guard > 0f)
            {
                p.Arm(Side.Left, 60f, 35f + arm * 0.3f, 110f * g.Guard).Arm(Side.Right, 60f, 35f - arm * 0.3f, 110f * g.Guard).Hand(Side.Left, 80f).Hand(Side.Right, 80f);
            }
            else
            {
                // Each arm swings against the leg on its own side, and its elbow bends further as
                // it comes forward. For Run the elbow goes from 80 to 80 + 45 x 0.6 = 107 degrees.
                p.Arm(Side.Left, 78f - g.Lean * 0.3f, -arm, g.Elbow + MathF.Max(0f, -arm) * 0.6f).Arm(Side.Right, 78f - g.Lean * 0.3f, arm, g.Elbow + MathF.Max(0f, arm) * 0.6f);
                p.Hand(Side.Left, g.Guard > 0 ? 80f : 30f + g.Elbow * 0.3f).Hand(Side.Right, 30f + g.Elbow * 0.3f);
            }
            // The hips twist against the spine, and the head below takes back part of lean and
            // twist, which keeps the gaze steadier. Run leans 10 degrees and tips the head back by
            // 6.
            p.Spine(g.Lean, g.Twist * Cos(ph), g.SideLean).HipsRot(0f, -g.Twist * 0.6f * Cos(ph), -g.SideLean * 0.4f);
            p.Head(-g.Lean * 0.6f, -g.Twist * 0.3f * Cos(ph), -g.SideLean * 0.5f);
            // Bounce only lowers the hips, by 0 to half its value: with Run's 0.06 they dip 0.03 m
            // at the odd steps and return at the even ones. Crouch takes off 0.006 m per degree,
            // so 30 gives 0.18 m.
            p.Hips(-g.Bounce * 0.5f + g.Bounce * 0.5f * MathF.Abs(Cos(ph * 2f)) - g.Crouch * 0.006f);
            b.Key(ph * g.Length, p);
        }
        if (events)
        {
            // The strike at phase 0 gets no second event at the clip's end, because the loop's
            // restart already is that strike.
            b.Event(0f, FootStep, 0).Event(0f, FootDown, 0);
            b.Event(g.Length * 0.5f, FootStep, 1).Event(g.Length * 0.5f, FootDown, 1);
        }
        return b.Build();
    }

    private static readonly Gait Walk = new(1.1f, 22f, 40f, 5f, 18f, 15f, 3f, 0.03f, 6f);
    private static readonly Gait Run = new(0.72f, 38f, 85f, 15f, 45f, 80f, 10f, 0.06f, 10f);
    private static readonly Gait Sprint = new(0.56f, 50f, 110f, 18f, 65f, 90f, 18f, 0.07f, 12f);

    private static void AddLocomotion(Action<AnimationClip> add)
    {
        // Idle: slow breathing and a little weight shift.
        var idle = new ClipBuilder("Idle", 4f, true);
        for (int i = 0; i <= 4; i++)
        {
            float ph = i / 4f;
            idle.Key(ph * 4f, Pose.Stand().Spine(2f + 1.5f * Sin(ph)).Head(-2f + Sin(ph), 4f * Sin(ph * 0.5f))
                .Arm(Side.Left, 78f, 4f + Sin(ph), 12f).Arm(Side.Right, 78f, 4f - Sin(ph), 12f).Hips(-0.01f, 0f, 0.01f * Sin(ph)));
        }
        add(idle.Build());

        add(Cycle("Walk", Walk));
        // The leaning variants keep the length and stride of their base gait, so their footsteps
        // fall at the same times when the clips are blended.
        add(Cycle("Walk_L", Walk with { SideLean = 6f }));
        add(Cycle("Walk_R", Walk with { SideLean = -6f }));
        add(Cycle("Run", Run));
        add(Cycle("Run_L", Run with { SideLean = 12f }));
        add(Cycle("Run_R", Run with { SideLean = -12f }));
        add(Cycle("Sprint", Sprint));
        add(Cycle("Sprint_L", Sprint with { SideLean = 16f }));
        add(Cycle("Sprint_R", Sprint with { SideLean = -16f }));

        // Combat stance: guard up, knees bent, short steps.
        var guard = new ClipBuilder("Combat_Idle", 2f, true);
        for (int i = 0; i <= 4; i++)
        {
            float ph = i / 4f;
            guard.Key(ph * 2f, Pose.Stand().Legs(8f, 22f).Leg(Side.Left, 16f, 20f).Hips(-0.05f + 0.01f * Sin(ph)).Spine(8f, -15f).Head(-6f, 12f)
                .Arm(Side.Left, 62f, 42f, 115f).Arm(Side.Right, 62f, 30f, 120f).Hand(Side.Left, 85f).Hand(Side.Right, 85f));
        }
        add(guard.Build());
        add(Cycle("Combat_Walk", Walk with { Guard = 1f, Crouch = 8f, Arm = 8f }));

        add(Cycle("Crouch_Walk", Walk with { Length = 1.3f, Crouch = 30f, Lean = 20f, Thigh = 18f }));
        var crouch = new ClipBuilder("Crouch_Idle", 3f, true);
        for (int i = 0; i <= 2; i++)
            crouch.Key(i * 1.5f, Pose.Stand().Legs(55f, 95f).Hips(-0.32f + 0.005f * i % 2, -0.05f).Spine(25f + (i % 2)).Head(-18f).Arms(70f, 25f, 40f));
        add(crouch.Build());

        // NPC strafing: a guarded side-step cycle in four directions.
        add(Cycle("Strafe_Fwd", Walk with { Guard = 1f, Crouch = 6f }));
        // A negative Thigh reverses the leg swing, so the same cycle steps backward.
        add(Cycle("Strafe_Back", Walk with { Guard = 1f, Crouch = 6f, Thigh = -18f }));
        add(Cycle("Strafe_Left", Walk with { Guard = 1f, Crouch = 6f, Thigh = 16f }, true, -1f));
        add(Cycle("Strafe_Right", Walk with { Guard = 1f, Crouch = 6f, Thigh = 16f }, true, 1f));

        // Turns in place: the upper body leads, then the feet step round. No root turn (the code turns the body).
        foreach (var (name, yaw, len) in new[] { ("Turn Left", -60f, 0.8f), ("Turn Right", 60f, 0.8f), ("Turn Back Left", -140f, 1.0f), ("Turn Back Right", 140f, 1.0f) })
        {
            var b = new ClipBuilder(name, len, false);
            b.Key(0f, Pose.Stand());
            // The sign of yaw picks the leading leg, left for a left turn, and the first footstep
            // follows it. For Turn Left the chest turns by -21 degrees, the head by -18 and the
            // hips by -9; these fade out by the end, leaving the lasting turn to the code.
            b.Key(len * 0.25f, Pose.Stand().Spine(4f, yaw * 0.35f).Head(0f, yaw * 0.3f).HipsRot(0f, yaw * 0.15f).Leg(yaw < 0 ? Side.Left : Side.Right, 25f, 40f));
            b.Key(len * 0.55f, Pose.Stand().Spine(3f, yaw * 0.15f).Head(0f, yaw * 0.1f).Leg(yaw < 0 ? Side.Right : Side.Left, 20f, 35f));
            b.Key(len, Pose.Stand());
            b.Event(len * 0.3f, FootStep, yaw < 0 ? 0 : 1).Event(len * 0.6f, FootStep, yaw < 0 ? 1 : 0);
            add(b.Build());

            var s = new ClipBuilder(name + "_Strafe", 1.2f, false);
            s.Key(0f, GuardPose()).Key(0.4f, GuardPose().Spine(8f, yaw * 0.3f).Leg(yaw < 0 ? Side.Left : Side.Right, 25f, 45f)).Key(0.8f, GuardPose().Spine(8f, yaw * 0.1f)).Key(1.2f, GuardPose());
            // Sign(yaw) moves the body 0.2 m toward the side of the turn, whatever its angle. The
            // guarded variants last 1.2 s, not len, so the times here are plain seconds.
            s.Root((0f, 0f, 0f, 0f), (1.2f, MathF.Sign(yaw) * 0.2f, 0f, 0.1f));
            s.Event(0.45f, FootStep, 0).Event(0.85f, FootStep, 1);
            add(s.Build());
        }
    }

    /// <summary>
    /// Callers change the result in place, so the pose is made anew at each call; a shared instance
    /// would carry one clip's changes into the next. Arms and hands repeat the angles of
    /// Combat_Idle, and both should change together to keep the guard from jumping between clips.
    /// </summary>
    internal static Pose GuardPose() => Pose.Stand().Legs(10f, 24f).Hips(-0.05f).Spine(8f, -12f).Head(-6f, 10f)
        .Arm(Side.Left, 62f, 42f, 115f).Arm(Side.Right, 62f, 30f, 120f).Hand(Side.Left, 85f).Hand(Side.Right, 85f);

    internal static Pose Tuck() => Pose.Stand().Legs(80f, 120f, 20f).Spine(30f).Head(20f).Arms(40f, 60f, 90f, 70f).Hips(0.1f);
    internal static Pose Spread() => Pose.Stand().Legs(-10f, 10f, 20f, 25f).Spine(-10f).Head(-15f).Arms(10f, 0f, 10f, 0f);
}
