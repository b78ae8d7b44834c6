using System.Numerics;
using Brenvik.Core.Shared;
using Brenvik.WaypointSystem;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Storage;
using Random = Engine.Mathematics.Random;

namespace Brenvik.NPCs.Components;

/// <summary>
/// Keeps the streets round the player populated: every 2 seconds it tops the population up to the density chosen
/// in the settings, creating NPCs at waypoints near the player that the camera cannot see, and removes those that
/// have fallen far behind. NPCs are created from the templates in turn and destroyed when removed.
/// </summary>
public sealed class NPCManager : Component
{
    /// <summary>Seconds between passes (and before the first one).</summary>
    public const float PassInterval = 2f;
    /// <summary>No NPC is created closer than this to another one it created, metres.</summary>
    public const float MinSpacing = 10f;

    /// <summary>The NPC templates, used in turn; at least one.</summary>
    public Template[] npcPrefab = Array.Empty<Template>();
    /// <summary>Target population, from the stored "POPULATIONDENSITY" (none when it was never stored).</summary>
    public int maxNPCs;
    /// <summary>Waypoints farther than this from the player are not spawned at, metres.</summary>
    public float spawnRadius = 50f;
    /// <summary>NPCs farther than this from the player are removed, metres.</summary>
    public float despawnRadius = 100f;
    public Transform? playerTransform;
    /// <summary>The camera whose view spawns are kept out of; the main camera when none is set.</summary>
    public Camera? mainCamera;
    /// <summary>Every waypoint that may serve as a spawn point.</summary>
    public Waypoint[] allWayPoints = Array.Empty<Waypoint>();
    /// <summary>The NPCs this spawner created and has not removed.</summary>
    public readonly List<NPCWaypointMotor> activeNPCs = new();
    /// <summary>Index of the next template.</summary>
    public int spawn;

    /// <summary>Seconds to the next pass of each running population loop.</summary>
    private readonly List<float> _loops = new();
    private readonly List<Waypoint> _candidates = new();
    private readonly Action _onSettingsReloaded;

    public NPCManager() => _onSettingsReloaded = HandleSettingsReloaded;

    /// <summary>Population loops running (one, plus one per settings save while NPCs are on).</summary>
    public int LoopCount => _loops.Count;

    protected override void Awake()
    {
        maxNPCs = ReadDensity();
        if (maxNPCs != 0) _loops.Add(PassInterval);
        SettingsEvents.OnSettingsReloaded += _onSettingsReloaded;
    }

    protected override void OnDisable() => SettingsEvents.OnSettingsReloaded -= _onSettingsReloaded;

    private static int ReadDensity()
    {
        int d = PlayerPrefs.GetInt(GameplayGlobal.Key(GameplayGlobal.PlayerPrefKeys.POPULATIONDENSITY), 0);
        if (d >= 0) return d;
        Log.Warning($"Population density {d} is below zero; no NPCs will be spawned.");
        return 0;
    }

    /// <summary>
    /// A settings save starts one more population loop while NPCs are on. The density itself is read once, when the
    /// spawner is created: a new density takes effect with the next scene load.
    /// </summary>
    public void HandleSettingsReloaded()
    {
        if (maxNPCs != 0) _loops.Add(PassInterval);
    }

    /// <summary>Editor set-up: every active waypoint of the scene, the player by its tag, and the stored density.</summary>
    public void SetUp()
    {
        var found = new List<Waypoint>();
        SceneObject.FindObjectsOfType(found);
        allWayPoints = found.ToArray();
        var player = SceneObject.FindWithTag("Player");
        if (player != null) playerTransform = player.transform;
        maxNPCs = ReadDensity();
    }

    protected override void Update()
    {
        for (int i = 0; i < _loops.Count; i++)
        {
            float left = _loops[i] - Time.deltaTime;
            if (left > 0f) { _loops[i] = left; continue; }
            _loops[i] = left + PassInterval;
            HandleNPCSpawning();
            HandleNPCDespawning();
        }
    }

    /// <summary>Creates up to half the missing NPCs (rounded up) at random candidates that are far enough from the others.</summary>
    public void HandleNPCSpawning()
    {
        ForgetRemoved();
        if (activeNPCs.Count >= maxNPCs || npcPrefab.Length == 0) return;
        GetValidWaypoints(_candidates);
        for (int i = 0; i < maxNPCs - activeNPCs.Count; i++)
        {
            if (_candidates.Count == 0) break;
            int pick = Random.Range(0, _candidates.Count);
            var candidate = _candidates[pick];
            var at = candidate.transform.position;
            if (!IsValidSpawnPosition(at)) continue;
            SpawnNPC(at, candidate);
            _candidates.RemoveAt(pick);
        }
        _candidates.Clear();
    }

    /// <summary>Removes every NPC farther than <see cref="despawnRadius"/> from the player, dead or fighting ones too.</summary>
    public void HandleNPCDespawning()
    {
        ForgetRemoved();
        if (playerTransform == null) return;
        var player = playerTransform.position;
        for (int i = activeNPCs.Count - 1; i >= 0; i--)
            if (Vector3.Distance(activeNPCs[i].transform.position, player) > despawnRadius) DespawnNPC(activeNPCs[i]);
    }

    public void DespawnNPC(NPCWaypointMotor npc)
    {
        activeNPCs.Remove(npc);
        Destroy(npc.gameObject);
    }

    public NPCWaypointMotor SpawnNPC(Vector3 position, Waypoint wayPoint)
    {
        var o = npcPrefab[spawn].Instantiate(position, Quaternion.Identity, transform);
        spawn = (spawn + 1) % npcPrefab.Length;
        var walker = o.GetComponent<NPCWaypointMotor>()!;
        // before the NPC starts, so that it takes its first destination from here
        walker.Initialize(wayPoint);
        activeNPCs.Add(walker);
        return walker;
    }

    /// <summary>Into <paramref name="results"/>: every waypoint within <see cref="spawnRadius"/> of the player that the camera cannot see, in array order.</summary>
    public void GetValidWaypoints(List<Waypoint> results)
    {
        results.Clear();
        if (playerTransform == null) return;
        var player = playerTransform.position;
        foreach (var w in allWayPoints)
        {
            if (!Exists(w)) continue;
            var p = w.transform.position;
            if (Vector3.Distance(p, player) <= spawnRadius && !IsPositionOccluded(p)) results.Add(w);
        }
    }

    /// <summary>False when an NPC of this spawner stands closer than <see cref="MinSpacing"/> to the position.</summary>
    public bool IsValidSpawnPosition(Vector3 waypointPosition)
    {
        foreach (var npc in activeNPCs)
            if (Vector3.Distance(npc.transform.position, waypointPosition) < MinSpacing) return false;
        return true;
    }

    /// <summary>Whether a person-sized box (1 × 2 × 1 m) standing on <paramref name="position"/> is at least partly in the camera's view.</summary>
    public bool IsPositionOccluded(Vector3 position)
    {
        var cam = Exists(mainCamera) ? mainCamera : Camera.main;
        if (cam == null) return false;
        return cam.IsVisible(new Bounds(position + new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f)));
    }

    /// <summary>Drops NPCs that something else has destroyed, so a pass never reads a removed object.</summary>
    private void ForgetRemoved()
    {
        for (int i = activeNPCs.Count - 1; i >= 0; i--)
            if (!Exists(activeNPCs[i])) activeNPCs.RemoveAt(i);
    }
}
