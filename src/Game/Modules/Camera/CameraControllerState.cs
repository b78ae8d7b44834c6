namespace Brenvik.GameCamera;

/// <summary>How the look pivot follows the character: standing (height only) or ragdolled (whole position).</summary>
public enum CameraControllerState
{
    Default = 0,
    Ragdoll = 1,
}
