namespace Brenvik.Player.StateMachine;

/// <summary>The names of the thirteen player states, as the state machine announces them.</summary>
public static class PCStateNames
{
    public const string Idle = "IDLE";
    public const string Default = "DEFAULT";
    public const string InAir = "INAIR";
    public const string Mantling = "MANTLING";
    public const string WallRunning = "WALL RUNNING";
    public const string Sliding = "SLIDING";
    public const string Ragdoll = "RAGDOLL";
    public const string Vaulting = "VAULTING";
    public const string Crouching = "CROUCHING";
    public const string Combat = "COMBAT";
    public const string Sequence = "SEQUENCE";
    public const string Tricking = "TRICKING";
    public const string Interaction = "INTERACTION";

    /// <summary>All thirteen, in the order the controller creates the states.</summary>
    public static readonly IReadOnlyList<string> All =
    [
        Idle, Default, InAir, Mantling, WallRunning, Sliding, Ragdoll,
        Vaulting, Crouching, Combat, Sequence, Tricking, Interaction,
    ];
}
