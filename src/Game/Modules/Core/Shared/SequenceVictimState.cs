namespace Brenvik.Core.Shared;

/// <summary>The guest side of a sequence: free, told that a sequence starts, playing its synced animation.</summary>
public enum SequenceVictimState
{
    None = 0,
    Waiting = 1,
    PerformingAction = 2,
}
