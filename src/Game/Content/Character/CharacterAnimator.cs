using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Content.Character;

/// <summary>
/// The animator controller the player and every NPC share: layer 0 full body (locomotion and actions),
/// layer 1 upper-body reactions (weight 0 until a reaction tweens it), layer 2 the face, layer 3 the additive
/// alive overlay. Parameters and state names are the ones the character code uses.
/// </summary>
public static class CharacterAnimator
{
    public const string Movement = "Movement", Direction = "Direction", YMovement = "YMovement", Blend1 = "Blend_1", Blend2 = "Blend_2";
    public const string Layer0Free = "Layer_0_IsFree", Layer1Free = "Layer_1_IsFree", Mirror = "Mirror", Ragdolled = "Ragdolled";
    public const string Locomotion = "Locomotion", Jump = "Jump", Air = "Air", Landing = "Landing", Slide = "Slide";
    public const string WallRunL = "WallRun_L", WallRunR = "WallRun_R", WallJumpL = "WallJump_L", WallJumpR = "WallJump_R";
    public const string FaceIdle = "Face_Idle";
    /// <summary>Damp time of the damped float parameters, seconds.</summary>
    public const float BlendSmoothing = 0.1f;

    public const int BaseLayer = 0, ReactionLayer = 1, FaceLayer = 2, AliveLayer = 3;

    private static AnimatorController? _shared;
    private static ICharacterStateBehaviours _behaviours = new GameStateBehaviours();

    static CharacterAnimator() => FrameLoop.Resetting += () => _shared = null;

    /// <summary>Who makes the action-end behaviours; set before the controller is first built.</summary>
    public static ICharacterStateBehaviours Behaviours
    {
        get => _behaviours;
        set { _behaviours = value ?? new GameStateBehaviours(); _shared = null; }
    }

    /// <summary>The shared controller (built on first use).</summary>
    public static AnimatorController Controller => _shared ??= Create(_behaviours);

