/*
 * Builds paired attacker and victim moves, NPC bumps and activities, and face clips with an
 * additive breathing overlay. CreateAll calls the three Add methods, which pass finished clips to
 * its callback and keep nothing between calls. The halves of a pair are linked only by timing, so
 * a key, event or length changed in one has to be matched in the other. Activities form a chain:
 * enter ends in the pose that loop starts and ends in, and exit starts from it. Pose keys given to
 * Shot are fractions of the clip, while root, yaw, event and field times are seconds.
 */
using Engine.Animation;

namespace Brenvik.Content.Character;

public static partial class CharacterClips
{
    /// <summary>
    /// The hips tip 88 degrees, backward for a fall onto the back and forward for one onto the
    /// face, and drop 0.84 m. Their 0.5 m shift and the head tilt change sign with the direction.
    /// Takedown and air victims hold this pose for their last two keys, so they lie still while the
    /// clip runs out.
    /// </summary>
    private static Pose Lying(bool onBack) => Pose.Stand().HipsRot(onBack ? -88f : 88f).Hips(-0.84f, onBack ? -0.5f : 0.5f).Legs(5f, 8f, 0f, 8f).Arms(60f, 10f, 20f, 10f).Head(onBack ? -10f : 10f);

    private static void AddSequences(Action<AnimationClip> add)
    {
        // Takedowns: the attacker warps in (event at 0.3 s), strikes twice; the victim reels and drops.
        var kinds = new List<(string kind, string impact)> { ("Front", HeavyHit), ("Behind", Crack) };
        // The pattern picks the sound of the second blow: Wall, Slab and Ledge get Slam, while
        // Corner, Window, Railing and a name added later get HeavyHit. With Front and Behind that
        // makes eight kinds, or sixteen clips.
        foreach (var e in EnvironmentalTakedowns) kinds.Add((e, e is "Wall" or "Slab" or "Ledge" ? Slam : HeavyHit));
        foreach (var (kind, impact) in kinds)
        {
            // Both halves use this length, which keeps their fractions on the same clock. The
            // first blow falls at 0.3 x 2.5 = 0.75 s, where the victim's reel has its key too; the
            // slam comes at 1.5 s and the victim is folded at 1.55 s.
            const float len = 2.5f;
            var grab = GuardPose().Spine(15f).Arms(50f, 70f, 60f, 80f);
            var strike = GuardPose().Spine(25f, -30f).Arm(Side.Right, 80f, 90f, 10f).Arm(Side.Left, 50f, 70f, 80f);
            var slam = GuardPose().Spine(45f, -10f).Legs(30f, 60f).Hips(-0.2f).Arms(70f, 80f, 20f, 80f);
            // The warp event is fixed at 0.3 s, which is also where the grab key lies (0.12 x
            // 2.5), so a new length would part the two. The whooshes lead their blows by 0.05 s.
            // The slam is cloned for its second key, or both keys would take on the changed spine.
            add(Shot($"TD_{kind}_Att", len, false, (0f, GuardPose()), (0.12f, grab), (0.3f, strike), (0.42f, grab.Clone()), (0.6f, slam), (0.8f, slam.Clone().Spine(30f)), (1f, Pose.Stand()))
                .Root((0f, 0f, 0f, 0f), (len * 0.6f, 0f, 0f, 0.4f), (len, 0f, 0f, 0.5f)).Yaw((0f, 0f), (len, 20f))
                .Event(0.3f, WarpPoint).Event(len * 0.28f, Woosh).Event(len * 0.3f, Hit).Event(len * 0.58f, Woosh).Event(len * 0.6f, impact).Build());

            var reel = Pose.Stand().Spine(-20f).Head(-30f).Legs(-5f, 25f).Arms(40f, 40f, 40f, 10f);
            var fold = Pose.Stand().Spine(50f).Head(30f).Legs(40f, 80f).Hips(-0.4f).Arms(70f, 50f, 60f, 10f);
            // A victim taken from behind ends face down, the others on their back. Land sounds at
            // 1.95 s, just before the lying key at 2 s. The root moves 0.6 m back along z in
            // either case.
            add(Shot($"TD_{kind}_Vic", len, false, (0f, Pose.Stand()), (0.3f, reel), (0.45f, reel.Clone().Spine(-10f)), (0.62f, fold), (0.8f, Lying(kind != "Behind")), (1f, Lying(kind != "Behind")))
                .Root((0f, 0f, 0f, 0f), (len * 0.6f, 0f, 0f, -0.3f), (len, 0f, 0f, -0.6f)).Event(len * 0.78f, Land).Build());
        }

        // Air takedown: a hold while flying in, then the drop onto the guest.
        add(Shot("Start AirTakeDown", 0.6f, true, (0f, Tuck().Arms(20f, 120f, 30f, 80f)), (0.5f, Tuck().Arms(25f, 125f, 35f, 80f)), (1f, Tuck().Arms(20f, 120f, 30f, 80f))).Build());
        // The blow is timed in three places that have to agree: the pose key at 0.33 x 1.2 = 0.396
        // s, the root's 0.6 m mark at 0.4 s and the two impact sounds at 0.4 s.
        add(Shot("AirTakeDown", 1.2f, false, (0f, Tuck().Arms(20f, 120f, 30f, 80f)), (0.33f, Pose.Stand().Spine(50f).Legs(60f, 110f).Hips(-0.5f).Arm(Side.Right, 80f, 100f, 0f).Arm(Side.Left, 60f, 40f, 60f)),
            (0.6f, Pose.Stand().Spine(40f).Legs(50f, 100f).Hips(-0.45f)), (1f, Pose.Stand()))
            .Root((0f, 0f, 0f, 0f), (0.4f, 0f, 0f, 0.6f), (1.2f, 0f, 0f, 0.8f)).Yaw((0f, 0f), (1.2f, 10f))
            .Event(0.4f, HeavyHit).Event(0.4f, Slam).Event(0.9f, FootStep, 1).Build());
        foreach (var (name, back) in new[] { ("AirTakeDown_Victim", false), ("AirTakeDown_Victim_Back", true) })
        {
            // With back set, the victim bends and falls forward, ending face down and 0.8 m ahead;
            // otherwise spine, root and turn change sign and it ends on its back. The clip is 1 s
            // long, so fractions and seconds agree and Land falls on the lying key at 0.7.
            add(Shot(name, 1.0f, false, (0f, Pose.Stand()), (0.25f, Pose.Stand().Spine(back ? 30f : -30f).Head(back ? 20f : -30f).Legs(20f, 50f).Hips(-0.2f)), (0.7f, Lying(!back)), (1f, Lying(!back)))
                .Root((0f, 0f, 0f, 0f), (1f, 0f, 0f, back ? 0.8f : -0.8f)).Yaw((0f, 0f), (1f, back ? -15f : 15f)).Event(0.7f, Land).Build());
        }
        add(Shot("VaultAttack", 1.0f, false, (0f, Pose.Stand().Legs(40f, 70f).Spine(20f)), (0.3f, Tuck().Arms(30f, 110f, 20f, 80f)), (0.5f, Pose.Stand().Leg(Side.Right, 90f, 10f).Leg(Side.Left, 10f, 40f).Spine(-10f)),
            (0.8f, Pose.Stand().Legs(40f, 80f).Hips(-0.3f).Spine(25f)), (1f, Pose.Stand())).Event(0.2f, ClothesWoosh).Build());   // its blow is heard from the hit itself, which lands on someone still there

        // Grapple toss: a loop that spins the pair (one turn per 0.8 s), then the throw.
        add(Shot("GrappleToss_Start_Attacker", 0.8f, true, (0f, GuardPose().Spine(-15f).Arms(40f, 90f, 60f, 90f).Legs(10f, 30f)), (0.5f, GuardPose().Spine(-18f).Arms(42f, 92f, 62f, 90f).Leg(Side.Left, 30f, 50f)), (1f, GuardPose().Spine(-15f).Arms(40f, 90f, 60f, 90f).Legs(10f, 30f)))
            .Yaw((0f, 0f), (0.2f, 90f), (0.4f, 180f), (0.6f, 270f), (0.8f, 360f)).Event(0f, FootStep, 0).Event(0.4f, FootStep, 1).Build());
        // The whoosh at 0.25 s leads the throwing pose, which lies at 0.35 x 0.8 = 0.28 s.
        add(Shot("GrappleToss_End_Attacker", 0.8f, false, (0f, GuardPose().Spine(-15f).Arms(40f, 90f, 60f, 90f)), (0.35f, GuardPose().Spine(20f, 40f).Arms(60f, 110f, 10f, 10f)), (1f, GuardPose()))
            .Root((0f, 0f, 0f, 0f), (0.8f, 0f, 0f, 0.3f)).Yaw((0f, 0f), (0.8f, 45f)).Event(0.3f, Catch).Event(0.25f, Woosh).Build());
        // Length and yaw keys repeat those of the attacker's loop, so the pair turns as one. The
        // last key has the first key's pose, and 360 degrees faces the same way as 0, so the loop
        // closes without a jump.
        add(Shot("GrappleToss_Start_Victim", 0.8f, true, (0f, Pose.Stand().Spine(-25f).Head(-20f).Legs(-20f, 10f, 30f).Arms(10f, 20f, 20f, 10f).Hips(0.05f)), (0.5f, Pose.Stand().Spine(-28f).Head(-22f).Legs(-25f, 12f, 30f).Arms(5f, 20f, 20f, 10f).Hips(0.08f)), (1f, Pose.Stand().Spine(-25f).Head(-20f).Legs(-20f, 10f, 30f).Arms(10f, 20f, 20f, 10f).Hips(0.05f)))
            .Root((0f, 0f, 0f, 0f), (0.8f, 0f, 0f, 0f)).Yaw((0f, 0f), (0.2f, 90f), (0.4f, 180f), (0.6f, 270f), (0.8f, 360f)).Build());
        // The victim goes 2.5 m back and 0.3 m up while the attacker's clip of the same length
        // steps 0.3 m forward. It ends spread out and tipped back, not standing, so the next clip
        // has to pick the body up from there.
        add(Shot("GrappleToss_End_Victim", 0.8f, false, (0f, Pose.Stand().Spine(-25f).Legs(-20f, 10f, 30f).Hips(0.05f)), (0.5f, Spread().HipsRot(-40f).Hips(0.2f)), (1f, Spread().HipsRot(-80f)))
            .Root((0f, 0f, 0f, 0f), (0.8f, 0f, 0.3f, -2.5f)).Build());

        // Launch-off: the attacker kicks the guest up; the guest flies; nine airborne shapes by direction.
        add(Shot("LaunchOff_Att", 0.8f, false, (0f, GuardPose()), (0.4f, GuardPose().Spine(-10f).Leg(Side.Right, 80f, 10f, 20f)), (1f, GuardPose()))
            .Root((0f, 0f, 0f, 0f), (0.8f, 0f, 0f, 0.2f)).Yaw((0f, 0f), (0.8f, 0f)).Event(0.3f, Woosh).Event(0.4f, HeavyHit).Build());
        // The fold at 0.4 s meets the HeavyHit event at 0.4 s in the attacker's clip. No root
        // motion is set: the clip gives the shape and a 30 degree turn, not the path of the
        // flight.
        add(Shot("LaunchOff_Vic", 1.0f, false, (0f, Pose.Stand()), (0.4f, Pose.Stand().Spine(40f).Legs(30f, 60f).Hips(-0.2f)), (0.7f, Spread().Spine(-20f)), (1f, Spread()))
            .Yaw((0f, 0f), (1f, 30f)).Event(0.4f, HeavyHit).Build());
        foreach (var dir in LaunchDirections)
        {
            // The start of the name gives the pitch and its end the sideways bend. Front_Left
            // gives 25 and 20, Left gives 0 and 20, and Up gives 0 and 0. The tests are
            // case-sensitive, and a new direction that matches none of them would look like Up.
            float pitch = dir.StartsWith("Front", StringComparison.Ordinal) ? 25f : dir.StartsWith("Back", StringComparison.Ordinal) ? -25f : 0f;
            float bend = dir.EndsWith("Left", StringComparison.Ordinal) ? 20f : dir.EndsWith("Right", StringComparison.Ordinal) ? -20f : 0f;
            add(Shot("LaunchOff_" + dir, 0.6f, false, (0f, Pose.Stand().Legs(40f, 70f).Hips(-0.15f).Spine(15f)), (0.4f, Pose.Stand().Legs(-5f, 5f, 30f).Spine(pitch, 0f, bend).Arms(0f, 80f, 10f)),
                (1f, Pose.Stand().Leg(Side.Left, 40f, 70f).Leg(Side.Right, 10f, 40f, 10f).Spine(pitch * 0.5f, 0f, bend * 0.5f).Arms(30f, 40f, 40f))).Event(0f, ClothesWoosh).Build());
        }
    }

