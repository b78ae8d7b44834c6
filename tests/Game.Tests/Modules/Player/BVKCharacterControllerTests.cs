/*
 * Drives the city's player controller directly and checks its rules on states, jump charge,
 * turning, attackers, hits and tweened moves. Most tests set fields or call one method on a fresh
 * CityPlay's player and read the result at once; those about jumping and moving also step frames.
 * State changes are heard through OnStateChange as "STATE: " plus the name. The attacker tests
 * register Bot fakes, which record the jobs and distances the controller hands them.
 */
using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Brenvik.Player;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Mathematics;

namespace Game.Tests.Modules.Player;

/// <summary>The controller's own rules on the city's player: states, jump charge, turn rate, attacker registry and hits.</summary>
[Collection(GameCollection.Name)]
public sealed class BVKCharacterControllerTests : FrameTest
{
    /// <summary>
    /// An attacker that does nothing by itself: tests set its place, priorities and readiness, and
    /// it notes the jobs it is given.
    /// </summary>
    private sealed class Bot : IBotAttacker
    {
        public Vector3 At;
        public int Jobs;
        /// <summary>
        /// Shared by all bots to keep the order of jobs across them, so a test that reads it must
        /// clear it first.
        /// </summary>
        public static readonly List<Bot> JobOrder = new();
        public float TimeWaiting { get; set; }
        public float AttackPriority { get; set; }
        public float TimeSpentChasingTarget { get; set; }
        public int ProximityPriority { get; set; }
        public bool IsActive { get; set; } = true;
        /// <summary>
        /// Starts at -1, a value the controller does not hand out in these tests, so a bot that was
        /// never touched differs from one given a ring or reset to 0.
        /// </summary>
        public float DistanceToMaintainFromTarget { get; set; } = -1f;
        public bool Clear = true;
        public bool ClearToAttack() => Clear;
        public void StealAttackJob() { }
        public void GiveAttackJob() { Jobs++; JobOrder.Add(this); }
        public float PersonalSpace() => 1f;
        public void OnTargetDestroyed() { }
        public Vector3 Reservation() => At;
        public Vector3 Position() => At;
    }

    [Fact]
    public void TheControllerMakesItsThirteenStates_InOrder_AndStartsIdle()
    {
        var p = new CityPlay().Player;
        PCState[] states = { p.IdleState, p.DefaultState, p.InAirState, p.MantleState, p.WallRunState, p.SlidingState, p.RagdollState,
            p.VaultState, p.CrouchState, p.CombatState, p.SequenceState, p.TrickState, p.InteractionState };
        Assert.Equal(PCStateNames.All, states.Select(s => s.m_stateName));
        Assert.Equal(PCStateNames.Idle, p.CurrentState.m_stateName);
        Assert.Equal(10f, p.NextSpecialCost);
        Assert.Equal(-1, p.CombatState.bufferedInput);
    }

    /// <summary>
    /// With a maximum of 1, holding for 0.5 gives half a charge and holding for 2 is capped at 1. A
    /// tap of 0.01 keeps its tiny charge, but the sound is told 0.6.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.6f)]
    [InlineData(2f, 1f, 1f)]
    [InlineData(0.01f, 0.01f, 0.6f)]
    public void JumpCharge_IsTheHeldTimeOverTheMaximum_AndItsSoundNeverWeakerThan06(float held, float charge, float reported)
    {
        var p = new CityPlay().Player;
        float heard = -1f;
        // Asking for the charge also raises the jump sound event, so the call has a side effect.
        // The starting -1 would show that no event came.
        p.PlayerAudioEventChannel!.OnJump += (_, strength) => heard = strength;
        p.jumpTime = held;
        Assert.Equal(charge, p.GetNormalizedJumpCharge(), 4);
        Assert.Equal(reported, heard, 4);
    }

    /// <summary>
    /// The turn is the previous yaw minus the new one, brought into the half circle either side of
    /// zero: 359 - 1 = 358 becomes -2, and 1 - 359 = -358 becomes 2.
    /// </summary>
    [Theory]
    [InlineData(359f, 1f, -2f)]    // crossing north turns 2 degrees, not 358
    [InlineData(1f, 359f, 2f)]
    [InlineData(0f, 90f, -90f)]
    public void TheTurnBetweenTwoLocomotionUpdates_WrapsRoundNorth(float previousYaw, float yaw, float turn)
    {
        var p = new CityPlay().Player;
        p.Motor.SetRotation(QuaternionMath.Euler(0f, yaw, 0f));
        p.prevYRot = previousYaw;
        p.DefaultAnimation();
        Assert.Equal(turn, p.rotDelta, 2);
    }

