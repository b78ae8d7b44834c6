namespace Brenvik.NPCs.ScriptableObjects.Components;

/// <summary>The attack being performed, copied from its asset when chosen.</summary>
public struct BotAttackData
{
    public string AnimStateName;
    public float LungeTime;
    public float DodgeStartTime;
    public float CompleteTime;
    public float AttackRange;
    public int AttackType;
    public bool ShouldCombo;
}