    private static void AddNpc(Action<AnimationClip> add)
    {
        // Bumps while walking: full-body stumbles with a push, and upper-body flinches over the walk.
        foreach (var (name, x, z, yaw, pose) in new[]
        {
            ("Bump_B", 0f, 0.6f, 0f, Pose.Stand().Spine(25f).Head(15f).Leg(Side.Left, 30f, 40f).Arms(50f, 40f, 40f)),
            ("Bump_R", -0.5f, 0f, -20f, Pose.Stand().Spine(5f, -20f, 15f).Leg(Side.Left, 5f, 30f, 0f, 20f).Arms(50f, 20f, 50f)),
            ("Bump_L", 0.5f, 0f, 20f, Pose.Stand().Spine(5f, 20f, -15f).Leg(Side.Right, 5f, 30f, 0f, 20f).Arms(50f, 20f, 50f)),
        })
        {
            // x and z say which way the body is pushed, so Bump_R, with x at -0.5, goes to the
            // left. By 0.3 s 70% of the push is done, and the feet catch up at 0.35 s and 0.6 s.
            add(Shot(name, 0.8f, false, (0f, Pose.Stand()), (0.3f, pose), (1f, Pose.Stand())).Root((0f, 0f, 0f, 0f), (0.3f, x * 0.7f, 0f, z * 0.7f), (0.8f, x, 0f, z))
                .Yaw((0f, 0f), (0.8f, yaw)).Event(0.35f, FootStep, 0).Event(0.6f, FootStep, 1).Build());
        }
        // Bump_FR and its mirror image Bump_FL have no root motion or footsteps, since the walk
        // they play over carries on with its own.
        add(Shot("Bump_FR", 0.6f, false, (0f, Pose.Stand()), (0.3f, Pose.Stand().Spine(-8f, -30f, 10f).Head(-10f, -25f).Arm(Side.Right, 60f, 40f, 80f)), (1f, Pose.Stand())).Build());
        add(Shot("Bump_FL", 0.6f, false, (0f, Pose.Stand()), (0.3f, Pose.Stand().Spine(-8f, 30f, -10f).Head(-10f, 25f).Arm(Side.Left, 60f, 40f, 80f)), (1f, Pose.Stand())).Build());
        add(Shot("DodgeReact", 1.2f, false, (0f, GuardPose()), (0.25f, Pose.Stand().Spine(-15f, 20f, 10f).Head(-20f, 20f).Leg(Side.Left, -20f, 30f).Arms(40f, 30f, 40f)),
            (0.6f, Pose.Stand().Spine(20f).Head(10f).Legs(20f, 40f).Hips(-0.1f)), (1f, GuardPose())).Event(0.3f, FootStep, 0).Event(0.55f, FootStep, 1).Build());

        // Activities at points of interest: enter, loop, exit.
        var sit = Pose.Stand().Legs(88f, 92f).Hips(-0.5f, -0.25f).Spine(-5f).Arms(70f, 20f, 50f);
        var lean = Pose.Stand().Spine(-8f, 0f, 0f).Leg(Side.Left, -10f, 10f).Leg(Side.Right, 20f, 30f).Arms(60f, -30f, 40f).Hips(0f, -0.05f);
        var phone = Pose.Stand().Head(25f).Arm(Side.Right, 75f, 40f, 110f).Arm(Side.Left, 78f, 5f, 15f).Hand(Side.Right, 50f);
        // These names have to match the Activities list, whose fourth entry, Window_Look, is built
        // separately below. A new activity needs an entry in both places.
        foreach (var (name, pose) in new[] { ("Bench_Sit", sit), ("Lean_Wall", lean), ("Phone", phone) })
        {
            add(Shot(name + "_Enter", 1.2f, false, (0f, Pose.Stand()), (0.6f, Pose.Stand().Spine(10f).Legs(30f, 45f).Hips(-0.15f)), (1f, pose.Clone())).Event(0.3f, FootStep, 0).Build());
            // The pose is shared by the three clips and Head changes a pose in place, so each key
            // gets its own clone. Without that, the head turn of the middle key would spread to
            // the other keys and the loop would stand still.
            add(Shot(name + "_Loop", 4f, true, (0f, pose.Clone()), (0.5f, pose.Clone().Head(name == "Phone" ? 28f : 5f, 10f)), (1f, pose.Clone())).Build());
            // an exit outlasts the step back onto the way (0.65 s wait and 1.2 s tween), so nobody walks on mid-step
            add(Shot(name + "_Exit", ActivityExitLength, false, (0f, pose.Clone()), (0.35f, Pose.Stand().Spine(15f).Legs(35f, 55f).Hips(-0.15f)), (0.7f, Pose.Stand()), (1f, Pose.Stand()))
                .Event(0.9f, FootStep, 1).Build());
        }

        // The shop window: the NPC steps up to the glass, leans in to look, and steps back, all in root motion.
        var look = Pose.Stand().Spine(12f).Head(15f).Arms(15f, 20f, 30f);
        // The 0.4 m mark at 0.6 s is a plain number, so WindowStep has to stay above it for the
        // approach to keep moving forward. The loop adds no root motion, so the visitor stays at
        // that distance until the exit.
        add(Shot("Window_Look_Enter", 1.2f, false, (0f, Pose.Stand()), (0.3f, Pose.Stand().Leg(Side.Right, 25f, 30f)), (0.6f, Pose.Stand().Leg(Side.Left, 25f, 30f)), (1f, look.Clone()))
            .Root((0f, 0f, 0f, 0f), (0.6f, 0f, 0f, 0.4f), (1.2f, 0f, 0f, WindowStep)).Event(0.35f, FootStep, 0).Event(0.75f, FootStep, 1).Build());
        add(Shot("Window_Look_Loop", 4f, true, (0f, look.Clone()), (0.5f, look.Clone().Head(15f, -25f)), (1f, look.Clone())).Build());
        // The root motion undoes that of the enter clip: -0.42 m at 0.6 s and -0.6 m at 1.6 s,
        // back at the starting spot. The last root key only holds still, and ActivityExitLength
        // has to stay above 1.6 for the keys to keep their order.
        add(Shot("Window_Look_Exit", ActivityExitLength, false, (0f, look.Clone()), (0.3f, Pose.Stand().Leg(Side.Left, -15f, 20f)), (0.6f, Pose.Stand().Leg(Side.Right, -15f, 20f)), (0.8f, Pose.Stand()), (1f, Pose.Stand()))
            .Root((0f, 0f, 0f, 0f), (0.6f, 0f, 0f, -WindowStep * 0.7f), (1.6f, 0f, 0f, -WindowStep), (ActivityExitLength, 0f, 0f, -WindowStep))
            .Event(0.7f, FootStep, 0).Event(1.3f, FootStep, 1).Build());
    }