    [Fact]
    public void ABailWhileRagdolled_EntersTheRagdollAgain()
    {
        var p = new CityPlay().Player;
        var heard = new List<string>();
        p.OnStateChange.AddListener(heard.Add);
        p.RecieveInput(new PlayerInputPayload { Bail = true });
        p.RecieveInput(new PlayerInputPayload { Bail = true });
        // Two entries show that the second bail goes through a full state change, although the
        // ragdoll state is already current.
        Assert.Equal(new[] { "STATE: RAGDOLL", "STATE: RAGDOLL" }, heard);
    }

    [Fact]
    public void AJumpPressUsedInTheAir_IsNotCarriedOver()
    {
        var f = new CityPlay();
        // The button is held for two frames and then released with an empty payload; the wait that
        // follows is for the jump this brings about.
        f.Player.RecieveInput(new PlayerInputPayload { JumpButtonPressed = true, JumpButtonBeingHeld = true });
        f.Tick(2);
        f.Player.RecieveInput(new PlayerInputPayload());
        f.TickUntil(() => f.State == PCStateNames.InAir, 20, "the jump");
        f.Tick(2);
        Assert.False(f.Player._jumpRequested);
        f.TickUntil(() => f.State != PCStateNames.InAir, 120, "the landing");
        // Checked again after landing, since a request still standing then would set off a second
        // jump nobody pressed for.
        Assert.False(f.Player._jumpRequested);
    }

    [Fact]
    public void Attackers_AreGivenStandingRings_InTableOrder()
    {
        var p = new CityPlay().Player;
        var bots = Enumerable.Range(0, 7).Select(_ => new Bot()).ToList();
        foreach (var b in bots) p.RegisterAttacker(b);
        // Registering the same attacker twice must not add it again, or the count would be 8 and
        // it would take up two places.
        p.RegisterAttacker(bots[0]);
        Assert.Equal(7, p.GetAttackers().Count);
        // Two places lie at 3, four at 6, and the seventh attacker stands at 7.5. The distances
        // are sorted because the test does not fix which bot gets which.
        Assert.Equal(new[] { 3f, 3f, 6f, 6f, 6f, 6f, 7.5f }, bots.Select(b => b.DistanceToMaintainFromTarget).OrderBy(d => d));

        var gone = bots[3];
        p.UnregisterAttacker(gone);
        Assert.Equal(0f, gone.DistanceToMaintainFromTarget);
        // The places are dealt again after a departure: the six left fill the rings at 3 and 6,
        // and nobody stays at 7.5.
        Assert.Equal(new[] { 3f, 3f, 6f, 6f, 6f, 6f }, bots.Where(b => b != gone).Select(b => b.DistanceToMaintainFromTarget).OrderBy(d => d));

        var stranger = new Bot();
        p.UnregisterAttacker(stranger);
        // An attacker that was never registered is left alone and not reset to 0.
        Assert.Equal(-1f, stranger.DistanceToMaintainFromTarget);
    }

    [Fact]
    public void ProximityPriority_ChoosesWhoStandsClosest()
    {
        var p = new CityPlay().Player;
        var low = new Bot { ProximityPriority = 0 };
        p.RegisterAttacker(low);
        p.RegisterAttacker(new Bot { ProximityPriority = 5 });
        p.RegisterAttacker(new Bot { ProximityPriority = 5 });
        // Though registered first, the low-priority bot is pushed out to 6, because the two with
        // priority 5 take both places at 3.
        Assert.Equal(6f, low.DistanceToMaintainFromTarget);
    }

    [Fact]
    public void SimultaneousTurns_GoToTheTwoNearestClearAttackers()
    {
        var p = new CityPlay().Player;
        Bot.JobOrder.Clear();
        var at = p.Position();
        Bot near = new() { At = at + new Vector3(2, 0, 0) }, far = new() { At = at + new Vector3(5, 0, 0) }, mid = new() { At = at + new Vector3(0, 0, 4) };
        foreach (var b in new[] { near, far, mid }) p.RegisterAttacker(b);
        p.ChangeAttackerState(AttackersState.Simultaneous);
        // The bots stand 2, 5 and 4 away, so near and mid get the jobs, nearest first, and far
        // gets none. The current attacker is the last one given a job.
        Assert.Equal(new[] { near, mid }, Bot.JobOrder);
        Assert.Same(mid, p.CurrentAttacker);
        Assert.Equal(2, p.CurrentAttackersCount);
    }

