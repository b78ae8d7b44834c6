namespace Brenvik.Player.StateMachine;

/// <summary>
/// Holds the player's current state, switches states and announces the name of the state that is current after
/// each switch. A plain object owned by the controller; states are created once and reused.
/// </summary>
public class PCStateMachine
{
    /// <summary>The state being run; null until <see cref="Initialize"/>.</summary>
    public PCState? CurrentState { get; set; }

    /// <summary>Raised with the current state's name after every initialisation and change.</summary>
    public event Action<string>? OnStateChange;

    /// <summary>Enters the first state; no state is exited.</summary>
    public void Initialize(PCState startingState)
    {
        ArgumentNullException.ThrowIfNull(startingState);
        CurrentState = startingState;
        startingState.EnterState();
        Announce();
    }

    /// <summary>
    /// Exits the current state, then sets and enters <paramref name="newState"/>. There is no guard: changing to
    /// the current state exits and re-enters it, which states use to restart themselves.
    /// </summary>
    public void ChangeState(PCState newState)
    {
        ArgumentNullException.ThrowIfNull(newState);
        CurrentState?.ExitState();
        CurrentState = newState;
        newState.EnterState();
        Announce();
    }

    // Reads the state current at the time of the announcement: a change made inside EnterState has already
    // announced its own state, and this outer announcement names that inner state again.
    private void Announce()
    {
        if (CurrentState is { } current) OnStateChange?.Invoke(current.m_stateName);
    }
}
