using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Player;

namespace Game.Tests.Modules.Player;

/// <summary>
/// The one charged-jump action and what still differs between its callers: the air does not run the cool-down,
/// and the slide's gate lets a jump through with crouch held or in a landing roll.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class ChargedJumpTests : FrameTest
{
    private const float Step = 0.02f;

    /// <summary>The player on the ground with a released charge waiting and nothing else in the way.</summary>
    private static BVKCharacterController ReadyToJump()
    {
        var p = new CityPlay().Player;
        p._ChargedjumpRequested = true;
        p._jumpConsumed = false;
        p._timeSinceLastAbleToJump = 0f;
        p.jumpCoolDownTimer = p.Data.JumpCoolDown;
        p.Input = default;
        p.DefaultState.isRolling = false;
        return p;
    }

    [Fact]
    public void AJump_LeavesWithUpwardSpeed_AndIsBookedOnce()
    {
        var p = ReadyToJump();
        var v = Vector3.Zero;
        Assert.True(p.TryChargedJump(ref v, Step));
        Assert.True(v.Y >= p.Data.MinJumpUpSpeed - 1e-4f, $"up speed {v.Y}");
        Assert.True(p._jumpConsumed);
        Assert.True(p._jumpedThisFrame);
        Assert.False(p._ChargedjumpRequested);
        Assert.Equal(0f, p.jumpCoolDownTimer);

        // The next step starts a new frame of the jump bookkeeping and does not jump again.
        var again = Vector3.Zero;
        Assert.False(p.TryChargedJump(ref again, Step));
        Assert.False(p._jumpedThisFrame);
        Assert.Equal(Vector3.Zero, again);
    }

    [Theory]
    [InlineData(true, 1)]   // ground and slide: the cool-down runs, so the second step jumps
    [InlineData(false, -1)] // air: it does not, so a jump waiting on the cool-down never comes
    public void TheCoolDown_RunsOnTheGroundAndInASlide_ButNotInTheAir(bool coolDownRuns, int jumpsOnStep)
    {
        var p = ReadyToJump();
        p.jumpCoolDownTimer = p.Data.JumpCoolDown - 1.5f * Step;
        float requestTimer = p._timeSinceJumpRequested = 0f;
        int jumped = -1;
        for (int i = 0; i < 3 && jumped < 0; i++)
        {
            var v = Vector3.Zero;
            if (p.TryChargedJump(ref v, Step, coolDownRuns)) jumped = i;
            requestTimer += Step;
        }
        Assert.Equal(jumpsOnStep, jumped);
        if (!coolDownRuns)
        {
            Assert.Equal(p.Data.JumpCoolDown - 1.5f * Step, p.jumpCoolDownTimer, 5);
            Assert.Equal(requestTimer, p._timeSinceJumpRequested, 5); // the request timer runs everywhere
        }
    }

    [Theory]
    [InlineData(JumpGate.Controller, false, false, true)]
    [InlineData(JumpGate.Controller, true, false, false)]  // crouch held: the controller's gate is shut
    [InlineData(JumpGate.Controller, false, true, false)]  // in a landing roll with an action playing: shut
    [InlineData(JumpGate.Slide, true, false, true)]        // the slide jumps with crouch held
    [InlineData(JumpGate.Slide, false, true, true)]        // and whatever the landing roll
    public void TheSlidesGate_IgnoresCrouchAndTheLandingRoll(JumpGate gate, bool crouchHeld, bool rollingInAction, bool jumps)
    {
        var p = ReadyToJump();
        p.Input = new PlayerInputPayload { SlideCrouchBeingHeld = crouchHeld };
        if (rollingInAction)
        {
            p.DefaultState.isRolling = true;
            p.Animator!.AnimatorBoolUpdate(p.Animator.L0_IsFree, false);
        }
        var v = Vector3.Zero;
        Assert.Equal(jumps, p.TryChargedJump(ref v, Step, gate: gate));
    }

    [Fact]
    public void BothGates_StayShutOnceTheGroundingIsUsed_OrTheGraceTimeHasPassed()
    {
        foreach (var gate in new[] { JumpGate.Controller, JumpGate.Slide })
        {
            var p = ReadyToJump();
            p._jumpConsumed = true;
            var v = Vector3.Zero;
            Assert.False(p.TryChargedJump(ref v, Step, gate: gate));

            p = ReadyToJump();
            p._timeSinceLastAbleToJump = p.Data.JumpPostGroundingGraceTime + 0.01f;
            Assert.False(p.TryChargedJump(ref v, Step, gate: gate));
        }
    }
}