    [Fact]
    public void ASingleTurn_WithNobodyClear_GivesNoJob()
    {
        var p = new CityPlay().Player;
        var before = new Bot { AttackPriority = 9 };
        // This bot is not registered; it is a marker whose survival shows that a turn without a
        // candidate leaves the current attacker unchanged.
        p.CurrentAttacker = before;
        var blocked = new Bot { Clear = false, AttackPriority = 5 };
        p.RegisterAttacker(blocked);
        p.RegisterAttacker(new Bot { IsActive = false, AttackPriority = 7 });
        p.ChangeAttackerState(AttackersState.SingleAttacker);
        Assert.Same(before, p.CurrentAttacker);
        Assert.Equal(0, blocked.Jobs);

        var first = new Bot { AttackPriority = 3 };
        var tie = new Bot { AttackPriority = 3 };
        p.RegisterAttacker(first);
        p.RegisterAttacker(tie);
        p.ChangeAttackerState(AttackersState.SingleAttacker);
        // Both candidates have priority 3, and the tie goes to the one registered first. The
        // blocked 5 and the inactive 7 are still passed over despite ranking higher.
        Assert.Same(first, p.CurrentAttacker);
    }

    [Fact]
    public void AnIdleTurn_RerollsTheNextSpecialCost()
    {
        var p = new CityPlay().Player;
        // The cost is rolled at random, so repeating it makes a value outside 6 to 10 likelier to
        // show up than a single roll would.
        for (int i = 0; i < 20; i++)
        {
            p.ChangeAttackerState(AttackersState.Idle);
            Assert.InRange(p.NextSpecialCost, 6f, 10f);
            Assert.Equal(0, p.CurrentAttackersCount);
        }
    }

    [Theory]
    [InlineData(true, PCStateNames.Ragdoll)]
    [InlineData(false, PCStateNames.Combat)]
    public void AHit_PausesAttackers_AndFlingsOrReacts(bool fling, string state)
    {
        var p = new CityPlay().Player;
        var heard = new List<string>();
        p.OnStateChange.AddListener(heard.Add);
        p.RecieveHit(0, Vector3.UnitZ, 5f, 2, fling, p);
        Assert.Equal(p.Data.IdleGracePeriodOnHit, p.IdleGracePeriod);
        // Looks at the last state heard, so that an intermediate change on the way would not
        // matter.
        Assert.Equal("STATE: " + state, heard[^1]);
    }

    [Fact]
    public void TweenedMoves_CarryTheCharacter_AndEndWithTheirCallback_UnlessTheControllerIsSwitchedOff()
    {
        var f = new CityPlay();
        var p = f.Player;
        var start = f.Position;
        bool done = false;
        p.MoveTo(start + new Vector3(2f, 0f, 0f), 0.5f, Engine.Tweening.Ease.Linear, () => done = true);
        p.LookAt(-Vector3.UnitX, 0.5f, Engine.Tweening.Ease.Linear);
        f.Tick(15);
        // Fifteen frames at 60 a second are 0.25 s, half of the linear move, so about 1 m of the 2
        // m; the band leaves room for a few frames either way.
        Assert.InRange(f.Position.X - start.X, 0.6f, 1.4f);
        f.Tick(20);
        Assert.True(done);
        Assert.Equal(start.X + 2f, f.Position.X, 1);
        Assert.True(Vector3.Dot(p.Motor.CharacterForward, -Vector3.UnitX) > 0.99f);

        done = false;
        var here = f.Position;
        p.MoveTo(here + new Vector3(0f, 0f, 3f), 0.5f, Engine.Tweening.Ease.Linear, () => done = true);
        f.Tick(5);
        // Switched off partway through the move. The 40 frames that follow outlast the remaining
        // time, so a tween still running would have reached its end and called back.
        p.enabled = false;
        var stopped = f.Position;
        f.Tick(40);
        Assert.False(done);
        Assert.Equal(stopped.Z, f.Position.Z, 2);
    }
}
