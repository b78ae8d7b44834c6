/*
 * Builds the clips for jumps, falls, landings, wall runs, tricks, slides, vaults, mantles and
 * get-ups, and hands each finished clip to the `add` callback. Most go through Shot, which turns
 * key poses at fractions of a clip into keys in seconds; cycles that are computed key by key use a
 * ClipBuilder directly. The two Add methods keep no state and do not depend on each other.
 * CharacterAnimator.Create looks clips up by the exact names given here, so a renamed clip must be
 * renamed there too. Pose calls change the pose they are called on, which is why shared poses are
 * cloned before being altered.
 */
using Engine.Animation;

namespace Brenvik.Content.Character;

public static partial class CharacterClips
{
    /// <summary>A one-shot (or loop) through key poses at fractions of its length.</summary>
    private static ClipBuilder Shot(string name, float length, bool loop, params (float f, Pose p)[] keys)
    {
        var b = new ClipBuilder(name, length, loop);
        // Fractions become seconds here: in a 0.35 s clip the key at 0.45 lands at 0.1575 s.
        // Changing a length therefore stretches the poses with it and keeps their spacing.
        foreach (var (f, p) in keys) b.Key(f * length, p);
        return b;
    }

    /// <summary>
    /// Looping clips in this method repeat their first pose in the last key, so the wrap does not
    /// jump; keep the two equal when editing one.
    /// </summary>
    private static void AddAir(Action<AnimationClip> add)
    {
        // The last key is the pose Air_Rise starts from. The controller fades Jump into Air over
        // 0.15 s, so a rising character crosses between matching poses. WallJump_L, WallJump_R and
        // VaultLaunch end in this pose too.
        add(Shot("Jump", 0.35f, false,
            (0f, Pose.Stand().Legs(30f, 55f).Hips(-0.12f).Spine(15f).Arms(70f, -20f, 20f)),
            (0.45f, Pose.Stand().Legs(-5f, 5f, 25f).Hips(0.02f).Spine(-4f).Arms(30f, 70f, 30f)),
            (1f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, 10f, 40f, 10f).Spine(4f).Arms(40f, 40f, 40f))).Event(0.05f, ClothesWoosh).Build());

