/*
 * Checks the character content built in code: the skeleton and its skinned mesh, the clips, the
 * animator controller and the takedown camera shots. Some tests read the data directly; others
 * build a model on a SceneObject, start a state or shot, step frames with Tick and read back
 * bones, parameters or received events. The controller table reads a controller made with
 * recording behaviours and shared by its cases, while the playing tests run the shipped one, whose
 * behaviours really free the layers.
 */
using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Player;
using Engine.Animation;
using Engine.Core;

namespace Game.Tests.Content.Character;

[Collection(GameCollection.Name)]
public sealed class CharacterContentTests : FrameTest
{
    public override void Dispose()
    {
        // The property is static and outlives the test instance, so it is cleared here, before the
        // base clean-up, to keep one test's behaviours out of the next.
        CharacterAnimator.Behaviours = null!;
        base.Dispose();
    }

    /// <summary>
    /// These 32 names are a subset of the 65 bones, written without the prefix that the rig test
    /// adds; their order does not matter.
    /// </summary>
    private static readonly string[] RequiredBones =
    {
        "Hips", "Spine", "Spine1", "Spine2", "Neck", "Head", "LeftShoulder", "RightShoulder", "LeftArm", "RightArm",
        "LeftForeArm", "RightForeArm", "LeftHand", "RightHand", "LeftHandThumb1", "LeftHandIndex1", "LeftHandMiddle1",
        "LeftHandRing1", "LeftHandPinky1", "RightHandThumb1", "RightHandIndex1", "RightHandMiddle1", "RightHandRing1", "RightHandPinky1",
        "LeftUpLeg", "LeftLeg", "LeftFoot", "LeftToeBase", "RightUpLeg", "RightLeg", "RightFoot", "RightToeBase",
    };

    [Fact]
    public void Rig_Has65PrefixedBones_UnderARigRoot()
    {
        var root = new SceneObject("Player");
        var model = CharacterAnimator.BuildModel(root.transform);
        var av = HumanoidRig.Avatar;
        Assert.Equal(65, av.BoneCount);
        Assert.All(av.Bones, b => Assert.StartsWith("mixamorig:", b.Name, StringComparison.Ordinal));
        foreach (var b in RequiredBones) Assert.True(av.IndexOf("mixamorig:" + b) >= 0, b);
        var hips = model.transform.Find("Rig/mixamorig:Hips");
        Assert.NotNull(hips);
        Assert.Equal("Rig", hips!.parent!.name);
        // The animator must hand out the very transform found by path, or code that poses or reads
        // a bone would work on a different object from the one in the hierarchy.
        Assert.Same(hips, model.GetComponent<Animator>()!.GetBoneTransform("mixamorig:Hips"));
    }

    /// <summary>
    /// Takes the place of the game's state behaviours while a controller is built. The objects it
    /// returns only keep their arguments, so a test can read which layer a state frees and when,
    /// but playing this controller would free nothing.
    /// </summary>
    private sealed class Recorder : ICharacterStateBehaviours
    {
        public sealed class End : StateMachineBehaviour { public int Layer; public float EndsAt; }
        public sealed class Range : StateMachineBehaviour { public float StartsAt, EndsAt; }
        public StateMachineBehaviour ActionEnd(int layer, float endsAt) => new End { Layer = layer, EndsAt = endsAt };
        public StateMachineBehaviour BoolTrueAtRange(float startsAt, float endsAt) => new Range { StartsAt = startsAt, EndsAt = endsAt };
    }

    // Built once: the controller is plain data, and the table below has a case per state.
    private static readonly Lazy<AnimatorController> Recorded = new(() => CharacterAnimator.Create(new Recorder()));

