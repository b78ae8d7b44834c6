namespace Brenvik.Player.DataAssets;

/// <summary>When a takedown is filmed by the cinematic camera.</summary>
public enum CinematicCameraTriggerType
{
    Sometimes = 0,
    Never = 1,
    Always = 2,
}
