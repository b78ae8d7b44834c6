/*
 * Drives the player through falls, bails and tricks on the parkour course, one CityPlay per test.
 * Input comes in two forms: Held stays on from frame to frame until it is changed, while a
 * function given to Tick alters a single frame's payload. Tests move on by waiting for a named
 * player state with a time limit, then check the states passed through, the tutorial steps
 * recorded and the positions. The tower tests start from OnTowerEdge and walk forward off the
 * back.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Modules.Player.StateMachine.States;

/// <summary>Falls, bails and air tricks on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class FallPlayTests : FrameTest
{
    private const float TowerX = -22f, TowerBackZ = 43f, TowerHeight = 16f;

    /// <summary>
    /// The start is 1.2 m short of the back edge, at z = 41.8, so holding the stick forward soon
    /// walks the player off.
    /// </summary>
    private static CityPlay OnTowerEdge() => CityPlay.OnCourse(new Vector3(TowerX, TowerHeight, TowerBackZ - 1.2f));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StepOffTheTower_FallsAndLands_RollingWhenDodgePressedJustBefore(bool dodge)
    {
        using var run = OnTowerEdge();
        int landings = 0;
        // the player's own landing hook (the hard-landing clip raises one more from the model, for its sound)
        Action<SceneObject, int> onLand = (o, type) => { if (type == 0 && o == run.Player.gameObject) landings++; };
        GameChannels.GameplaySounds.OnLand += onLand;
        try
        {
            run.Held.MovementInputDirection = new Vector2(0f, 1f);
            run.TickUntilState(PCStateNames.InAir, FramesIn(2f), "the fall");
            if (dodge)
            {
                // The dodge is pressed below 5 m of a 16 m drop, late enough to count for the
                // landing.
                run.TickUntil(() => run.CoursePosition.Y < 5f, FramesIn(3f), "the fall to come down");
                run.Tick(i => { i.DodgeRequested = true; return i; });
            }
            bool rolled = false;
            run.TickUntil(() =>
            {
                // The roll flag is gathered on each frame up to the landing and read once more 0.2
                // s later, so a roll that starts on either side of the state change is seen.
                rolled |= run.Player.DefaultState.isRolling;
                return run.State != PCStateNames.InAir;
            }, FramesIn(3f), "the landing");
            Assert.Equal(PCStateNames.Default, run.State);
            run.Wait(0.2f);
            Assert.True(MathF.Abs(run.CoursePosition.Y) < 0.1f, "not at the foot of the tower: " + run.Story);
            Assert.Equal(dodge, rolled || run.Player.DefaultState.isRolling);
            // A rolled landing must not raise the player's type 0 hook, while a plain one raises
            // it exactly once.
            Assert.Equal(dodge ? 0 : 1, landings);
        }
        finally
        {
            // The channel outlives this test, so the handler comes off even when a check above has
            // thrown.
            GameChannels.GameplaySounds.OnLand -= onLand;
        }
    }

    [Fact]
    public void Bail_RagdollsThePlayer_WhoGetsUp()
    {
        using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, 24f));
        run.Tick(i => { i.Bail = true; return i; });
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        run.TickUntil(() => run.State != PCStateNames.Ragdoll, FramesIn(12f), "getting up");
        // The state entered right after the last ragdoll is looked up in the history, so the check
        // holds even if the player has since moved on.
        Assert.Equal(PCStateNames.Default, run.States[run.States.LastIndexOf(PCStateNames.Ragdoll) + 1]);
        Assert.Contains(6, run.Tutorial);
        Assert.Equal(Brenvik.Core.Shared.TargetState.Default, run.Player.TargetState);
    }

    [Fact]
    public void BailAtASprint_CameraFollowsTheBody_ThenTheStandingCharacter()
    {
        using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, 24f));
        var p = run.Player;
        var follow = p.CameraController!.FollowTarget!;
        // The follow point's resting place is taken before the bail, to compare with once the
        // player stands again.
        var rest = follow.localPosition;
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.Held.SprintBeingHeld = true;
        run.Wait(1.2f);
        run.Tick(i => { i.Bail = true; return i; });
        run.Held = default;
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        run.Wait(1.5f);
        var body = p.Ragdoller!.mainRb!.position;
        // the body has flown on from where the character bailed, and the camera's point went with it
        Assert.True(Vector3.Distance(body, p.transform.position) > 1.5f, $"body {body} stayed at the root {p.transform.position}");
        // During the ragdoll the follow point should hover 0.5 m above the main body, not above
        // the root, which stays behind.
        Assert.True(Vector3.Distance(follow.position, body + Vector3.UnitY * 0.5f) < 0.05f, $"follow point {follow.position}, body {body}");
        run.TickUntil(() => run.State != PCStateNames.Ragdoll, FramesIn(12f), "getting up");
        // One more frame lets the follow point return to its resting place after the state has
        // changed.
        run.Tick();
        Assert.Equal(rest, follow.localPosition);
    }

    [Fact]
    public void BailAgainWhileDown_DoesNotCountAsGettingUp()
    {
        using var run = CityPlay.OnCourse(new Vector3(-4f, 0f, 24f));
        run.Tick(i => { i.Bail = true; return i; });
        run.Wait(0.3f);
        // The second bail comes 0.3 s into the first, while the player is still down. It must
        // neither record step 6 nor end the Fallen target state; the step may appear once, after
        // the real getting up.
        run.Tick(i => { i.Bail = true; return i; });
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        Assert.DoesNotContain(6, run.Tutorial);
        Assert.Equal(Brenvik.Core.Shared.TargetState.Fallen, run.Player.TargetState);
        run.TickUntil(() => run.State != PCStateNames.Ragdoll, FramesIn(12f), "getting up");
        Assert.Single(run.Tutorial, 6);
    }

    [Fact]
    public void TrickAfterAJumpOffTheTower_Finishes_AndTheFallGoesOn()
    {
        using var run = OnTowerEdge();
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        // The jump is prepared past z = 42.5, in the last half metre of the roof.
        run.TickUntil(() => run.CoursePosition.Z > TowerBackZ - 0.5f, FramesIn(2f), "the edge");
        run.Tick(i => { i.JumpButtonPressed = true; i.JumpButtonBeingHeld = true; return i; });
        run.Tick();   // released: the jump
        run.TickUntilState(PCStateNames.InAir, FramesIn(0.5f), "the take-off");
        run.Held.TrickModeBeingHeld = true;
        run.Held.Y_TrickBeingHeld = true;
        run.TickUntilState(PCStateNames.Tricking, FramesIn(0.5f), "a trick");
        // let go as soon as the loop may end
        var p = run.Player;
        // Both conditions are needed: the trick has to be in its running phase and the animator
        // has to report L1_IsFree. Releasing the buttons then ends the trick in the air instead of
        // at the ground.
        run.TickUntil(() => p.TrickState.state == Brenvik.Player.States.PCTrickState.State.Running
            && p.Animator!.AnimatorBool(p.Animator.L1_IsFree), FramesIn(1f), "the trick to loop");
        run.Held = default;
        run.TickUntil(() => run.State != PCStateNames.Tricking, FramesIn(2f), "the trick to end");
        Assert.Equal(PCStateNames.InAir, run.State);
        Assert.Contains(11, run.Tutorial);
        run.TickUntil(() => run.State != PCStateNames.InAir, FramesIn(2f), "the landing");
        Assert.Equal(PCStateNames.Default, run.State);
    }

    [Fact]
    public void TrickStillGoingAtTheGround_CrashesIntoARagdoll()
    {
        using var run = OnTowerEdge();
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.TickUntilState(PCStateNames.InAir, FramesIn(2f), "the fall");
        // These buttons are never released, so the trick is still going when the ground arrives;
        // that leads to Ragdoll, and step 11 is not recorded.
        run.Held.TrickModeBeingHeld = true;
        run.Held.Y_TrickBeingHeld = true;
        run.TickUntilState(PCStateNames.Tricking, FramesIn(0.5f), "a trick");
        run.TickUntil(() => run.State != PCStateNames.Tricking, FramesIn(2f), "the trick to end");
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        Assert.DoesNotContain(11, run.Tutorial);
    }
}