    public static AnimatorController Create(ICharacterStateBehaviours behaviours)
    {
        var c = DataAsset.CreateInstance<AnimatorController>("CharacterController");
        foreach (var f in new[] { Movement, Direction, YMovement, Blend1, Blend2 }) c.AddParameter(f, AnimatorControllerParameterType.Float);
        c.AddParameter(Layer0Free, AnimatorControllerParameterType.Bool).defaultBool = true;
        c.AddParameter(Layer1Free, AnimatorControllerParameterType.Bool).defaultBool = true;
        c.AddParameter(Mirror, AnimatorControllerParameterType.Bool);
        c.AddParameter(Ragdolled, AnimatorControllerParameterType.Bool);

        var clips = CharacterClips.All;
        AnimationClip C(string n) => clips[n];
        var b = c.AddLayer("Base");

        AnimatorState Act(string name, Motion? motion = null, float endsAt = 0.99f, bool mirrorable = false, int layer = 0)
        {
            var s = b.AddState(name, motion ?? C(name));
            s.AddBehaviour(behaviours.ActionEnd(layer, endsAt));
            if (mirrorable) s.mirrorParameter = Mirror;
            return s;
        }

        // Locomotion: speed × turn lean, and a combat stance blended in by Blend_2.
        var loco = BlendTree.Create2D("Loco_Free", Movement, Direction)
            .AddChild(C("Idle"), 0f, 0f)
            .AddChild(C("Walk"), 1.7f, 0f).AddChild(C("Walk_L"), 1.7f, -1f).AddChild(C("Walk_R"), 1.7f, 1f)
            .AddChild(C("Run"), 5f, 0f).AddChild(C("Run_L"), 5f, -1f).AddChild(C("Run_R"), 5f, 1f)
            .AddChild(C("Sprint"), 9f, 0f).AddChild(C("Sprint_L"), 9f, -1f).AddChild(C("Sprint_R"), 9f, 1f);
        var combat = BlendTree.Create1D("Loco_Combat", Movement)
            .AddChild(C("Combat_Idle"), 0f).AddChild(C("Combat_Walk"), 1.7f).AddChild(C("Run"), 5f).AddChild(C("Sprint"), 9f);
        var locomotion = b.AddState(Locomotion, BlendTree.Create1D("Locomotion", Blend2).AddChild(loco, 0f).AddChild(combat, 1f));
        b.defaultState = locomotion;

        foreach (var t in new[] { "Turn Left", "Turn Right", "Turn Back Left", "Turn Back Right" })
        {
            Act(t).AddExitTransition(locomotion, 0.2f);
            Act(t + "_Strafe");
        }

        var air = b.AddState(Air, BlendTree.Create1D("Air", YMovement)
            .AddChild(C("Air_FallFast"), -20f).AddChild(C("Air_Fall"), -6f).AddChild(C("Air_Apex"), 0f).AddChild(C("Air_Rise"), 10f));
        var jump = b.AddState(Jump, C("Jump"));
        jump.mirrorParameter = Mirror;
        jump.AddExitTransition(air, 0.15f);

        var landing = Act(Landing, BlendTree.Create2D("Landing", YMovement, Blend1)
            .AddChild(C("Land_Soft"), 0f, 0f).AddChild(C("Land_Soft_Run"), 9f, 0f)
            .AddChild(C("Land_Hard"), 0f, -10f).AddChild(C("Land_Hard"), 9f, -10f)
            .AddChild(C("Land_Stumble"), 5f, -10f).AddChild(C("Land_Roll"), 10f, -15f), endsAt: 0.7f, mirrorable: true);
        // the exit fade starts before the end of the clip: the layer is free before the fade has carried it away
        landing.AddExitTransition(locomotion, 0.2f);

        b.AddState("Crouch", BlendTree.Create1D("Crouch", Movement).AddChild(C("Crouch_Idle"), 0f).AddChild(C("Crouch_Walk"), 4f));
        var slide = b.AddState(Slide, BlendTree.Create1D("Slide", Blend1).AddChild(C("Slide_In"), 0f).AddChild(C("Slide_Hold"), 0.4f));
        slide.mirrorParameter = Mirror;
        b.AddState("Slide End", C("Slide End")).AddExitTransition(locomotion, 0.2f);

        foreach (var v in new[] { "Vault_Low", "Vault_High" }) Act(v).AddExitTransition(locomotion, 0.2f);
        Act("VaultLaunch");
        foreach (var m in new[] { "Mantle_Low", "Mantle_Low_M", "Mantle_Mid", "Mantle_Mid_M", "Mantle_High", "Mantle_High_M" })
            Act(m).AddExitTransition(locomotion, 0.2f);

        foreach (var (state, side) in new[] { (WallRunL, "L"), (WallRunR, "R") })
        {
            b.AddState(state, BlendTree.Create1D(state, Blend1)
                .AddChild(C($"WallRun_{side}_Down"), -1f).AddChild(C($"WallRun_{side}_Level"), 0f).AddChild(C($"WallRun_{side}_Up"), 1f));
        }
        b.AddState(WallJumpL, C("WallJump_L")).AddExitTransition(air, 0.15f);
        b.AddState(WallJumpR, C("WallJump_R")).AddExitTransition(air, 0.15f);

        foreach (var d in CharacterClips.TrickDirections)
            foreach (var k in CharacterClips.TrickButtons)
            {
                string stem = $"Trick_{d}_{k}";
                var start = b.AddState(stem + "_Start", C(stem + "_Start"));
                var loop = b.AddState(stem + "_Loop", C(stem + "_Loop"));
                loop.AddBehaviour(behaviours.BoolTrueAtRange(0.1f, 0.99f));
                start.AddExitTransition(loop, 0.05f);
                b.AddState(stem + "_End", C(stem + "_End"));
            }

        var fall = b.AddState("Fall Pose", C("Fall Pose"));
        fall.AddBehaviour(new SetBoolOnEnter { Parameter = Ragdolled, Value = true });
        foreach (var g in new[] { "GetUp_Back", "GetUp_Front" })
        {
            var s = Act(g);
            s.AddBehaviour(new SetBoolOnEnter { Parameter = Ragdolled, Value = false });
            s.AddExitTransition(locomotion, 0.25f);
        }

        foreach (var h in CharacterClips.HitReactions) Act(h);
        foreach (var a in new[] { "Punch", "Punch_2", "Punch_3", "Heavy_Kick", "Stomp", "Lunge_Punch", "NPC_Jab", "NPC_Hook", "NPC_Heavy", "NPC_Stomp" }) Act(a);
        foreach (var d in new[] { "DodgeForward", "DodgeBack", "DodgeRight", "DodgeLeft", "DodgeForwardRight_Run", "DodgeForwardLeft_Run",
                     "LongDodge_Front", "LongDodge_Back", "LongDodge_Right", "LongDodge_Left", "LongDodge_Right_Run", "LongDodge_Left_Run", "LongDodge_Back_Run",
                     "DodgeEnemy_F", "DodgeEnemy" })
            Act(d, mirrorable: true);

        // The air approach's loop holds the layer until the strike takes over: it never frees it on its own.
        b.AddState("Start AirTakeDown", C("Start AirTakeDown"));
        Act("AirTakeDown");
        Act("VaultAttack");
        foreach (var kind in new[] { "Front", "Behind" }) { Act($"TD_{kind}_Att"); Act($"TD_{kind}_Vic"); }
        foreach (var kind in CharacterClips.EnvironmentalTakedowns) { Act($"TD_{kind}_Att", mirrorable: true); Act($"TD_{kind}_Vic", mirrorable: true); }
        // The spin loops until the throw: at full speed it must still hold the layer when the longest spin ends.
        float spinLoops = Player.TakedownTuning.MaxSpinTime * Player.TakedownTuning.MaxSpinSpeed / C("GrappleToss_Start_Attacker").length + 2f;
        foreach (var g in new[] { "GrappleToss_Start_Attacker", "GrappleToss_Start_Victim" }) Act(g, endsAt: spinLoops).speedParameter = Blend1;
        Act("GrappleToss_End_Attacker");
        Act("GrappleToss_End_Victim");
        Act("LaunchOff_Att");
        Act("LaunchOff_Vic", mirrorable: true);
        foreach (var d in CharacterClips.LaunchDirections) b.AddState("LaunchOff_" + d, C("LaunchOff_" + d)).AddExitTransition(air, 0.2f);
        Act("AirTakeDown_Victim");
        Act("AirTakeDown_Victim_Back");

        // NPC-only states.
        b.AddState("Straffing", BlendTree.Create2D("Straffing", Movement, Direction)
            .AddChild(C("Combat_Idle"), 0f, 0f).AddChild(C("Strafe_Fwd"), 3f, 0f).AddChild(C("Strafe_Back"), -3f, 0f)
            .AddChild(C("Strafe_Left"), 0f, -3f).AddChild(C("Strafe_Right"), 0f, 3f));
        foreach (var bump in new[] { "Bump_B", "Bump_R", "Bump_L" }) Act(bump).AddExitTransition(locomotion, 0.2f);
        Act("DodgeReact");
        foreach (var a in CharacterClips.Activities)
        {
            var loopState = b.AddState(a + "_Loop", C(a + "_Loop"));
            b.AddState(a + "_Enter", C(a + "_Enter")).AddExitTransition(loopState, 0.25f);
            Act(a + "_Exit").AddExitTransition(locomotion, 0.3f);
        }

        // Feet are placed on the ground only in states that stand or walk on it.
        foreach (var s in b.states)
            s.iKOnFeet = s.name is Locomotion or "Crouch" or "Straffing" or "Turn Left" or "Turn Right" or "Turn Back Left" or "Turn Back Right"
                || s.name.StartsWith("Bump_", StringComparison.Ordinal) || s.name.EndsWith("_Strafe", StringComparison.Ordinal)
                || s.name.StartsWith("HitReact_", StringComparison.Ordinal) || s.name is "DodgeReact" || s.name.EndsWith("_Loop", StringComparison.Ordinal) && !s.name.StartsWith("Trick_", StringComparison.Ordinal);

        // Layer 1: upper-body reactions over the walk.
        var upperMask = AvatarMask.Only("UpperBody", AvatarBodyPart.Body, AvatarBodyPart.Head, AvatarBodyPart.LeftArm, AvatarBodyPart.RightArm, AvatarBodyPart.LeftFingers, AvatarBodyPart.RightFingers);
        upperMask.SetBoneActive(HumanoidRig.Bone("Hips"), false);
        var reactions = c.AddLayer("Reactions", 0f, upperMask);
        var empty = reactions.AddState("Empty");
        foreach (var bump in new[] { "Bump_FR", "Bump_FL" })
        {
            var s = reactions.AddState(bump, C(bump));
            s.AddBehaviour(behaviours.ActionEnd(1, 0.99f));
            s.AddExitTransition(empty, 0.2f);
        }

        // Layer 2: the face; its clips write the face driver's values.
        var face = c.AddLayer("Face", 1f, AvatarMask.Only("HeadOnly", AvatarBodyPart.Head));
        var faceIdle = face.AddState(FaceIdle, C(FaceIdle));
        face.defaultState = faceIdle;
        face.AddState("Face_Jump", C("Face_Jump")).AddExitTransition(faceIdle, 0.2f);
        face.AddState("Face_Air", C("Face_Air"));
        face.AddState("Face_Land", C("Face_Land")).AddExitTransition(faceIdle, 0.2f);
        face.AddState("Face_Ragdoll", C("Face_Ragdoll")).AddExitTransition(faceIdle, 0.3f, exitTime: 1f);

        // Layer 3: breathing on top of everything while alive.
        c.AddLayer("Alive", 1f, null, AnimatorLayerBlendingMode.Additive).AddState("Alive", C("Alive"));
        return c;
    }

