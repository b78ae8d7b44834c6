using System.Numerics;
using Brenvik.Content.Scenes;
using Brenvik.NPCs;
using Brenvik.NPCs.Scripts;
using Brenvik.NPCs.States;
using Engine.Cameras;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Brenvik.Content.NPCs;

/// <summary>
/// A development scene: the west side of the plaza and the street beside it from a still camera, with a sitter on
/// the south bench, a leaner at the shop front across the street, people walking, and one knocked down on the
/// pavement.
/// </summary>
public static class PlazaPeopleShowcase
{
    public const string Name = "Plaza People", EmptyName = "Plaza People Empty";

    public static readonly Vector3 CameraAt = new(-21f, 2.8f, -21f), CameraLooksAt = new(-22.3f, 0.8f, 0f);
    /// <summary>Where the knocked-down NPC stands before it falls where it stands.</summary>
    public static readonly Vector3 DownAt = new(-21f, 0f, -8f);
    /// <summary>The walkers' ways: along the street west of the plaza and across the plaza, both away from the camera.</summary>
    public static readonly (Vector3 from, Vector3 to)[] Walks =
    {
        (new Vector3(-26f, 0f, -8f), new Vector3(-26f, 0f, 24f)),
        (new Vector3(-8f, CityScene.KerbHeight + 0.02f, -10f), new Vector3(-8f, CityScene.KerbHeight + 0.02f, 14f)),
    };

    public static void Register()
    {
        SceneManager.Register(Name, scene => Build(scene, staged: true));
        SceneManager.Register(EmptyName, scene => Build(scene, staged: false));
    }

    /// <summary>The city with only this scene's people (none for the empty view), filmed from the still camera.</summary>
    private static void Build(Scene scene, bool staged)
    {
        CityScene.Build(scene);
        var people = new List<Brenvik.Core.Shared.INPC>();
        SceneObject.FindObjectsOfType(people);
        foreach (var p in people) if (p is Component c) EngineObject.Destroy(c.gameObject);
        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (camera != null)
        {
            var brain = camera.GetComponent<CameraBrain>();
            if (brain != null) brain.enabled = false;
            camera.transform.position = CameraAt;
            camera.transform.LookAt(CameraLooksAt);
        }
        new SceneObject("Plaza People Staging").AddComponent<PlazaPeopleStaging>().Staged = staged;
    }
}

/// <summary>Stands the showcase's people up once the city has started: they take their points, walk, and one is knocked down.</summary>
public sealed class PlazaPeopleStaging : Component
{
    /// <summary>Frame at which the knocked-down NPC falls (the game runs at most 1/60 s per frame here, so frames are game time).</summary>
    public const int FallFrame = 60;

    public bool Staged = true;
    public NPCController? Sitter, Leaner, Down;
    private readonly List<(NPCController npc, Vector3 to)> _walkers = new();
    private int _frame;
    private float _maximumDeltaTimeBefore;

    protected override void Start()
    {
        // one 60 Hz frame of game time per frame at most, so every window sees the same moment
        _maximumDeltaTimeBefore = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 1f / 60f;
        if (!Staged) return;
        var points = new List<NPCInteractPoint>();
        SceneObject.FindObjectsOfType(points);
        Sitter = Visit(points.Find(p => p.gameObject.name == "Bench South"), new Vector3(-1.3f, 0f, 0f), 6);
        Leaner = Visit(points.Find(p => p.gameObject.name == "Shop Front West"), new Vector3(0f, 0f, 1.6f), 7);
        Down = NPCTemplates.Spawn(NPCTemplates.NPC_A, PlazaPeopleShowcase.DownAt, QuaternionMath.LookRotation(Vector3.UnitX, Vector3.UnitY), 8);
        int look = 9;
        foreach (var (from, to) in PlazaPeopleShowcase.Walks)
        {
            var walker = NPCTemplates.Spawn(NPCTemplates.NPC_B, from, QuaternionMath.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY), look++);
            _walkers.Add((walker, to));
        }
        foreach (var npc in new[] { Down }.Concat(_walkers.Select(w => w.npc))) if (npc != null) npc.ThreatDetector.Amebo = 0f;
    }

    protected override void OnDestroy() => Time.maximumDeltaTime = _maximumDeltaTimeBefore;

    /// <summary>
    /// An NPC a few steps from the point's navigation target (<paramref name="from"/> off it, clear of the trigger,
    /// which would ask it in as a passer-by), taking the point for a long stay.
    /// </summary>
    private static NPCController? Visit(NPCInteractPoint? point, Vector3 from, int look)
    {
        if (point == null || point.NavTarget == null) return null;
        var at = point.NavTarget.position + from;
        var towards = -from;
        var npc = NPCTemplates.Spawn(NPCTemplates.NPC_A, at, QuaternionMath.LookRotation(Vector3.Normalize(towards), Vector3.UnitY), look);
        point.MinInteractionDuration = point.MaxInteractionDuration = 600f;
        point.GenerateInteractionDuration();
        point.IsOccupied = true;
        npc.InteractionState.Interaction = point;
        npc.InteractionState.InteractionType = InteractionType.Default;
        return npc;
    }

    protected override void Update()
    {
        if (!Staged) return;
        _frame++;
        if (_frame == 2)
        {
            foreach (var npc in new[] { Sitter, Leaner })
                if (npc != null) npc.StateMachine.ChangeState(npc.InteractionState);
            foreach (var (npc, to) in _walkers) npc.NavMotor.SetDestination(to);
        }
        if (_frame == FallFrame && Down != null) Down.TriggerRagdoll();
    }
}
