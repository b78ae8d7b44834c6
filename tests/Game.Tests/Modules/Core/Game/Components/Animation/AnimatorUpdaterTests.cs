/*
 * Runs an AnimatorUpdater on a real Animator, frame by frame, and checks what game code sees
 * through it: layer flags, layer weights, controller swaps, clip events, root motion and damped
 * floats. Controller and Clip make the animation data, MakeCharacter puts it on a model, and a
 * test then alternates facade calls with Tick before reading the state back. Frame counts are
 * worked out from clip and tween lengths at 60 frames a second, so a length and the counts that
 * depend on it have to change together. The constructor swaps the thread's synchronization context
 * and Dispose puts it back.
 */
using System.Numerics;
using Brenvik.Core.Game;
using Engine.Animation;
using Engine.Async;
using Engine.Core;

namespace Game.Tests.Modules.Core.Game.Components.Animation;

[Collection(GameCollection.Name)]
public sealed class AnimatorUpdaterTests : FrameTest
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Field initializers run before any constructor body, so this captures the context that was
    /// current before the constructor below replaces it.
    /// </summary>
    private readonly SynchronizationContext? _previousContext = SynchronizationContext.Current;

    public AnimatorUpdaterTests()
    {
        // Calls made between frames resume on the main loop, as they do when game code makes them.
        SynchronizationContext.SetSynchronizationContext(MainLoop.Context);
    }

    public override void Dispose()
    {
        // xUnit disposes the instance after each test; without this, later code on the same thread
        // would keep posting its continuations to the main loop.
        SynchronizationContext.SetSynchronizationContext(_previousContext);
        base.Dispose();
    }

    /// <summary>A character model: hips bone, animator, the facade with the parameter names the game authors.</summary>
    private static AnimatorUpdater MakeCharacter(AnimatorController controller)
    {
        // The return sits inside the using block, so the construction scope has closed by the time
        // a caller gets the facade, with its fields already filled in.
        using (Lifecycle.BeginConstruction())
        {
            var model = new SceneObject("Model");
            // The name has to match the "Hips" track that Clip writes, or the clips would have no
            // bone to move.
            model.CreateChild("Hips", new Vector3(0, 1, 0));
            var animator = model.AddComponent<Animator>();
            animator.runtimeAnimatorController = controller;
            var facade = model.AddComponent<AnimatorUpdater>();
            facade.animator = animator;
            facade.Layer0_IsFree = "Layer_0_IsFree";
            facade.Layer1_IsFree = "Layer_1_IsFree";
            facade.Mirror = "Mirror";
            facade.Movement = "Movement";
            facade.BlendSmoothing = 0.1f;
            // The same instance as the animator's controller, which lets the override test
            // recognise a restored default with Assert.Same.
            facade.DefaultController = controller;
            return facade;
        }
    }

    /// <summary>
    /// Both hips keys hold the same position, so the bone stands still at height 1 and only length,
    /// looping, events and root motion matter.
    /// </summary>
    private static AnimationClip Clip(string name, float length, bool loop = false, Vector3 rootVelocity = default)
    {
        var c = DataAsset.CreateInstance<AnimationClip>(name);
        c.length = length;
        c.isLooping = loop;
        c.Position("Hips", TrackInterpolation.Linear).Key(0, 0, 1, 0).Key(length, 0, 1, 0);
        // The velocity becomes a distance at the last key: 1.2 units a second over a 1 s clip ends
        // at 1.2, which is 0.02 per frame at 60 frames a second. A zero velocity leaves the clip
        // without a root track.
        if (rootVelocity != default)
            c.rootPosition = new PositionTrack(TrackInterpolation.Linear).Key(0, Vector3.Zero).Key(length, rootVelocity * length);
        return c;
    }

    /// <summary>
    /// Layers are addressed by index in the tests, so their order counts: "Body" is 0 and
    /// "Reactions" is 1. The second starts at weight 0, from where the tween test fades it in.
    /// </summary>
    private static AnimatorController Controller(out AnimatorState idle, out AnimatorState action, out AnimatorState reaction)
    {
        var ctl = DataAsset.CreateInstance<AnimatorController>("Character");
        // These flags start out true, so a test that wants to see one become true has to clear it
        // first.
        foreach (var p in new[] { "Layer_0_IsFree", "Layer_1_IsFree", "Mirror" })
            ctl.AddParameter(p, AnimatorControllerParameterType.Bool).defaultBool = true;
        ctl.AddParameter("Movement", AnimatorControllerParameterType.Float);
        var body = ctl.AddLayer("Body");
        idle = body.AddState("Locomotion", Clip("Idle", 1f, loop: true));
        action = body.AddState("Punch", Clip("Punch", 1f));
        action.AddStateMachineBehaviour<ActionEnd_Layer_0>();
        var upper = ctl.AddLayer("Reactions", 0f);
        upper.AddState("Empty", Clip("Empty", 1f, loop: true));
        reaction = upper.AddState("Wave", Clip("Wave", 1f, loop: true));
        reaction.AddStateMachineBehaviour<BoolTrueAtRange>();
        return ctl;
    }

    [Fact]
    public void ActionEnd_FreesTheLayerOnceTheActionHasPlayedOut_AndAReEntryTakesItAgain()
    {
        var facade = MakeCharacter(Controller(out _, out _, out _));
        Tick(2);
        // What a game state does to start an action, then what it polls.
        facade.AnimatorBoolUpdate(facade.L0_IsFree, false);
        // With no fade time, the frames ticked from here on equal the time in the clip: 58 frames
        // are 58/60 = 0.967 s, and two more make 1 s.
        facade.CrossFade("Punch", 0f, 0);
        Tick(58); // 0.967 s into the action
        Assert.False(facade.AnimatorBool(facade.L0_IsFree));
        Tick(2); // past 0.99 s
        Assert.True(facade.AnimatorBool(facade.L0_IsFree));
        Tick(30); // stays free while the finished state holds
        Assert.True(facade.AnimatorBool(facade.L0_IsFree));

        // The flag is not cleared by hand this time, so the false read one frame later can only
        // come from entering the state.
        facade.CrossFade("Punch", 0.1f, 0); // entering the same state again takes the layer at once
        Tick(1);
        Assert.False(facade.AnimatorBool(facade.L0_IsFree));
        Tick(60);
        Assert.True(facade.AnimatorBool(facade.L0_IsFree));
    }

    /// <summary>
    /// Only the fraction of the normalized time counts, the whole part being the number of finished
    /// passes. 1.05 is 0.05 into a pass and gives false, 1.1 and 1.99 give true, 1.995 is too close
    /// to the end, and 2.5 is the middle of the next pass.
    /// </summary>
    [Theory]
    [InlineData(1.0f, false)]
    [InlineData(1.05f, false)]
    [InlineData(1.1f, true)]
    [InlineData(1.5f, true)]
    [InlineData(1.99f, true)]
    [InlineData(1.995f, false)]
    [InlineData(2.5f, true)]
    public void BoolTrueAtRange_IsTrueInTheMiddleOfEveryPass(float normalizedTime, bool expected)
    {
        var facade = MakeCharacter(Controller(out _, out _, out _));
        var animator = facade.animator!;
        // The behaviour is called directly instead of through a playing state, because ticking
        // frames could not hit times such as 1.995 exactly. The flag defaults to true, so the
        // false after entering shows that OnStateEnter writes it.
        var behaviour = new BoolTrueAtRange();
        var info = new AnimatorStateInfo(0, 0, 0, normalizedTime, 1f, 1f, 1f, true, false);
        behaviour.OnStateEnter(animator, info, 1);
        Assert.False(animator.GetBool(facade.L1_IsFree));
        behaviour.OnStateUpdate(animator, info, 1);
        Assert.Equal(expected, animator.GetBool(facade.L1_IsFree));
        behaviour.OnStateExit(animator, info, 1);
        Assert.False(animator.GetBool(facade.L1_IsFree));
    }

    [Fact]
    public void SetLayerWeight_ASecondTweenStartsWhereTheFirstGotTo_OnAnyLayer()
    {
        var facade = MakeCharacter(Controller(out _, out _, out _));
        var animator = facade.animator!;
        Tick(1);
        // 16 frames are 0.267 s of a 0.5 s tween, so the weight should be near 0.53.
        facade.SetLayerWeight(1, 1f, 0.5f);
        Tick(16); // about half way
        float reached = animator.GetLayerWeight(1);
        Assert.InRange(reached, 0.4f, 0.6f);

        // One frame of this 0.25 s tween takes off about a fifteenth of the reached weight,
        // roughly 0.04. A tween that started from 1 instead would still be near 0.93 and miss the
        // range.
        facade.SetLayerWeight(1, 0f, 0.25f);
        Tick(1);
        Assert.InRange(animator.GetLayerWeight(1), reached - 0.1f, reached);
        // With the frame before, that is 21 frames or 0.35 s, more than the 0.25 s the tween
        // lasts.
        Tick(20);
        Assert.Equal(0f, animator.GetLayerWeight(1), 3);

        facade.SetLayerWeight(1, 1f, 1f);
        Tick(10);
        // The facade runs one tween at a time for all layers: starting this one leaves layer 1 at
        // what 10 of its 60 frames gave it, and the 30 frames below must not move it further.
        facade.SetLayerWeight(0, 1f, 0.1f); // another layer's tween stops this one where it is
        float stopped = animator.GetLayerWeight(1);
        Tick(30);
        Assert.Equal(stopped, animator.GetLayerWeight(1));
    }

    [Fact]
    public void OverrideAnimations_KeepsOrRestoresAtOnce_OrSwapsAfterTheDelayInGameTime()
    {
        var controller = Controller(out _, out _, out _);
        var facade = MakeCharacter(controller);
        var animator = facade.animator!;
        var other = AnimatorOverrideController.Create("Other", controller);
        Tick(1);

        // 40 frames are 0.67 s, longer than the delay, so a swap that was wrongly scheduled would
        // have happened by the time of the check.
        facade.OverrideAnimations(controller, 0.5f); // already in place: nothing, also later
        Tick(40);
        Assert.Same(controller, animator.runtimeAnimatorController);

        Time.timeScale = 0.5f;
        facade.OverrideAnimations(other, 0.5f);
        Tick(50); // 0.83 s of real time, 0.42 s of game time
        Assert.Same(controller, animator.runtimeAnimatorController);
        // 65 frames at half speed make 0.54 s of game time, just past the 0.5 s delay.
        Tick(15);
        Assert.Same(other, animator.runtimeAnimatorController);
        Time.timeScale = 1f;

        // No frame is ticked before the check, so the 1 s delay passed here cannot have been
        // waited for.
        facade.OverrideAnimations(null, 1f); // none: the default comes back at once
        Assert.Same(controller, animator.runtimeAnimatorController);
    }

    /// <summary>
    /// Of the values tried only 1 turns the mirror on; 2 counts as false just as 0 does. The mirror
    /// defaults to true and is therefore cleared before the call.
    /// </summary>
    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 0, false)]
    [InlineData(false, 2, false)]
    [InlineData(true, 1, false)] // ignored: the mirror keeps its value
    public void SetRightFootDownParameter_SetsMirrorUnlessIgnored(bool ignore, int value, bool expected)
    {
        var facade = MakeCharacter(Controller(out _, out _, out _));
        facade.AnimatorBoolUpdate(facade.mirror, false);
        facade.IgnoreMirrorAnimationEvents = ignore;
        facade.SetRightFootDownParameter(value);
        Assert.Equal(expected, facade.AnimatorBool(facade.mirror));
    }

    [Fact]
    public void AnimationEvents_ReachTheFacadeByName_AndEventOneRunsOnlyASetCallback()
    {
        var controller = Controller(out _, out var action, out _);
        var clip = (AnimationClip)action.motion!;
        // The events fall at frames 12 and 24 of the clip. The first 20 frames pass only the one
        // at 0.2 s, and the next 10 pass the one at 0.4 s. The names must be those of the facade's
        // methods.
        clip.AddEvent(0.2f, "AnimatorEvent_One");
        clip.AddEvent(0.4f, "SetRightFootDownParameter", 1);
        var facade = MakeCharacter(controller);
        facade.AnimatorBoolUpdate(facade.mirror, false);
        Tick(1);
        facade.CrossFade("Punch", 0f, 0);
        Tick(20); // the event runs with no callback set: nothing happens
        int calls = 0;
        // Set only after the event at 0.2 s has gone by, so the count stays 0 until the clip is
        // started again.
        facade.AnimatorEvent_One_CallBack = () => calls++;
        Tick(10);
        Assert.Equal(0, calls);
        Assert.True(facade.AnimatorBool(facade.mirror));

        facade.CrossFade("Punch", 0f, 0);
        Tick(20);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void RootMotion_IsHandedToTheFacade_NotAppliedToTheCharacter()
    {
        var ctl = DataAsset.CreateInstance<AnimatorController>("Walker");
        ctl.AddLayer("Body").AddState("Walk", Clip("Walk", 1f, loop: true, rootVelocity: new Vector3(0, 0, 1.2f)));
        var facade = MakeCharacter(ctl);
        Tick(10);
        // The delta covers the last frame only and does not add up: after ten frames it is still
        // 1.2 / 60 = 0.02, while the transform has not moved at all.
        Assert.Equal(1.2f / 60f, facade.RootMotion_PositionDelta.Z, 4);
        Assert.Equal(Vector3.Zero, facade.transform.position);
    }

    [Fact]
    public void AnimatorFloatUpdate_IsInstantOrDamped()
    {
        var facade = MakeCharacter(Controller(out _, out _, out _));
        facade.HashAnimations();
        facade.AnimatorFloatUpdate(facade.movement, 4f, true);
        Assert.Equal(4f, facade.GetAnimatorFloat(facade.movement));
        Tick();
        facade.AnimatorFloatUpdate(facade.movement, 0f, false);
        float once = facade.GetAnimatorFloat(facade.movement);
        // A single damped call must move the value off 4 without reaching 0, which rules out both
        // an ignored call and an instant one.
        Assert.InRange(once, 0.5f, 3.99f);
        // Each damped call is one smoothing step, so it is repeated every frame, for one second in
        // total.
        for (int i = 0; i < 60; i++) { Tick(); facade.AnimatorFloatUpdate(facade.movement, 0f, false); }
        Assert.Equal(0f, facade.GetAnimatorFloat(facade.movement), 2);
    }
}
