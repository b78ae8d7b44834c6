namespace Brenvik.Core.Shared;

/// <summary>Condition of a target. Stored as int; the values are part of the contract.</summary>
public enum TargetState
{
    /// <summary>Standing.</summary>
    Default = 0,
    /// <summary>On the ground: in its ragdoll or taken down.</summary>
    Fallen = 1,
    /// <summary>Dead (nothing sets it).</summary>
    Dead = 2,
    /// <summary>Gone: the character was destroyed.</summary>
    Null = 3,
}
