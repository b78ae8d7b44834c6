using Engine.Core;

namespace Brenvik.NPCs.ScriptableObjects;

/// <summary>An NPC's tuning, shared by reference by every NPC that points at it. Speeds in m/s, times in seconds.</summary>
public class NPCCDataSO : DataAsset
{
    /// <summary>Walking speed range of DEFAULT's roam.</summary>
    public float MinRoamSpeed = 1.4f, MaxRoamSpeed = 2.1f;
    /// <summary>Running speed range of DEFAULT's flee.</summary>
    public float MinFleeSpeed = 5f, MaxFleeSpeed = 9f;
    public float strafeRotationSpeed = 5f;
    public float RepositionRotationSpeed = 5f;
    public float RepositionSpeed = 3f;
    public float MinIdleTime, MaxIdleTime;
    public float ChasePositionSpacing = 3f, MaxChasePositionSpacing = 3f;
    public float ChaseSpeed = 3f;
    /// <summary>Seconds between path requests of the walking states (0: every frame).</summary>
    public float PathCalculationInterval;
    public float LungeSpeed;
    public float IntensityMaxRate;
    /// <summary>Range of the pause before attackers start again after this NPC is hit.</summary>
    public float MinGracePeriod, MaxGracePeriod;
}
