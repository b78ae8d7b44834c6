namespace Brenvik.Core.Shared;

/// <summary>Kind of a synchronised two-character sequence.</summary>
public enum SequenceType
{
    AirTakeDown = 0,
    BaseTakeDown = 1,
    VaultTakeDown = 2,
    EnvironmentalTakeDown = 3,
    GrappleThrow = 4,
    LaunchOff = 5,
}