    /// <summary>(state, layer, needs an action end, expected exit destination or null).</summary>
    public static IEnumerable<object?[]> StatesTable()
    {
        // Builds a row in the order of the theory's parameters. Leaving out the exit gives null,
        // which the theory reads as: no transition may fire on exit time.
        object?[] S(string s, int layer, bool end, string? exit = null) => new object?[] { s, layer, end, exit };
        yield return S("Locomotion", 0, false);
        // A plain turn goes back to Locomotion by itself, while its _Strafe twin has no timed exit
        // and waits for code to move on; both need an action end.
        foreach (var t in new[] { "Turn Left", "Turn Right", "Turn Back Left", "Turn Back Right" }) { yield return S(t, 0, true, "Locomotion"); yield return S(t + "_Strafe", 0, true); }
        yield return S("Jump", 0, false, "Air");
        yield return S("Air", 0, false);
        yield return S("Landing", 0, true, "Locomotion");
        yield return S("Crouch", 0, false);
        yield return S("Slide", 0, false);
        yield return S("Slide End", 0, false, "Locomotion");
        yield return S("Vault_Low", 0, true, "Locomotion");
        yield return S("Vault_High", 0, true, "Locomotion");
        yield return S("VaultLaunch", 0, true);
        foreach (var m in new[] { "Mantle_Low", "Mantle_Low_M", "Mantle_Mid", "Mantle_Mid_M", "Mantle_High", "Mantle_High_M" }) yield return S(m, 0, true, "Locomotion");
        yield return S("WallRun_L", 0, false);
        yield return S("WallRun_R", 0, false);
        yield return S("WallJump_L", 0, false, "Air");
        yield return S("WallJump_R", 0, false, "Air");
        yield return S("Fall Pose", 0, false);
        yield return S("GetUp_Back", 0, true, "Locomotion");
        yield return S("GetUp_Front", 0, true, "Locomotion");
        foreach (var h in CharacterClips.HitReactions) yield return S(h, 0, true);
        foreach (var a in new[] { "Punch", "Punch_2", "Punch_3", "Heavy_Kick", "Stomp", "Lunge_Punch", "NPC_Jab", "NPC_Hook", "NPC_Heavy", "NPC_Stomp" }) yield return S(a, 0, true);
        foreach (var d in new[] { "DodgeForward", "DodgeBack", "DodgeRight", "DodgeLeft", "DodgeForwardRight_Run", "DodgeForwardLeft_Run", "LongDodge_Front", "LongDodge_Back",
                     "LongDodge_Right", "LongDodge_Left", "LongDodge_Right_Run", "LongDodge_Left_Run", "LongDodge_Back_Run", "DodgeEnemy_F", "DodgeEnemy" }) yield return S(d, 0, true);
        // the air approach's loop holds layer 0 until the strike replaces it
        yield return S("Start AirTakeDown", 0, false);
        foreach (var s in new[] { "AirTakeDown", "VaultAttack", "TD_Front_Att", "TD_Behind_Att", "TD_Front_Vic", "TD_Behind_Vic",
                     "GrappleToss_Start_Attacker", "GrappleToss_End_Attacker", "GrappleToss_Start_Victim", "GrappleToss_End_Victim", "LaunchOff_Att", "LaunchOff_Vic",
                     "AirTakeDown_Victim", "AirTakeDown_Victim_Back", "DodgeReact" }) yield return S(s, 0, true);
        foreach (var e in CharacterClips.EnvironmentalTakedowns) { yield return S($"TD_{e}_Att", 0, true); yield return S($"TD_{e}_Vic", 0, true); }
        // The launched body passes into Air on exit time and has no action end, unlike the
        // LaunchOff_Att and LaunchOff_Vic states above.
        foreach (var l in CharacterClips.LaunchDirections) yield return S("LaunchOff_" + l, 0, false, "Air");
        yield return S("Straffing", 0, false);
        foreach (var b in new[] { "Bump_B", "Bump_R", "Bump_L" }) yield return S(b, 0, true, "Locomotion");
        // An activity's loop state has no row of its own; it is checked as the destination of the
        // _Enter state.
        foreach (var a in CharacterClips.Activities) { yield return S(a + "_Enter", 0, false, a + "_Loop"); yield return S(a + "_Exit", 0, true, "Locomotion"); }
        yield return S("Bump_FR", 1, true, "Empty");
        yield return S("Bump_FL", 1, true, "Empty");
        yield return S("Face_Idle", 2, false);
        yield return S("Face_Jump", 2, false, "Face_Idle");
        yield return S("Face_Air", 2, false);
        yield return S("Face_Land", 2, false, "Face_Idle");
        yield return S("Face_Ragdoll", 2, false, "Face_Idle");
        yield return S("Alive", 3, false);
    }