    private static void AddFace(Action<AnimationClip> add)
    {
        // Face clips write the face driver's fields: look direction, four lids (0 open, 1 shut), expressions 0..100.
        var idle = new ClipBuilder("Face_Idle", 4f, true)
            .Field(Face, "L_Up", (0f, 0f), (1.15f, 0f), (1.25f, 1f), (1.35f, 0f), (3.05f, 0f), (3.15f, 1f), (3.25f, 0f), (4f, 0f))
            .Field(Face, "R_Up", (0f, 0f), (1.15f, 0f), (1.25f, 1f), (1.35f, 0f), (3.05f, 0f), (3.15f, 1f), (3.25f, 0f), (4f, 0f))
            .Field(Face, "Look_X", (0f, 0f), (1.6f, 0f), (1.8f, 0.4f), (2.6f, 0.4f), (2.8f, -0.2f), (3.6f, -0.2f), (4f, 0f))
            .Field(Face, "Look_Y", (0f, 0f), (2f, 0.1f), (4f, 0f))
            .Field(Face, "angry", (0f, 0f), (4f, 0f)).Field(Face, "surprised", (0f, 0f), (4f, 0f)).Field(Face, "confused", (0f, 0f), (4f, 0f));
        // The lids are shut at 1.25 s and 3.15 s, with 0.1 s to close and 0.1 s to open, and both
        // eyes share the same key times. The three expressions are keyed at 0 so that this clip
        // writes them too, which clears, for example, the surprise of 40 that Face_Jump ends on.
        add(idle.Build());
        add(new ClipBuilder("Face_Jump", 0.5f, false).Field(Face, "surprised", (0f, 0f), (0.15f, 70f), (0.5f, 40f)).Field(Face, "L_Up", (0f, 0f), (0.5f, 0f)).Field(Face, "R_Up", (0f, 0f), (0.5f, 0f)).Build());
        // Lids at -0.2 go past the open end of the scale, which widens the eyes.
        add(new ClipBuilder("Face_Air", 1f, true).Field(Face, "surprised", (0f, 60f), (0.5f, 70f), (1f, 60f)).Field(Face, "L_Up", (0f, -0.2f), (1f, -0.2f)).Field(Face, "R_Up", (0f, -0.2f), (1f, -0.2f))
            .Field(Face, "L_Down", (0f, -0.2f), (1f, -0.2f)).Field(Face, "R_Down", (0f, -0.2f), (1f, -0.2f)).Build());
        add(new ClipBuilder("Face_Land", 0.5f, false).Field(Face, "angry", (0f, 60f), (0.25f, 40f), (0.5f, 0f)).Field(Face, "surprised", (0f, 0f), (0.5f, 0f))
            .Field(Face, "L_Up", (0f, 0.4f), (0.5f, 0f)).Field(Face, "R_Up", (0f, 0.4f), (0.5f, 0f)).Build());
        // The gaze swings from -0.3 to 0.3 and back under half-shut lids, and the fields end on
        // their first values so that the loop closes.
        add(new ClipBuilder("Face_Ragdoll", 1.5f, true).Field(Face, "confused", (0f, 80f), (0.75f, 90f), (1.5f, 80f)).Field(Face, "L_Up", (0f, 0.5f), (1.5f, 0.5f)).Field(Face, "R_Up", (0f, 0.5f), (1.5f, 0.5f))
            .Field(Face, "Look_X", (0f, -0.3f), (0.75f, 0.3f), (1.5f, -0.3f)).Build());

        // Alive overlay, added on top of everything: breathing and a small head settle (offsets from the rest pose).
        var alive = new ClipBuilder("Alive", 3.5f, true);
        // The phases 0, 0.25, 0.5, 0.75 and 1 give a sine of 0, 1, 0, -1 and 0, so the loop starts
        // and ends at rest.
        for (int i = 0; i <= 4; i++)
        {
            float ph = i / 4f;
            // This starts from a bare Pose and not from Pose.Stand, because a whole standing pose
            // would be added to the one already playing. The neck's yaw uses half the phase, so it
            // goes out to 0.8 degrees at mid-clip and returns without crossing to the other side.
            alive.Key(ph * 3.5f, new Pose().Set("Spine1", 1.2f * Sin(ph), 0f, 0f).Set("Spine2", 1.5f * Sin(ph), 0f, 0f).Set("Neck", -1f * Sin(ph), 0.8f * Sin(ph * 0.5f), 0f)
                .Set("LeftShoulder", 0f, 0f, -1f * Sin(ph)).Set("RightShoulder", 0f, 0f, 1f * Sin(ph)));
        }
        var clip = alive.Build();
        // Without this flag the small angles would count as the bones' whole pose and not as
        // offsets.
        clip.isAdditive = true;
        add(clip);
    }
}