        // Air blend by vertical speed: rising, apex, falling, falling fast.
        add(Shot("Air_Rise", 0.8f, true, (0f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, 10f, 40f, 10f).Spine(4f).Arms(40f, 40f, 40f)),
            (0.5f, Pose.Stand().Leg(Side.Left, 42f, 72f).Leg(Side.Right, 12f, 42f, 10f).Spine(5f).Arms(38f, 42f, 42f)), (1f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, 10f, 40f, 10f).Spine(4f).Arms(40f, 40f, 40f))).Build());
        // The controller places this clip at YMovement 0, between Air_Fall at -6 and Air_Rise at
        // 10. The trick clips start from and return to its first pose, so a change here belongs in
        // those keys as well.
        add(Shot("Air_Apex", 0.8f, true, (0f, Pose.Stand().Legs(25f, 50f, 10f).Spine(8f).Arms(45f, 30f, 50f)), (0.5f, Pose.Stand().Legs(28f, 55f, 10f).Spine(9f).Arms(42f, 32f, 50f)), (1f, Pose.Stand().Legs(25f, 50f, 10f).Spine(8f).Arms(45f, 30f, 50f))).Build());
        add(Shot("Air_Fall", 0.6f, true, (0f, Pose.Stand().Leg(Side.Left, 15f, 30f).Leg(Side.Right, -5f, 25f).Spine(-6f).Head(-10f).Arms(20f, 20f, 30f, 10f)),
            (0.5f, Pose.Stand().Leg(Side.Left, 5f, 25f).Leg(Side.Right, 10f, 30f).Spine(-8f).Head(-12f).Arms(10f, 25f, 25f, 10f)), (1f, Pose.Stand().Leg(Side.Left, 15f, 30f).Leg(Side.Right, -5f, 25f).Spine(-6f).Head(-10f).Arms(20f, 20f, 30f, 10f))).Build());
        add(Shot("Air_FallFast", 0.4f, true, (0f, Pose.Stand().Legs(0f, 15f).Spine(-12f).Head(-20f).Arms(-10f, 10f, 20f, 0f)),
            (0.5f, Pose.Stand().Legs(5f, 20f).Spine(-14f).Head(-22f).Arms(-20f, 15f, 25f, 0f)), (1f, Pose.Stand().Legs(0f, 15f).Spine(-12f).Head(-20f).Arms(-10f, 10f, 20f, 0f))).Build());

        // Landings: soft, hard, stumble, roll.
        var crouchLand = Pose.Stand().Legs(45f, 85f).Hips(-0.3f).Spine(25f).Arms(60f, 30f, 40f);
        add(Shot("Land_Soft", 0.35f, false, (0f, Pose.Stand().Legs(15f, 30f).Hips(-0.05f)), (0.35f, Pose.Stand().Legs(25f, 45f).Hips(-0.12f).Spine(10f).Arms(70f, 15f, 25f)), (1f, Pose.Stand())).Event(0f, FootStep, 1).Build());
        add(Shot("Land_Soft_Run", 0.35f, false, (0f, Pose.Stand().Leg(Side.Left, 30f, 30f).Leg(Side.Right, -10f, 40f).Spine(10f)), (0.4f, Pose.Stand().Leg(Side.Left, 10f, 40f).Leg(Side.Right, -20f, 60f).Hips(-0.08f).Spine(14f)), (1f, Pose.Stand().Spine(8f))).Event(0f, FootStep, 0).Build());
        // The third key alters a clone because Hips and Spine change the pose in place. On
        // crouchLand itself, the key at 0.2 would hold the same object and lose its deeper -0.3
        // crouch before Shot read it.
        add(Shot("Land_Hard", 0.6f, false, (0f, Pose.Stand().Legs(20f, 40f)), (0.2f, crouchLand), (0.6f, crouchLand.Clone().Hips(-0.22f).Spine(18f)), (1f, Pose.Stand())).Event(0.05f, Land).Build());
        add(Shot("Land_Stumble", 0.6f, false, (0f, Pose.Stand().Leg(Side.Left, 35f, 30f).Leg(Side.Right, -15f, 40f)), (0.3f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, -30f, 80f).Hips(-0.2f).Spine(35f).Arms(50f, 50f, 30f, 10f)),
            (0.65f, Pose.Stand().Leg(Side.Right, 30f, 50f).Leg(Side.Left, -20f, 40f).Hips(-0.08f).Spine(15f)), (1f, Pose.Stand().Spine(6f))).Event(0f, FootStep, 0).Event(0.3f, FootStep, 1).Build());
        // One full forward turn. The hip pitch goes 0, 90, 220, 340, 360, so no step reaches 180
        // degrees and the direction stays clear even if rotations are blended along the shortest
        // arc. The closing 360 is upright again.
        var roll = Shot("Land_Roll", 0.8f, false, (0f, Pose.Stand().Legs(30f, 50f).Hips(-0.1f).Spine(20f)), (0.2f, Tuck().Hips(-0.55f, 0.1f).HipsRot(90f)), (0.45f, Tuck().Hips(-0.6f, 0.2f).HipsRot(220f)),
            (0.7f, Tuck().Hips(-0.4f, 0.3f).HipsRot(340f)), (1f, Pose.Stand().HipsRot(360f).Spine(8f)));
        add(roll.Event(0.2f, Roll).Event(0.9f, FootStep, 1).Build());

        // Wall runs: a running cycle tilted away from the wall, blended by vertical speed; steps raise wall-step events.
        foreach (var (side, tilt) in new[] { ("L", -1f), ("R", 1f) })
        {
            foreach (var (suffix, pitch) in new[] { ("Down", 10f), ("Level", 0f), ("Up", -15f) })
            {
                var b = new ClipBuilder($"WallRun_{side}_{suffix}", 0.6f, true);
                // Nine keys for eight steps: they fall 0.075 s apart, and the ninth closes the
                // loop at 0.6 s.
                for (int i = 0; i <= 8; i++)
                {
                    float ph = i / 8f;
                    float sw = 35f * Cos(ph);
                    // Sin enters with opposite signs, so at most one knee folds beyond 20 degrees
                    // at a time, up to 90. Pitch leans the whole run: "Down" gives a spine angle
                    // of 18 and hips 5, "Up" gives -7 and -7.5. Tilt also offsets the arms: for
                    // "L" the left arm gets 40 and the right 80, for "R" the reverse.
                    var p = Pose.Stand().Leg(Side.Left, sw, 20f + 70f * MathF.Max(0f, -Sin(ph))).Leg(Side.Right, -sw, 20f + 70f * MathF.Max(0f, Sin(ph)))
                        .Spine(8f + pitch, 0f, tilt * 22f).HipsRot(pitch * 0.5f, 0f, tilt * 25f).Head(-6f, -tilt * 10f, -tilt * 15f)
                        .Arm(Side.Left, 60f + tilt * 20f, -30f * Cos(ph), 70f).Arm(Side.Right, 60f - tilt * 20f, 30f * Cos(ph), 70f);
                    // Key takes seconds, unlike Shot's fractions, so this 0.6 must stay equal to
                    // the clip length passed to the builder.
                    b.Key(ph * 0.6f, p);
                }
                b.Event(0f, WallStep, 0).Event(0.3f, WallStep, 1);
                add(b.Build());
            }
            add(Shot($"WallJump_{side}", 0.5f, false, (0f, Pose.Stand().Legs(40f, 70f).Spine(10f, 0f, tilt * 20f).Hips(-0.1f)),
                (0.4f, Pose.Stand().Leg(Side.Left, -10f, 10f, 30f).Leg(Side.Right, 30f, 60f).Spine(-5f, tilt * 20f).Arms(20f, 50f, 30f)),
                (1f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, 10f, 40f, 10f).Spine(4f).Arms(40f, 40f, 40f))).Event(0.05f, ClothesWoosh).Build());
        }

        // Tricks: a start, a loop that spins or holds a shape, an end back to the air pose.
        for (int d = 0; d < TrickDirections.Length; d++)
        {
            for (int k = 0; k < TrickButtons.Length; k++)
            {
                string stem = $"Trick_{TrickDirections[d]}_{TrickButtons[k]}";
                // The shape is chosen by the position of the button in TrickButtons, and the spin
                // below by the position in TrickDirections. Reordering either array changes which
                // move a name plays, and an entry past the fourth falls into the last case.
                var shape = k switch
                {
                    0 => Tuck(),
                    1 => Spread(),
                    2 => Pose.Stand().Leg(Side.Left, 90f, 10f, 30f).Leg(Side.Right, -30f, 80f).Spine(25f).Arms(30f, 80f, 10f, 0f),   // pike kick
                    _ => Tuck().Arm(Side.Left, 60f, 70f, 130f).Arm(Side.Right, 60f, 70f, 130f).Hand(Side.Left, 90f).Hand(Side.Right, 90f),  // grab
                };
                // Ends in the unrotated shape, which is also the loop's first key, so the
                // controller's short 0.05 s fade into the loop has no pose gap to cover.
                add(Shot(stem + "_Start", 0.2f, false, (0f, Pose.Stand().Legs(25f, 50f, 10f).Spine(8f).Arms(45f, 30f, 50f)), (1f, shape.Clone())).Event(0f, ClothesWoosh).Build());
                var loop = new ClipBuilder(stem + "_Loop", 0.5f, true);
                for (int i = 0; i <= 4; i++)
                {
                    // The keys stand at 0, 90, 180, 270 and 360 degrees, 0.125 s apart: one turn
                    // each 0.5 s. The quarter steps are needed, since 0 and 360 alone are the same
                    // orientation and would show no spin.
                    float angle = 90f * i;
                    // HipsRot changes the pose in place, so each key needs its own clone;
                    // otherwise all five would share one rotation.
                    var p = shape.Clone();
                    // Up: back flip, Down: front flip, Left/Right: spins about the body's long axis.
                    switch (d)
                    {
                        case 0: p.HipsRot(-angle); break;
                        case 1: p.HipsRot(angle); break;
                        case 2: p.HipsRot(0f, -angle); break;
                        default: p.HipsRot(0f, angle); break;
                    }
                    loop.Key(0.5f * i / 4f, p);
                }
                add(loop.Build());
                // Starts from the shape with no hip rotation, which matches the loop only at the
                // start or end of a turn.
                add(Shot(stem + "_End", 1.0f, false, (0f, shape.Clone()), (0.4f, Pose.Stand().Legs(30f, 60f, 10f).Spine(10f).Arms(40f, 30f, 50f)),
                    (1f, Pose.Stand().Legs(25f, 50f, 10f).Spine(8f).Arms(45f, 30f, 50f))).Build());
            }
        }
    }

    private static void AddMovementActions(Action<AnimationClip> add)
    {
        // Slide blend by slide time: dropping in (knee still folding), then the sustained lean-back.
        var drop = Pose.Stand().Leg(Side.Left, 55f, 25f, -10f).Leg(Side.Right, 15f, 100f).Hips(-0.5f).Spine(-12f).Arms(55f, -10f, 25f);
        // Marked as looping because it is one end of a blend: the controller puts it at Blend_1 0
        // and Slide_Hold at 0.4. The middle key lowers a clone, so the first and last keys stay
        // equal.
        add(Shot("Slide_In", 0.4f, true, (0f, drop), (0.5f, drop.Clone().Hips(-0.53f).Spine(-15f)), (1f, drop.Clone())).Build());
        add(Shot("Slide_Hold", 0.6f, true, (0f, Pose.Stand().Leg(Side.Left, 62f, 12f, -10f).Leg(Side.Right, 12f, 118f).Hips(-0.6f).Spine(-24f).Head(15f).Arms(45f, -30f, 20f)),
            (0.5f, Pose.Stand().Leg(Side.Left, 64f, 10f, -10f).Leg(Side.Right, 12f, 120f).Hips(-0.61f).Spine(-25f).Head(16f).Arms(44f, -31f, 22f)), (1f, Pose.Stand().Leg(Side.Left, 62f, 12f, -10f).Leg(Side.Right, 12f, 118f).Hips(-0.6f).Spine(-24f).Head(15f).Arms(45f, -30f, 20f))).Build());
        // Picks up the leg, hip and spine values of Slide_Hold, then rises through a crouch to
        // standing.
        add(Shot("Slide End", 0.4f, false, (0f, Pose.Stand().Leg(Side.Left, 62f, 12f).Leg(Side.Right, 12f, 118f).Hips(-0.6f).Spine(-24f)), (0.5f, Pose.Stand().Legs(35f, 70f).Hips(-0.25f).Spine(20f)), (1f, Pose.Stand().Spine(6f))).Event(0.5f, FootStep, 1).Build());

        // Vaults: the physics carries the body; the clip plants a hand and swings the legs over.
        foreach (var (name, lift) in new[] { ("Vault_Low", 0f), ("Vault_High", 0.15f) })
        {
            // Lift raises the hips only in the two middle keys: for Vault_High 0.05 becomes 0.2
            // and 0.08 becomes 0.23. Both vaults begin and end in the same poses.
            add(Shot(name, 0.8f, false, (0f, Pose.Stand().Legs(30f, 40f).Spine(15f)), (0.25f, Pose.Stand().Legs(70f, 100f, 10f, 10f).Hips(0.05f + lift).Spine(30f, -20f).Arm(Side.Left, 75f, 70f, 10f).Arm(Side.Right, 40f, 40f, 30f)),
                (0.55f, Pose.Stand().Leg(Side.Left, 80f, 20f).Leg(Side.Right, 70f, 40f).Hips(0.08f + lift).Spine(5f, -35f, -15f).Arm(Side.Left, 85f, 40f, 5f).Arm(Side.Right, 10f, 30f, 20f)),
                (0.8f, Pose.Stand().Legs(30f, 60f).Hips(-0.1f).Spine(10f).Arms(50f, 20f, 30f)), (1f, Pose.Stand().Spine(6f))).Event(0.85f, FootStep, 0).Build());
        }
        add(Shot("VaultLaunch", 0.4f, false, (0f, Pose.Stand().Legs(40f, 70f).Spine(20f)), (0.5f, Pose.Stand().Leg(Side.Left, -10f, 5f, 30f).Leg(Side.Right, 50f, 90f).Spine(-10f).Arms(20f, 80f, 20f)),
            (1f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, 10f, 40f, 10f).Spine(4f).Arms(40f, 40f, 40f))).Event(0f, ClothesWoosh).Build());

        // Mantles: reach, pull, knee onto the ledge. Mid and high rise 1.6 m and move 0.6 m onto the ledge.
        foreach (var (name, len, rise) in new[] { ("Mantle_Low", 0.6f, 0f), ("Mantle_Mid", 1.0f, 1.6f), ("Mantle_High", 1.2f, 1.6f) })
        {
            var reach = Pose.Stand().Arms(-40f, 160f, 20f, 60f).Legs(5f, 10f).Spine(-5f).Head(-20f);
            var pull = Pose.Stand().Arms(60f, 100f, 120f, 80f).Leg(Side.Left, 60f, 100f).Leg(Side.Right, 20f, 60f).Spine(30f).Hips(-0.2f);
            var knee = Pose.Stand().Arms(80f, 30f, 60f, 60f).Leg(Side.Left, 90f, 120f).Leg(Side.Right, 30f, 80f).Spine(40f).Hips(-0.35f);
            foreach (bool mirrored in new[] { false, true })
            {
                Pose M(Pose p) => mirrored ? p.Mirrored() : p;
                // The three templates are cloned because both passes of the loop use them. The
                // final pose is left unmirrored, so both variants finish in the same stand.
                var b = Shot(mirrored ? name + "_M" : name, len, false, (0f, M(reach.Clone())), (0.35f, M(pull.Clone())), (0.7f, M(knee.Clone())), (1f, Pose.Stand().Spine(6f)));
                // Root keys are time, then sideways, up and forward offsets. Mantle_Mid is at 0.56
                // m after 0.3 s, at 1.44 m and 0.25 m forward after 0.65 s, and at 1.6 m and 0.6 m
                // after 1 s, so most of the climb comes before the move onto the ledge. Mantle_Low
                // has rise 0 and gets no root motion.
                if (rise > 0f) b.Root((0f, 0f, 0f, 0f), (len * 0.3f, 0f, rise * 0.35f, 0.05f), (len * 0.65f, 0f, rise * 0.9f, 0.25f), (len, 0f, rise, 0.6f));
                b.Event(len * 0.75f, FootStep, mirrored ? 1 : 0).Event(len * 0.95f, FootStep, mirrored ? 0 : 1);
                add(b.Build());
            }
        }

        // Ragdoll pose and get-ups.
        add(Shot("Fall Pose", 1.2f, true, (0f, Pose.Stand().Legs(20f, 30f, 0f, 10f).Spine(-10f).Arms(30f, 30f, 30f, 10f).Head(-10f)),
            (0.5f, Pose.Stand().Legs(25f, 35f, 0f, 12f).Spine(-12f).Arms(25f, 35f, 35f, 10f).Head(-12f)), (1f, Pose.Stand().Legs(20f, 30f, 0f, 10f).Spine(-10f).Arms(30f, 30f, 30f, 10f).Head(-10f))).Build());
        // The hips start pitched -85 degrees, lowered 0.82 and shifted by -0.4, and all three
        // offsets return to zero by the last key, ready for the controller's fade into locomotion.
        // GetUp_Front uses the opposite pitch and shift.
        add(Shot("GetUp_Back", 1.5f, false, (0f, Pose.Stand().HipsRot(-85f).Hips(-0.82f, -0.4f).Legs(10f, 10f).Arms(80f, 0f, 10f)),
            (0.25f, Pose.Stand().HipsRot(-60f).Hips(-0.78f, -0.3f).Legs(60f, 100f).Spine(40f).Arms(80f, -20f, 10f)),
            (0.5f, Pose.Stand().HipsRot(-10f).Hips(-0.6f, -0.1f).Legs(90f, 130f).Spine(60f).Arms(70f, 40f, 20f)),
            (0.8f, Pose.Stand().Legs(60f, 100f).Hips(-0.35f).Spine(40f).Arms(70f, 30f, 30f)), (1f, Pose.Stand())).Event(0.5f, FootStep, 0).Event(0.75f, FootStep, 1).Event(0.05f, Land).Build());
        add(Shot("GetUp_Front", 1.5f, false, (0f, Pose.Stand().HipsRot(85f).Hips(-0.82f, 0.4f).Legs(-5f, 5f).Arms(80f, 60f, 30f)),
            (0.3f, Pose.Stand().HipsRot(60f).Hips(-0.7f, 0.3f).Arms(80f, 90f, 20f).Legs(60f, 120f)),
            (0.55f, Pose.Stand().HipsRot(20f).Hips(-0.5f, 0.1f).Leg(Side.Left, 80f, 90f).Leg(Side.Right, 20f, 120f).Spine(40f).Arms(80f, 60f, 20f)),
            (0.8f, Pose.Stand().Legs(40f, 80f).Hips(-0.25f).Spine(25f)), (1f, Pose.Stand())).Event(0.55f, FootStep, 0).Event(0.8f, FootStep, 1).Event(0.05f, Land).Build());

        // Landing-roll cousin used after an air takedown is "Land_Roll"; crouch idle/walk sit in locomotion.
    }
}