    [Theory]
    [MemberData(nameof(StatesTable))]
    public void Controller_HasTheStatesTheCharactersUse_WithTheirEndsAndExits(string state, int layer, bool needsEnd, string? exit)
    {
        var ctl = Recorded.Value;
        var s = ctl.layers[layer].FindState(state);
        Assert.NotNull(s);
        var ends = s!.behaviours.OfType<Recorder.End>().ToList();
        // A state that needs an end must carry exactly one, since two would free the layer at two
        // different times.
        Assert.Equal(needsEnd, ends.Count == 1);
        // The behaviour must name the layer its state plays on: 1 for the two bumps on Reactions,
        // 0 for the other rows that need an end.
        if (needsEnd) Assert.Equal(layer == 1 ? 1 : 0, ends[0].Layer);
        if (exit == null) Assert.DoesNotContain(s.transitions, t => t.hasExitTime);   // left by a code cross-fade
        else Assert.Contains(s.transitions, t => t.hasExitTime && t.destinationState.name == exit);
    }

    [Fact]
    public void Controller_Layers_Parameters_AndSpecialBehaviours()
    {
        var ctl = Recorded.Value;
        Assert.Equal(new[] { "Base", "Reactions", "Face", "Alive" }, ctl.layers.Select(l => l.name));
        // Reactions starts at weight 0, so its states do not show until code raises the weight, as
        // the layer 1 case of the action state test does.
        Assert.Equal(new[] { 1f, 0f, 1f, 1f }, ctl.layers.Select(l => l.defaultWeight));
        Assert.Equal(AnimatorLayerBlendingMode.Additive, ctl.layers[3].blendingMode);
        // ToDictionary throws on a repeated key, so two parameters with the same name fail here
        // too.
        var types = ctl.parameters.ToDictionary(p => p.name, p => p.type);
        foreach (var f in new[] { "Movement", "Direction", "YMovement", "Blend_1", "Blend_2" }) Assert.Equal(AnimatorControllerParameterType.Float, types[f]);
        foreach (var f in new[] { "Layer_0_IsFree", "Layer_1_IsFree", "Mirror", "Ragdolled" }) Assert.Equal(AnimatorControllerParameterType.Bool, types[f]);
        Assert.All(ctl.layers.SelectMany(l => l.states), s => Assert.False(string.IsNullOrWhiteSpace(s.name)));
        // the spin loop holds layer 0 through the longest spin at full speed
        float spinLoops = ctl.layers[0].FindState("GrappleToss_Start_Attacker")!.behaviours.OfType<Recorder.End>().Single().EndsAt;
        // EndsAt counts passes of the clip, so times the clip length it gives seconds of clip.
        // Playback speed uses those up faster: a 3 s spin at speed 2 would need 6 s of clip before
        // the layer is freed.
        Assert.True(spinLoops * CharacterClips.All["GrappleToss_Start_Attacker"].length >= TakedownTuning.MaxSpinTime * TakedownTuning.MaxSpinSpeed,
            $"the spin loop frees layer 0 after {spinLoops} loops");
        foreach (var t in PlayerTuning.Tricks)
        {
            Assert.NotNull(ctl.layers[0].FindState(t.StartAnimation!));
            // Exactly one range behaviour must sit on the loop state of a trick; the start and end
            // states need only exist.
            Assert.Single(ctl.layers[0].FindState(t.LoopAnimation!)!.behaviours.OfType<Recorder.Range>());
            Assert.NotNull(ctl.layers[0].FindState(t.EndAnimation!));
        }
        foreach (var v in PlayerTuning.VaultActions) Assert.NotNull(ctl.layers[0].FindState(v.StateName!));
    }