    /// <summary>
    /// Builds a character's model: "Model" under <paramref name="parent"/> with the rig, an animator playing
    /// the shared controller, foot placement and the skinned body ("Body"). Returns the model object; bones are found with <see cref="Animator.GetBoneTransform"/>.
    /// </summary>
    public static SceneObject BuildModel(Transform parent, string name = "Model")
    {
        var model = new SceneObject(name);
        model.transform.SetParent(parent, false);
        HumanoidRig.Build(model.transform);
        var animator = model.AddComponent<Animator>();
        animator.avatar = HumanoidRig.Avatar;
        animator.runtimeAnimatorController = Controller;
        model.AddComponent<FootPlacementIK>().animator = animator;
        FootPlacementIK.Probe ??= _groundProbe;
        CharacterBody.AddBodyRenderer(model, animator);
        return model;
    }

    private static readonly GroundProbe _groundProbe = ProbeLevel;

    /// <summary>Feet stand on the level's geometry only (never on characters or triggers).</summary>
    private static bool ProbeLevel(Vector3 origin, float maxDistance, out Vector3 point, out Vector3 normal)
    {
        bool hit = Engine.Physics.Physics.Raycast(origin, -Vector3.UnitY, out var h, maxDistance,
            1 << City.CityKit.LevelLayer, Engine.Physics.QueryTriggerInteraction.Ignore);
        point = h.point;
        normal = h.normal;
        return hit;
    }

    /// <summary>Model-space rest position of a bone (for tests and tools).</summary>
    public static Vector3 Rest(string bone) => HumanoidRig.RestPosition(HumanoidRig.Bone(bone));
}
