/*
 * Pins down the order in which PCStateMachine exits, enters and announces states. LoggingState
 * writes its enter and exit calls to _log, and the constructor's OnStateChange handler writes
 * announcements to the same list, so a whole change can be compared as one ordered sequence. The
 * test runner creates a new instance of the class for each test, so log and machine start fresh.
 * Tests that look only at a change clear the log after Initialize.
 */
using Brenvik.Player;
using Brenvik.Player.StateMachine;
using Engine.Core;

namespace Game.Tests.Modules.Player.StateMachine;

[Collection(GameCollection.Name)]
public sealed class PCStateMachineTests : FrameTest
{
    private readonly List<string> _log = [];
    private readonly PCStateMachine _machine = new();
    private readonly BVKCharacterController _player;

    public PCStateMachineTests()
    {
        _player = new SceneObject("Player").AddComponent<BVKCharacterController>();
        _machine.OnStateChange += name => _log.Add("announce " + name);
    }

    /// <summary>
    /// Records its calls and, when ChangeOnEnter is set, asks for another change from inside its
    /// own EnterState.
    /// </summary>
    private sealed class LoggingState(PCStateMachine machine, BVKCharacterController player, string name, List<string> log)
        : PCState(machine, player, name)
    {
        public PCState? ChangeOnEnter;
        public PCState? SeenOnEnter;

        public override void EnterState()
        {
            log.Add("enter " + m_stateName);
            // Read during entry, so it shows whether the machine had already made the new state
            // current before calling EnterState.
            SeenOnEnter = StateMachine.CurrentState;
            if (ChangeOnEnter is { } next)
            {
                // Cleared before the nested change, so entering this state again would not ask for
                // it a second time.
                ChangeOnEnter = null;
                StateMachine.ChangeState(next);
            }
        }

        public override void ExitState() => log.Add("exit " + m_stateName);

        public override bool IsColliderValidForCollisions(Engine.Physics.Collider coll) => true;
    }

    private LoggingState State(string name) => new(_machine, _player, name, _log);

    [Fact]
    public void Initialize_EntersAndAnnounces_WithoutExiting()
    {
        var idle = State(PCStateNames.Idle);
        Assert.Null(_machine.CurrentState);

        _machine.Initialize(idle);

        Assert.Same(idle, _machine.CurrentState);
        Assert.Equal(["enter IDLE", "announce IDLE"], _log);
    }

    [Fact]
    public void ChangeState_ExitsOldThenEntersNewThenAnnounces_AndTheNewStateIsCurrentDuringEnter()
    {
        var idle = State(PCStateNames.Idle);
        var air = State(PCStateNames.InAir);
        _machine.Initialize(idle);
        _log.Clear();

        _machine.ChangeState(air);

        Assert.Equal(["exit IDLE", "enter INAIR", "announce INAIR"], _log);
        Assert.Same(air, air.SeenOnEnter);
        Assert.Same(air, _machine.CurrentState);
    }

    [Fact]
    public void ChangeState_ToTheCurrentState_ReEntersOnceAndAnnouncesOnce()
    {
        var slide = State(PCStateNames.Sliding);
        _machine.Initialize(slide);
        _log.Clear();

        _machine.ChangeState(slide);

        // Changing to the current state is not skipped: it runs the full exit, enter and announce
        // sequence.
        Assert.Equal(["exit SLIDING", "enter SLIDING", "announce SLIDING"], _log);
    }

    [Fact]
    public void ChangeState_InsideEnterState_AnnouncesTheInnerStateTwiceAndTheOuterNever()
    {
        var idle = State(PCStateNames.Idle);
        var vault = State(PCStateNames.Vaulting);
        var air = State(PCStateNames.InAir);
        vault.ChangeOnEnter = air;
        _machine.Initialize(idle);
        _log.Clear();

        _machine.ChangeState(vault);

        // The nested change runs to its end inside VAULTING's EnterState and announces INAIR.
        // Control then returns to the outer change, which announces the state that is current by
        // now, INAIR again, so VAULTING is never announced.
        Assert.Equal(
            ["exit IDLE", "enter VAULTING", "exit VAULTING", "enter INAIR", "announce INAIR", "announce INAIR"],
            _log);
        Assert.Same(air, _machine.CurrentState);
    }

    [Fact]
    public void EveryChange_AnnouncesItsStateName_ForAllThirteenStates()
    {
        var states = PCStateNames.All.Select(State).ToList();
        _machine.Initialize(states[0]);
        // The first state came in through Initialize, so only the rest are changed to; together
        // that gives one announcement per name.
        foreach (var s in states.Skip(1)) _machine.ChangeState(s);

        // The prefix "announce " is nine characters long, so the slice leaves the bare state name.
        var announced = _log.Where(l => l.StartsWith("announce ", StringComparison.Ordinal)).Select(l => l[9..]).ToList();
        Assert.Equal(PCStateNames.All, announced);
        // Without this, a name listed twice would still match the announcements above.
        Assert.Equal(13, PCStateNames.All.Distinct().Count());
    }

    [Fact]
    public void Announcement_WithNoListener_DoesNotThrow()
    {
        // A separate machine is needed because the constructor has already attached a listener to
        // _machine.
        var machine = new PCStateMachine();
        var idle = new LoggingState(machine, _player, PCStateNames.Idle, _log);
        machine.Initialize(idle);
        machine.ChangeState(idle);
        Assert.Same(idle, machine.CurrentState);
    }
}