    [Theory]
    [InlineData("Walk", 1.1f, true)]
    [InlineData("Turn Left", 0.8f, false)]
    [InlineData("Turn Back Right", 1.0f, false)]
    [InlineData("Jump", 0.35f, false)]
    [InlineData("Land_Roll", 0.8f, false)]
    [InlineData("Mantle_High", 1.2f, false)]
    [InlineData("DodgeBack", 0.9f, false)]
    [InlineData("LongDodge_Front", 0.833f, false)]
    [InlineData("LongDodge_Back", 1.167f, false)]
    [InlineData("LongDodge_Left", 0.933f, false)]
    [InlineData("DodgeEnemy_F", 0.9f, false)]
    [InlineData("HitReact_Front_Hard", 1.0f, false)]
    [InlineData("TD_Wall_Att", 2.5f, false)]
    [InlineData("Trick_Up_A_Start", 0.2f, false)]
    [InlineData("Trick_Up_A_Loop", 0.5f, true)]
    [InlineData("Trick_Up_A_End", 1.0f, false)]
    [InlineData("GetUp_Front", 1.5f, false)]
    [InlineData("Face_Idle", 4f, true)]
    public void Clips_HaveTheirLengthsAndLoopFlags(string clip, float length, bool loop)
    {
        var c = CharacterClips.Get(clip);
        // The comparison is on values rounded to three decimals, so a length of 0.8333 agrees with
        // the 0.833 in the table.
        Assert.Equal(length, c.length, 3);
        Assert.Equal(loop, c.isLooping);
    }

    [Theory]
    [InlineData("Mantle_Mid", 0f, 1.6f, 0.6f, 0f)]
    [InlineData("Mantle_High_M", 0f, 1.6f, 0.6f, 0f)]
    [InlineData("DodgeForward", 0f, 0f, 2.5f, 0f)]
    [InlineData("DodgeBack", 0f, 0f, -2.5f, 0f)]
    [InlineData("DodgeLeft", -2.5f, 0f, 0f, 0f)]
    [InlineData("GrappleToss_Start_Attacker", 0f, 0f, 0f, 360f)]
    [InlineData("Walk", 0f, 0f, 0f, 0f)]             // the motor moves locomotion
    [InlineData("LongDodge_Front", 0f, 0f, 0f, 0f)]  // tweened
    public void Clips_RootMotionPerPass_IsTheAuthoredDisplacement(string clip, float x, float y, float z, float yaw)
    {
        // The turn is the yaw added up over one pass, in degrees, not a final heading: the spin
        // must report 360, although a full turn ends facing the way it began.
        CharacterClips.Get(clip).RootMotionPerCycle(out var p, out var turn);
        Assert.Equal(x, p.X, 2);
        Assert.Equal(y, p.Y, 2);
        Assert.Equal(z, p.Z, 2);
        Assert.Equal(yaw, turn, 1);
    }

    [Fact]
    public void HitReactions_KnockBackWithoutTurning()
    {
        foreach (var h in CharacterClips.HitReactions)
        {
            CharacterClips.Get(h).RootMotionPerCycle(out var p, out var turn);
            // Only the ground distance counts. A knock of 0.1 sideways and 0.35 back has length
            // 0.36 and passes; height is ignored.
            Assert.InRange(new Vector2(p.X, p.Z).Length(), 0.3f, 0.85f);
            // No tolerance here: any yaw in a hit clip would add up in the character's heading
            // with repeated blows.
            Assert.Equal(0f, turn);
        }
    }

