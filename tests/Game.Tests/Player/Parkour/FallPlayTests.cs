/*
 * Drives the player off a 16 m tower and into ragdolls, and checks the states, tutorial values and
 * positions that follow. Each test builds its own CourseRun, sets Held for input that lasts,
 * passes a lambda to Tick for a one-frame request, and waits with RunUntil under a time limit. The
 * frame loop is static, so it is reset before and after every test case. The run is disposed when
 * the test method returns, which takes its handlers off the shared channels before that last
 * reset.
 */
using System.Numerics;
using Brenvik.Content.Events;
using Brenvik.Player.StateMachine;
using Engine.Core;
using C = Brenvik.Content.Scenes.ParkourCourse;

namespace Game.Tests.Player.Parkour;

/// <summary>Falls, bails and air tricks on the city's parkour course.</summary>
[Collection(GameCollection.Name)]
public sealed class FallPlayTests : IDisposable
{
    public FallPlayTests() => FrameLoop.ResetAll();

    public void Dispose() => FrameLoop.ResetAll();

    private const float TowerX = -22f, TowerBackZ = 43f, TowerHeight = 16f;

    /// <summary>
    /// Stands the player 1.2 m short of the back edge, at z 41.8. The default yaw of 0 faces +z, so
    /// pushing the stick forward is enough to go over.
    /// </summary>
    private static CourseRun OnTowerEdge() => new(new Vector3(TowerX, TowerHeight, TowerBackZ - 1.2f));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void StepOffTheTower_FallsAndLands_RollingWhenDodgePressedJustBefore(bool dodge)
    {
        using var run = OnTowerEdge();
        int landings = 0;
        // Counts landings of type 0 alone. The delegate sits in a local so the finally block can
        // remove the same instance from the static channel; left there, it would outlive this
        // test.
        Action<SceneObject, int> onLand = (_, type) => { if (type == 0) landings++; };
        GameChannels.GameplaySounds.OnLand += onLand;
        try
        {
            run.Held.MovementInputDirection = new Vector2(0f, 1f);
            Assert.True(run.RunUntilState(PCStateNames.InAir, 2f), "never fell: " + run.Story);
            if (dodge)
            {
                // Holds the dodge back until the feet are below 5 m of the 16 m drop, so the
                // request comes late in the fall.
                Assert.True(run.RunUntil(() => run.Position.Y < 5f, 3f), "never came down: " + run.Story);
                // The payload is a struct, so the lambda changes its own copy and has to return
                // it. Held stays untouched and the next frame carries no dodge.
                run.Tick(i => { i.DodgeRequested = true; return i; });
            }
            bool rolled = false;
            Assert.True(run.RunUntil(() =>
            {
                // Sampled before the return, so the frame on which the player leaves InAir is
                // looked at too. The flag accumulates because a roll seen once must count even if
                // it is over by the final check.
                rolled |= run.Player.DefaultState.isRolling;
                return run.State != PCStateNames.InAir;
            }, 3f), "never landed: " + run.Story);
            Assert.Equal(PCStateNames.Default, run.State);
            run.Wait(0.2f);
            Assert.True(MathF.Abs(run.Position.Y) < 0.1f, "not at the foot of the tower: " + run.Story);
            // The roll may begin only after the state has changed, so isRolling is read once more
            // after the 0.2 s (12 frame) wait.
            Assert.Equal(dodge, rolled || run.Player.DefaultState.isRolling);
            // A rolled landing must not raise the type 0 sound; a plain one raises it exactly
            // once.
            Assert.Equal(dodge ? 0 : 1, landings);
        }
        finally
        {
            GameChannels.GameplaySounds.OnLand -= onLand;
        }
    }

