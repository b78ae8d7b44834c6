/*
 * Builds the clips for hits taken, attacks and dodges, and hands them one by one to the callback
 * that CreateAll passes in. Tables of named tuples hold what differs between clips of a kind, and
 * the loop after a table turns its rows into keys, root motion and events. Two time scales meet
 * here: pose keys given to Shot are fractions of the clip, from 0 to 1, while Root, Yaw, Event and
 * ClipBuilder.Key take seconds. The clip name is its key in the library, so a row that reuses a
 * name makes the whole build throw.
 */
using Engine.Animation;

namespace Brenvik.Content.Character;

public static partial class CharacterClips
{
    private static void AddCombat(Action<AnimationClip> add)
    {
        // Hit reactions: knocked back 0.3-0.8 m, no root turn (the code turns the body toward the hit).
        var reactions = new (string name, float len, float back, float side, Pose hit)[]
        {
            ("HitReact_Front_Left", 0.7f, 0.35f, 0.1f, Pose.Stand().Spine(-15f, -25f, 10f).Head(-20f, -30f, 15f).Leg(Side.Left, -15f, 20f).Arms(60f, 20f, 50f)),
            ("HitReact_Front_Right", 0.7f, 0.35f, -0.1f, Pose.Stand().Spine(-15f, 25f, -10f).Head(-20f, 30f, -15f).Leg(Side.Right, -15f, 20f).Arms(60f, 20f, 50f)),
            ("HitReact_Front_Back", 0.7f, 0.5f, 0f, Pose.Stand().Spine(-25f).Head(-30f).Legs(-10f, 25f).Arms(40f, 30f, 40f)),
            ("HitReact_Front_Back_Mid", 0.7f, 0.4f, 0f, Pose.Stand().Spine(35f).Head(20f).Legs(25f, 45f).Hips(-0.1f).Arms(70f, 50f, 90f)),
            ("HitReact_Front_Hard", 1.0f, 0.8f, 0f, Pose.Stand().Spine(-35f).Head(-35f).Leg(Side.Left, -25f, 30f).Leg(Side.Right, 15f, 40f).Arms(20f, 40f, 30f, 10f)),
            ("HitReact_Wall_Front", 0.7f, 0.3f, 0f, Pose.Stand().Spine(-20f).Head(-35f).Arms(30f, -20f, 20f).Legs(10f, 20f)),
            ("HitReact_Wall_Back", 0.7f, 0.3f, 0f, Pose.Stand().Spine(30f).Head(25f).Arms(50f, 60f, 30f).Legs(15f, 35f)),
            ("HitReact_Back_Left", 0.7f, 0.3f, 0.1f, Pose.Stand().Spine(20f, -20f, 10f).Head(15f, -20f).Leg(Side.Left, 20f, 35f)),
            ("HitReact_Back_Right", 0.7f, 0.3f, -0.1f, Pose.Stand().Spine(20f, 20f, -10f).Head(15f, 20f).Leg(Side.Right, 20f, 35f)),
        };
        foreach (var (name, len, back, side, hit) in reactions)
        {
            // The push follows the side the blow comes from: a hit from behind moves the body
            // along +z, the others along -z. HitReact_Front_Back begins with HitReact_Front, so it
            // goes back, and HitReact_Wall_Back needs its own test because the prefix does not
            // match it.
            bool fromBehind = name.StartsWith("HitReact_Back", StringComparison.Ordinal) || name == "HitReact_Wall_Back";
            float dz = fromBehind ? back : -back;
            // The pose is cloned because pose calls change it in place: without the copy, the key
            // at 0.15 would get the changed spine as well. Three quarters of the push is spent in
            // the first 30% of the clip. HitReact_Front_Hard, 1 s long, is 0.6 m back at 0.3 s and
            // 0.8 m back at its end.
            add(Shot(name, len, false, (0f, Pose.Stand()), (0.15f, hit), (0.55f, hit.Clone().Spine(5f)), (1f, Pose.Stand()))
                .Root((0f, 0f, 0f, 0f), (len * 0.3f, side * 0.7f, 0f, dz * 0.75f), (len, side, 0f, dz)).Event(len * 0.55f, FootStep, 1).Build());
        }

        // Player attacks: wind-up, impact pose near the lunge time, recovery. The code lunges the body.
        var attacks = new (string name, float len, float impact, Pose windUp, Pose strike)[]
        {
            ("Punch", 0.9f, 0.25f, GuardPose().Spine(5f, 25f).Arm(Side.Right, 65f, 20f, 130f), GuardPose().Spine(10f, -30f).Arm(Side.Right, 80f, 85f, 5f).Leg(Side.Right, -10f, 20f)),
            ("Punch_2", 0.95f, 0.28f, GuardPose().Spine(5f, -25f).Arm(Side.Left, 65f, 20f, 130f), GuardPose().Spine(10f, 30f).Arm(Side.Left, 80f, 85f, 5f).Leg(Side.Left, -10f, 20f)),
            ("Punch_3", 1.0f, 0.32f, GuardPose().Spine(15f, 35f).Arm(Side.Right, 40f, -10f, 120f), GuardPose().Spine(-5f, -25f).Arm(Side.Right, 20f, 120f, 30f).Legs(-5f, 15f, 20f)),
            ("Heavy_Kick", 1.1f, 0.4f, GuardPose().Spine(-10f, -20f).Leg(Side.Right, 50f, 110f), GuardPose().Spine(-25f, -30f).Leg(Side.Right, 95f, 5f, 20f).Leg(Side.Left, 5f, 20f)),
            ("Stomp", 1.0f, 0.4f, GuardPose().Spine(20f).Leg(Side.Right, 70f, 100f), GuardPose().Spine(35f).Head(30f).Leg(Side.Right, 20f, 20f, -10f).Legs(15f, 40f)),
            ("Lunge_Punch", 1.1f, 0.35f, GuardPose().Spine(20f, 30f).Arm(Side.Right, 70f, -20f, 120f).Leg(Side.Left, 40f, 60f), GuardPose().Spine(25f, -30f).Arm(Side.Right, 80f, 90f, 0f).Leg(Side.Left, 45f, 50f).Leg(Side.Right, -30f, 20f)),
            ("NPC_Jab", 0.9f, 0.3f, GuardPose().Arm(Side.Left, 65f, 30f, 120f), GuardPose().Spine(8f, 20f).Arm(Side.Left, 82f, 88f, 5f)),
            ("NPC_Hook", 1.0f, 0.35f, GuardPose().Spine(5f, 30f).Arm(Side.Right, 40f, 10f, 100f), GuardPose().Spine(8f, -40f).Arm(Side.Right, 30f, 80f, 90f)),
            ("NPC_Heavy", 1.2f, 0.45f, GuardPose().Spine(-10f, 30f).Arm(Side.Right, 20f, -30f, 120f), GuardPose().Spine(30f, -30f).Arm(Side.Right, 60f, 110f, 20f).Legs(20f, 40f)),
            ("NPC_Stomp", 1.1f, 0.45f, GuardPose().Spine(20f).Leg(Side.Right, 70f, 100f), GuardPose().Spine(35f).Head(30f).Leg(Side.Right, 20f, 20f, -10f)),
        };
        foreach (var (name, len, impact, windUp, strike) in attacks)
        {
            var b = new ClipBuilder(name, len, false);
            // impact + 0.15 has to stay below len to keep these keys in order. Punch winds up at
            // 0.125 s, strikes at 0.25 s, follows through until 0.4 s and is back in guard at 0.9
            // s.
            b.Key(0f, GuardPose()).Key(impact * 0.5f, windUp).Key(impact, strike).Key(impact + 0.15f, strike.Clone().Spine(5f)).Key(len, GuardPose());
            // The swing is heard just before the wind-up key, at about 0.11 s for Punch. The name
            // prefix picks the sound, so an NPC attack named without NPC would sound like the
            // player's.
            b.Event(impact * 0.45f, name.StartsWith("NPC", StringComparison.Ordinal) ? Woosh : ClothesWoosh);
            add(b.Build());
        }

        // Dodges with root motion: short steps 2.5 m, running cuts 4 m.
        var dodges = new (string name, float len, float x, float z, float yaw, Pose lean)[]
        {
            ("DodgeForward", 0.6f, 0f, 2.5f, 0f, Pose.Stand().Spine(25f).Legs(30f, 60f).Hips(-0.15f).Arms(60f, 30f, 60f)),
            ("DodgeBack", 0.9f, 0f, -2.5f, 0f, Pose.Stand().Spine(-15f).Leg(Side.Left, -30f, 50f).Leg(Side.Right, 20f, 60f).Hips(-0.15f).Arms(60f, 40f, 90f)),
            ("DodgeRight", 0.6f, 2.5f, 0f, 0f, Pose.Stand().Spine(10f, 0f, -20f).Leg(Side.Right, 10f, 50f, 0f, 25f).Leg(Side.Left, 5f, 20f, 0f, 10f).Hips(-0.15f, 0f, 0.05f).Arms(55f, 30f, 70f)),
            ("DodgeLeft", 0.6f, -2.5f, 0f, 0f, Pose.Stand().Spine(10f, 0f, 20f).Leg(Side.Left, 10f, 50f, 0f, 25f).Leg(Side.Right, 5f, 20f, 0f, 10f).Hips(-0.15f, 0f, -0.05f).Arms(55f, 30f, 70f)),
            ("DodgeForwardRight_Run", 0.7f, 2.2f, 3.3f, 30f, Pose.Stand().Spine(20f, 0f, -15f).Leg(Side.Left, 40f, 70f).Leg(Side.Right, -20f, 60f).Hips(-0.12f)),
            ("DodgeForwardLeft_Run", 0.7f, -2.2f, 3.3f, -30f, Pose.Stand().Spine(20f, 0f, 15f).Leg(Side.Right, 40f, 70f).Leg(Side.Left, -20f, 60f).Hips(-0.12f)),
            ("LongDodge_Right_Run", 1.0f, 3.0f, 2.5f, 45f, Tuck().HipsRot(0f, 90f).Hips(-0.5f)),
            ("LongDodge_Left_Run", 1.0f, -3.0f, 2.5f, -45f, Tuck().HipsRot(0f, -90f).Hips(-0.5f)),
            ("LongDodge_Back_Run", 1.0f, 0f, -3.5f, 180f, Tuck().HipsRot(-120f).Hips(-0.5f)),
        };
        foreach (var (name, len, x, z, yaw, lean) in dodges)
        {
            // The lean lasts from 30% to 70% of the clip, while most of the ground is covered,
            // which leaves a slow settle at the end. DodgeForward is at 1.125 m after 0.18 s, at
            // 2.3 m after 0.42 s and at 2.5 m after 0.6 s.
            var b = Shot(name, len, false, (0f, Pose.Stand()), (0.3f, lean), (0.7f, lean.Clone().Spine(8f)), (1f, Pose.Stand()))
                .Root((0f, 0f, 0f, 0f), (len * 0.3f, x * 0.45f, 0f, z * 0.45f), (len * 0.7f, x * 0.92f, 0f, z * 0.92f), (len, x, 0f, z))
                .Event(0f, ClothesWoosh).Event(len * 0.75f, FootStep, 1);
            // Straight dodges get no yaw keys. For the rest the turn ends together with the last
            // root key, so LongDodge_Back_Run has turned 180 degrees at 1 s.
            if (yaw != 0f) b.Yaw((0f, 0f), (len, yaw));
            add(b.Build());
        }
        // Long dodges are carried by a tween: no root motion.
        foreach (var (name, len, pose) in new[]
        {
            ("LongDodge_Front", 0.833f, Tuck().HipsRot(180f).Hips(-0.5f)), ("LongDodge_Back", 1.167f, Tuck().HipsRot(-180f).Hips(-0.5f)),
            ("LongDodge_Right", 0.933f, Tuck().HipsRot(0f, 0f, -90f).Hips(-0.5f)), ("LongDodge_Left", 0.933f, Tuck().HipsRot(0f, 0f, 90f).Hips(-0.5f)),
        })
        {
            // The rows ending in _Run above do carry root motion; a Root added here would move the
            // body on top of the tween. The flip pose sits at half the clip and the roll sound at
            // 40%, about 0.33 s in LongDodge_Front, before the crouched landing at 85%.
            add(Shot(name, len, false, (0f, Pose.Stand().Legs(30f, 60f).Spine(20f).Hips(-0.15f)), (0.5f, pose), (0.85f, Pose.Stand().Legs(40f, 80f).Hips(-0.3f).Spine(25f)), (1f, Pose.Stand()))
                .Event(0f, ClothesWoosh).Event(len * 0.4f, Roll).Build());
        }
        // Weaves: the body turns round the attacker (rotation only).
        add(Shot("DodgeEnemy_F", 0.9f, false, (0f, GuardPose()), (0.4f, GuardPose().Spine(20f, 40f, 15f).Hips(-0.2f)), (1f, GuardPose())).Yaw((0f, 0f), (0.45f, 90f), (0.9f, 180f)).Event(0f, ClothesWoosh).Build());
        // The turn ends with the clip, here 90 degrees at 0.6 s. A new length has to be carried
        // into the yaw keys, while the pose keys scale by themselves.
        add(Shot("DodgeEnemy", 0.6f, false, (0f, GuardPose()), (0.4f, GuardPose().Spine(25f, -30f, -15f).Hips(-0.2f)), (1f, GuardPose())).Yaw((0f, 0f), (0.6f, 90f)).Event(0f, ClothesWoosh).Build());
    }
}