    [Theory]
    [InlineData("Walk", "PlayFootStepSound", 2)]
    [InlineData("Sprint_L", "SetRightFootDownParameter", 2)]
    [InlineData("WallRun_L_Level", "PlayWallStepSound", 2)]
    [InlineData("TD_Front_Att", "AnimatorEvent_One", 1)]
    [InlineData("TD_Railing_Att", "AnimatorEvent_One", 1)]
    [InlineData("AirTakeDown", "PlaySlamSound", 1)]
    [InlineData("GrappleToss_End_Attacker", "PlayCatchSound", 1)]
    [InlineData("DodgeLeft", "PlayClothesWooshSound", 1)]
    public void Clips_CarryTheirEvents(string clip, string function, int count)
    {
        var evs = CharacterClips.Get(clip).events.Where(e => e.functionName == function).ToList();
        Assert.Equal(count, evs.Count);
        if (function == "AnimatorEvent_One") Assert.Equal(0.3f, evs[0].time, 3);
        // Where two events are expected, one must carry 0 and the other 1. They are sorted first,
        // so either may come first in the clip.
        if (count == 2) Assert.Equal(new[] { 0, 1 }, evs.Select(e => e.intParameter).OrderBy(i => i));
    }

    /// <summary>
    /// Clip events find their target by method name, so these names and the int parameter must
    /// match the events. Calls keeps them in order of arrival.
    /// </summary>
    private sealed class Receiver : Component
    {
        public readonly List<(string, int)> Calls = new();
        public void SetRightFootDownParameter(int v) => Calls.Add((nameof(SetRightFootDownParameter), v));
        public void PlayFootStepSound(int v) => Calls.Add((nameof(PlayFootStepSound), v));
    }

    /// <summary>Stands in for the game's face driver: the face clips address its fields by type and field name.</summary>
    private sealed class FacialAnimator : Component
    {
        /// <summary>
        /// Renaming the class or a field would cut the clips off from it. L_Up starts at 0, so a
        /// later value of 0.5 or more can only come from the face clip.
        /// </summary>
        public float L_Up = 0f, Look_X = 0f;
    }

    [Fact]
    public void EveryState_Plays_WithoutErrorsOrBrokenPoses()
    {
        var root = new SceneObject("Npc");
        var model = CharacterAnimator.BuildModel(root.transform);
        var anim = model.GetComponent<Animator>()!;
        // The log may already hold errors from earlier work, so the test compares counts. Leaving
        // off the first letter matches both Error and error.
        int errorsBefore = Log.Recent().Count(l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("xception", StringComparison.Ordinal));
        var ctl = CharacterAnimator.Controller;
        for (int li = 0; li < ctl.layers.Count; li++)
        {
            foreach (var s in ctl.layers[li].states)
            {
                // One model runs through the states in turn, so a state is entered from the pose
                // the previous one left, as a blend and not from rest.
                anim.CrossFadeInFixedTime(s.name, 0.1f, li);
                // Twelve frames of 1/20 s give 0.6 s, well past the 0.1 s fade, so the state
                // itself is on show when the hips are read.
                Tick(12, 1f / 20f);
                var hips = anim.GetBoneTransform("mixamorig:Hips")!.position;
                // One sum covers all three axes, because a NaN or an infinity in any of them
                // leaves the sum non-finite.
                Assert.True(float.IsFinite(hips.X + hips.Y + hips.Z), s.name);
                // The height limits catch a finite but broken pose, such as a body thrown upwards
                // or sunk below its root.
                Assert.InRange(hips.Y, 0f, 1.6f);
            }
        }
        Assert.Equal(errorsBefore, Log.Recent().Count(l => l.Contains("rror", StringComparison.Ordinal) || l.Contains("xception", StringComparison.Ordinal)));
    }