    [Fact]
    public void Bail_RagdollsThePlayer_WhoGetsUp()
    {
        using var run = new CourseRun(new Vector3(-4f, 0f, 24f));
        run.Tick(i => { i.Bail = true; return i; });
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Ragdoll, 12f), "never got up: " + run.Story);
        // Looks up what was entered straight after the last ragdoll in the recorded list. The wait
        // above has already seen the ragdoll left, so an entry is expected at that index.
        Assert.Equal(PCStateNames.Default, run.States[run.States.LastIndexOf(PCStateNames.Ragdoll) + 1]);
        Assert.Contains(6, run.Tutorial);
        Assert.Equal(Brenvik.Core.Shared.TargetState.Default, run.Player.TargetState);
    }

    [Fact]
    public void BailAtASprint_CameraFollowsTheBody_ThenTheStandingCharacter()
    {
        using var run = new CourseRun(new Vector3(-4f, 0f, 24f));
        var p = run.Player;
        var follow = p.CameraController!.FollowTarget!;
        // Local offset of the camera's point before the bail, the value it must return to at the
        // end.
        var rest = follow.localPosition;
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        run.Held.SprintBeingHeld = true;
        // 72 frames of sprint give the body the speed to travel well away from the character's
        // root.
        run.Wait(1.2f);
        run.Tick(i => { i.Bail = true; return i; });
        run.Held = default;
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        run.Wait(1.5f);
        var body = p.Ragdoller!.mainRb!.position;
        // the body has flown on from where the character bailed, and the camera's point went with it
        Assert.True(Vector3.Distance(body, p.transform.position) > 1.5f, $"body {body} stayed at the root {p.transform.position}");
        // While the player is down the point sits 0.5 above the main body in world space, with 5
        // cm of tolerance.
        Assert.True(Vector3.Distance(follow.position, body + Vector3.UnitY * 0.5f) < 0.05f, $"follow point {follow.position}, body {body}");
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Ragdoll, 12f), "never got up: " + run.Story);
        // One more frame runs after the ragdoll is left before the offset is compared, and that
        // comparison is exact.
        run.Tick();
        Assert.Equal(rest, follow.localPosition);
    }

    [Fact]
    public void BailAgainWhileDown_DoesNotCountAsGettingUp()
    {
        using var run = new CourseRun(new Vector3(-4f, 0f, 24f));
        run.Tick(i => { i.Bail = true; return i; });
        run.Wait(0.3f);
        // The second bail arrives 18 frames after the first, with the player still down. It must
        // neither raise tutorial value 6 nor move the target state off Fallen.
        run.Tick(i => { i.Bail = true; return i; });
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        Assert.DoesNotContain(6, run.Tutorial);
        Assert.Equal(Brenvik.Core.Shared.TargetState.Fallen, run.Player.TargetState);
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Ragdoll, 12f), "never got up: " + run.Story);
        // Exactly one 6 in the whole run: two bails, one getting up.
        Assert.Single(run.Tutorial, 6);
    }

    [Fact]
    public void TrickAfterAJumpOffTheTower_Finishes_AndTheFallGoesOn()
    {
        using var run = OnTowerEdge();
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        Assert.True(run.RunUntil(() => run.Position.Z > TowerBackZ - 0.5f, 2f), "never reached the edge: " + run.Story);
        // Pressed and held for this frame only. Held has both flags false, so the plain Tick that
        // follows is the release.
        run.Tick(i => { i.JumpButtonPressed = true; i.JumpButtonBeingHeld = true; return i; });
        run.Tick();   // released: the jump
        Assert.True(run.RunUntilState(PCStateNames.InAir, 0.5f), "never took off: " + run.Story);
        run.Held.TrickModeBeingHeld = true;
        run.Held.Y_TrickBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Tricking, 0.5f), "no trick: " + run.Story);
        // let go as soon as the loop may end
        var p = run.Player;
        // Waits for both the running trick state and the animator flag, since letting go earlier
        // would not test a release from the loop.
        Assert.True(run.RunUntil(() => p.TrickState.state == Brenvik.Player.States.PCTrickState.State.Running
            && p.Animator!.AnimatorBool(p.Animator.L1_IsFree), 1f), "the trick never looped: " + run.Story);
        run.Held = default;
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Tricking, 2f), "the trick never ended: " + run.Story);
        // Released in time, the trick hands back to InAir and raises 11. The next test keeps the
        // buttons held down to the ground and must get neither.
        Assert.Equal(PCStateNames.InAir, run.State);
        Assert.Contains(11, run.Tutorial);
        Assert.True(run.RunUntil(() => run.State != PCStateNames.InAir, 2f), "never landed: " + run.Story);
        Assert.Equal(PCStateNames.Default, run.State);
    }

    [Fact]
    public void TrickStillGoingAtTheGround_CrashesIntoARagdoll()
    {
        using var run = OnTowerEdge();
        run.Held.MovementInputDirection = new Vector2(0f, 1f);
        Assert.True(run.RunUntilState(PCStateNames.InAir, 2f), "never fell: " + run.Story);
        run.Held.TrickModeBeingHeld = true;
        run.Held.Y_TrickBeingHeld = true;
        Assert.True(run.RunUntilState(PCStateNames.Tricking, 0.5f), "no trick: " + run.Story);
        // The trick buttons are never released here, so the ground is what ends the trick.
        Assert.True(run.RunUntil(() => run.State != PCStateNames.Tricking, 2f), "the trick never ended: " + run.Story);
        Assert.Equal(PCStateNames.Ragdoll, run.State);
        Assert.DoesNotContain(11, run.Tutorial);
    }
}
