using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Player.DataAssets;

/// <summary>One environmental takedown: the kind of surface it uses, both start poses relative to its anchor, and its filming.</summary>
public class EnvironmentalTakeDownDataSO : DataAsset
{
    /// <summary>The environment kind, as the numbers of the environmental takedown types.</summary>
    public int Type;
    public string? Attacker_StateName;
    /// <summary>Metres, relative to the anchor.</summary>
    public Vector3 AttckerStartPos;
    /// <summary>Euler degrees.</summary>
    public Vector3 AttckerStartRot;
    public string? Victim_StateName;
    public Vector3 VictimStartPos;
    public Vector3 VictimStartRot;
    public AnimationClip? CameraAnimation;
    public TakeDownAngle TriggerType;
    public CinematicCameraTriggerType CinematicTriggerType;
    public float RagdollBlendDuration;
    public float RagdollBlendDelay;
}