    [Fact]
    public void Locomotion_AtRunSpeed_SwingsTheLegs_AndSendsFootEventsToTheModelsComponents()
    {
        var root = new SceneObject("Player");
        var model = CharacterAnimator.BuildModel(root.transform);
        var rec = model.AddComponent<Receiver>();
        var face = model.AddComponent<FacialAnimator>();
        var anim = model.GetComponent<Animator>()!;
        // The animator was made with the model, before the two components were added, so it is
        // bound again now that they exist.
        anim.Rebind();
        anim.SetFloat(CharacterAnimator.Movement, 5f);
        var thigh = anim.GetBoneTransform("mixamorig:LeftUpLeg")!;
        // The limits start at the wrong ends of the range of a unit vector's component, so the
        // first frame replaces both.
        float min = 1f, max = -1f;
        for (int i = 0; i < 60; i++)
        {
            FrameTest.Tick();
            // Takes the bone's own down axis into the world and keeps its forward part: a leg
            // hanging straight gives 0, one swung 30 degrees forward gives 0.5.
            float fwd = Vector3.Transform(-Vector3.UnitY, thigh.rotation).Z;
            min = MathF.Min(min, fwd);
            max = MathF.Max(max, fwd);
        }
        // A total of 0.6 is, for example, 0.3 each way, or about 17 degrees forward and back.
        Assert.True(max - min > 0.6f, $"thigh swing {min}..{max}");
        var steps = rec.Calls.Where(c => c.Item1 == "PlayFootStepSound").Select(c => c.Item2).ToList();
        // One second is 1.39 cycles, and at two steps a cycle that makes 2.8, so the count depends
        // on where the cycle starts.
        Assert.InRange(steps.Count, 2, 4);                    // 1 s of a 0.72 s cycle
        Assert.Contains(1, steps);
        Assert.Contains(0, steps);
        // One second has already run, so the blink is due about 15 frames on. The loop stops as
        // soon as the lid passes half, before it can open again.
        for (int i = 0; i < 60 && face.L_Up < 0.5f; i++) FrameTest.Tick();   // the idle face blinks at 1.25 s
        Assert.True(face.L_Up >= 0.5f, $"lid {face.L_Up}");
    }

