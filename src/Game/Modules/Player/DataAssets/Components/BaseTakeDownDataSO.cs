using System.Numerics;
using Engine.Animation;
using Engine.Core;

namespace Brenvik.Player.DataAssets;

/// <summary>One base takedown: the paired animator states, where the player starts relative to the victim, and its filming.</summary>
public class BaseTakeDownDataSO : DataAsset
{
    /// <summary>The player's animator state.</summary>
    public string? Attacker_StateName;
    /// <summary>The guest's animator state.</summary>
    public string? Victim_StateName;
    /// <summary>The player's start position relative to the victim, metres.</summary>
    public Vector3 AttckerStartPos;
    /// <summary>The player's start rotation relative to the victim, Euler degrees.</summary>
    public Vector3 AttckerStartRot;
    /// <summary>Clip played on the cinematic camera rig.</summary>
    public AnimationClip? CameraAnimation;
    public TakeDownAngle TriggerType;
    public CinematicCameraTriggerType CinematicTriggerType;
    public float RagdollBlendDuration;
    public float RagdollBlendDelay;
}
