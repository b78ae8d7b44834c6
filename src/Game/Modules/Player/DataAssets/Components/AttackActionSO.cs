using Brenvik.Core.Global.SerializableTypes;
using Engine.Core;

namespace Brenvik.Player.DataAssets;

/// <summary>One melee attack of the player and the attack that follows it for each attack input. Times in seconds.</summary>
public class AttackActionSO : DataAsset
{
    /// <summary>Animator state cross-faded for the attack.</summary>
    public string AnimStateName = "Punch";
    /// <summary>Follow-up attack per attack input (0 light, 1 heavy).</summary>
    public SerializableDictionary<int, AttackActionSO> TransitionActions = new();
    /// <summary>From the attack's start to the hit.</summary>
    public float LungeTime = 0.5f;
    /// <summary>Duration of the turn toward the target.</summary>
    public float LookAtTime = 0.3f;
    /// <summary>After this the attack counts as complete; chaining windows are measured against it.</summary>
    public float CompleteTime = 0.7f;
    /// <summary>The hit throws the target into its ragdoll.</summary>
    public bool TriggerFling;
    /// <summary>Ragdoll chain flag that receives the fling force.</summary>
    public int TargetBodyPart;
    public float FlingForce;
    /// <summary>Hit reaction number.</summary>
    public int Reaction;
    /// <summary>After the start, when the target is warned so that it can dodge.</summary>
    public float DodgeStartTime;
    public float BeatToPunchTime;
}
