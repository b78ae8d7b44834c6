namespace Brenvik.NPCs.StateMachine;

/// <summary>The NPC's current state and the change between states (re-entering the current one runs its exit and entry).</summary>
public sealed class NPCStateMachine
{
    public NPCState CurrentState { get; private set; } = null!;

    public void Initialize(NPCState startingState)
    {
        CurrentState = startingState;
        startingState.EnterState();
    }

    public void ChangeState(NPCState newState)
    {
        CurrentState.ExitState();
        CurrentState = newState;
        newState.EnterState();
    }
}