    [Fact]
    public void FootPlacement_OnTheLevel_LiftsTheFootOnAStep_AndOffGoesBackToTheClip()
    {
        // The second vector is the centre and the third the size: the ground's top lies at 0 and
        // the step's at 0.2. The step spans x from -0.55 to -0.05, so only the left foot stands on
        // it.
        Brenvik.Content.City.CityKit.Block(null, "Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), Brenvik.Content.City.CityMaterials.Asphalt);
        Brenvik.Content.City.CityKit.Block(null, "Step", new Vector3(-0.3f, 0.1f, 0), new Vector3(0.5f, 0.2f, 1f), Brenvik.Content.City.CityMaterials.Concrete);
        var root = new SceneObject("Player");
        var model = CharacterAnimator.BuildModel(root.transform);
        var anim = model.GetComponent<Animator>()!;
        var left = anim.GetBoneTransform("mixamorig:LeftFoot")!;
        var right = anim.GetBoneTransform("mixamorig:RightFoot")!;
        FrameTest.Tick(60);
        // One second lets the feet settle; the gap should then be near the step's height of 0.2.
        Assert.InRange(left.position.Y - right.position.Y, 0.15f, 0.22f);
        model.GetComponent<FootPlacementIK>()!.enabled = false;
        // One more frame lets the clip write the pose again without the foot placement, which
        // brings both feet level.
        FrameTest.Tick();
        Assert.InRange(left.position.Y - right.position.Y, -0.03f, 0.03f);
    }

    [Theory]
    [InlineData("DodgeForward", 0, 0.6f)]
    [InlineData("Mantle_Mid", 0, 1.0f)]
    [InlineData("Bump_FR", 1, 0.6f)]
    public void ShippedActionStates_FreeTheirLayerAt099(string state, int layer, float length)
    {
        var root = new SceneObject("Player");
        var anim = CharacterAnimator.BuildModel(root.transform).GetComponent<Animator>()!;
        string free = layer == 0 ? CharacterAnimator.Layer0Free : CharacterAnimator.Layer1Free;
        // Layer 1 has a default weight of 0 and must be raised before its state is played.
        if (layer == 1) anim.SetLayerWeight(1, 1f);
        FrameTest.Tick();
        // The flag is lowered by hand, as the code that starts an action would do; if it were
        // still true the loop below would end at once with t at 0.
        anim.SetBool(free, false);
        anim.CrossFadeInFixedTime(state, 0.2f, layer);
        float t = 0f;
        // The 3 s cap turns a layer that is never freed into a failed range check instead of an
        // endless loop.
        while (!anim.GetBool(free) && t < 3f) { FrameTest.Tick(); t += 1f / 60f; }
        // For a 0.6 s clip the layer must come free at 0.594 s, give or take 0.02 s, which is a
        // little more than one frame of 1/60 s.
        Assert.InRange(t, 0.99f * length - 0.02f, 0.99f * length + 0.02f);
    }

    [Fact]
    public void BodyMesh_Layout_MatchesTheLookSystem()
    {
        var m = BodyMesh.Shared;
        int n = m.VertexCount;
        Assert.Equal(4, m.SubMeshes.Count);
        // Indices come in threes, so a count that is not a multiple of 3 would leave a broken
        // triangle.
        Assert.All(m.SubMeshes, s => Assert.True(s.Count > 0 && s.Count % 3 == 0));
        Assert.Equal(n, m.Colors.Count);
        Assert.Equal(n, m.Uv0.Count);
        Assert.Equal(n, m.Normals.Count);
        Assert.Equal(n, m.Tangents.Count);
        // Keeps the vertex indices within 16 bits.
        Assert.True(n < 65535);
        Assert.Equal(65 + BodyMesh.SoftBones.Length, m.BindPoses.Length);
        // Order matters as well as content: weights refer to bones by index, so the 65 skeleton
        // bones come first, in avatar order, and the soft bones follow from index 65.
        Assert.Equal(HumanoidRig.Avatar.Bones.Select(b => b.Name).Concat(BodyMesh.SoftBones.Select(b => HumanoidRig.Bone(b.Name))), m.BoneNames);

        var codes = new[] { BodyPartColors.Head, BodyPartColors.Torso, BodyPartColors.LowerArms, BodyPartColors.UpperArms, BodyPartColors.Hands,
            BodyPartColors.Pelvis, BodyPartColors.UpperLegs, BodyPartColors.LowerLegs, BodyPartColors.Feet, BodyPartColors.Keep };
        // Triangles share vertices, so the indices are reduced to one entry per vertex before the
        // colours are checked.
        var body = m.SubMeshes[BodyMesh.BodySubMesh].Distinct().ToList();
        Assert.All(body, i => Assert.Contains(m.Colors[i], codes));
        // With the check above this works both ways: no body vertex has an unknown code, and no
        // code is left without a vertex.
        foreach (var c in codes) Assert.Contains(body, i => m.Colors[i] == c);
        Assert.Contains(body, i => m.Colors[i] == BodyPartColors.Head && m.Uv0[i].X <= 0.5f && m.Uv0[i].Y <= 0.5f);
        Assert.All(body.Where(i => m.Colors[i] == BodyPartColors.Head), i => Assert.InRange(m.Uv0[i].X, 0f, 0.5f));

        foreach (var w in m.Weights)
        {
            // Weights that do not add up to 1 would scale the skinned vertex, pulling it towards
            // the origin or pushing it away.
            Assert.Equal(1f, w.Weight0 + w.Weight1 + w.Weight2 + w.Weight3, 4);
            // The first two influences must be skeleton bones, 0 to 64; an index from 65 up would
            // be a soft bone.
            Assert.InRange(w.Bone0, 0, 64);
            Assert.InRange(w.Bone1, 0, 64);
        }
        var names = m.BlendShapes.Select(s => s.Name).ToList();
        Assert.Equal(62, names.Count);
        Assert.Equal(new[] { "Sex", "Fat", "Muscle" }, names.Take(3));
        Assert.Equal(new[] { "Anger", "Surprise", "Confused" }, names.TakeLast(3));
        // Shapes are looked up by name, so a repeated name would make one of the two unreachable.
        Assert.Equal(names.Count, names.Distinct().Count());
        Assert.All(m.BlendShapes, s =>
        {
            Assert.Equal(n, s.DeltaPositions.Length);
            // The squared length limit of 1e-8 means a shift of more than 0.0001 in at least one
            // vertex, so a shape that does nothing fails.
            Assert.Contains(s.DeltaPositions, d => d.LengthSquared() > 1e-8f);
        });
        // Face shapes move the eyes and mouth too.
        var eyes = m.SubMeshes[BodyMesh.EyesSubMesh];
        Assert.Contains(eyes, i => m.BlendShapes[m.BlendShapeIndex("Eye Height")].DeltaPositions[i].Y > 0f);
        var mouth = m.SubMeshes[BodyMesh.MouthSubMesh];
        Assert.Contains(mouth, i => m.BlendShapes[m.BlendShapeIndex("Surprise")].DeltaPositions[i].LengthSquared() > 0f);
    }

    [Fact]
    public void BodyMesh_InBindPose_SitsOnItsBones()
    {
        // Every vertex lies near the bones that carry it (a mis-weighted vertex would fly off when posed).
        var m = BodyMesh.Shared;
        var av = HumanoidRig.Avatar;
        for (int i = 0; i < m.VertexCount; i++)
        {
            // Bone0 can index the avatar's list directly because the layout test holds it within 0
            // to 64.
            var bone = av.Bones[m.Weights[i].Bone0];
            float d = Vector3.Distance(m.Positions[i], HumanoidRig.RestPosition(bone.Name));
            Assert.True(d < 0.45f, $"vertex {i} is {d:0.00} m from {bone.Name}");
        }
    }
}

/// <summary>
/// Plays a takedown shot on a bare rig with no characters: the pair is represented by the fixed
/// point that CameraShots gives for the shot.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class CameraShotTests : FrameTest
{
    [Theory]
    [InlineData("Cam_TD_Front")]
    [InlineData("Cam_TD_Behind")]
    [InlineData("Cam_TD_Wall")]
    [InlineData("Cam_TD_Ledge")]
    public void Shot_PlayedOnTheRig_KeepsThePairInViewForTheTakedownsLength(string shot)
    {
        var rig = new SceneObject("CinematicRig");
        // The clip plays on the rig, but the camera pose is read from this child, so the child
        // must have the name the shots use.
        var parent = rig.CreateChild(CameraShots.AnimatedChild);
        var player = rig.AddComponent<LegacyAnimation>();
        player.clip = CameraShots.Get(shot);
        Assert.Equal(2.5f, player.clip.length);
        player.Play();
        // At 1/60 s a frame the 2.5 s shot takes 150 frames. Five more check that the final view
        // still holds and that the player has stopped by the end.
        for (int i = 0; i < 155; i++)
        {
            FrameTest.Tick();
            var cam = parent.transform;
            var pair = CameraShots.PairPoint(shot);
            var toPair = Vector3.Normalize(pair - cam.position);
            // A dot product above 0.95 keeps the pair within about 18 degrees of the centre of
            // view.
            Assert.True(Vector3.Dot(cam.forward, toPair) > 0.95f, $"frame {i}: looking {cam.forward}, pair at {toPair}");
            Assert.InRange(Vector3.Distance(cam.position, pair), 1.5f, 4f);
        }
        Assert.False(player.isPlaying);
    }
}
