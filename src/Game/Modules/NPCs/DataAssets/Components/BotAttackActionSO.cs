using Engine.Core;

namespace Brenvik.NPCs.ScriptableObjects.Components;

/// <summary>One NPC attack. Times in seconds from the attack's start, distances in metres.</summary>
public class BotAttackActionSO : DataAsset
{
    /// <summary>Animator state cross-faded for the attack.</summary>
    public string AnimStateName = "";
    public BotAttackType AttackType;
    /// <summary>Lunge duration and the delay of the hit.</summary>
    public float LungeTime;
    /// <summary>When the attack is over.</summary>
    public float CompleteTime;
    public float AttackRange;
    /// <summary>The follow-up attack, or none.</summary>
    public BotAttackActionSO? ComboAttack;
    /// <summary>Always chain the follow-up (when there is one).</summary>
    public bool AlwaysCombo;
    /// <summary>The hit flings the victim into its ragdoll; also the heavy-hit flag of the hit sound.</summary>
    public bool TriggerFling;
    /// <summary>Ragdoll chain flag that receives the fling force.</summary>
    public int TargetBodyPart;
    public float FlingForce;
    /// <summary>Hit reaction number the victim plays.</summary>
    public int Reaction;
    /// <summary>When the dodge window opens.</summary>
    public float DodgeStartTime;
}
