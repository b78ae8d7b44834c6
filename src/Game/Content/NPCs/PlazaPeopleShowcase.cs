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
    public const string Name = "Plaza People";

    public static readonly Vector3 CameraAt = new(-21f, 2.8f, -21f), CameraLooksAt = new(-22.3f, 0.8f, 0f);
    /// <summary>Where the knocked-down NPC stands before it falls.</summary>
    public static readonly Vector3 DownAt = new(-21f, CityScene.KerbHeight, -6f);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        CityScene.Build(scene);
        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (camera != null)
        {
            var brain = camera.GetComponent<CameraBrain>();
            if (brain != null) brain.enabled = false;
            camera.transform.position = CameraAt;
            camera.transform.LookAt(CameraLooksAt);
        }
        new SceneObject("Plaza People Staging").AddComponent<PlazaPeopleStaging>();
    }
}

/// <summary>Stands the showcase's people up once the city has started: they take their points and one falls.</summary>
public sealed class PlazaPeopleStaging : Component
{
    public NPCController? Sitter, Leaner, Down;
    private int _frame;

    protected override void Start()
    {
        var points = new List<NPCInteractPoint>();
        SceneObject.FindObjectsOfType(points);
        Sitter = Visit(points.Find(p => p.gameObject.name == "Bench South"), 6);
        Leaner = Visit(points.Find(p => p.gameObject.name == "Shop Front West"), 7);
        Down = NPCTemplates.Spawn(NPCTemplates.NPC_A, PlazaPeopleShowcase.DownAt, QuaternionMath.LookRotation(Vector3.UnitX, Vector3.UnitY), 8);
        foreach (var (from, to, look) in new[] { (new Vector3(-25f, 0f, -12f), new Vector3(-25f, 0f, 20f), 9), (new Vector3(-15.5f, CityScene.KerbHeight, 12f), new Vector3(-15.5f, CityScene.KerbHeight, -20f), 10) })
        {
            var walker = NPCTemplates.Spawn(NPCTemplates.NPC_B, from, QuaternionMath.LookRotation(Vector3.Normalize(to - from), Vector3.UnitY), look);
            walker.ThreatDetector.IsActive = false;
            _walkers.Add((walker, to));
        }
    }

    private readonly List<(NPCController npc, Vector3 to)> _walkers = new();

    /// <summary>An NPC on the point's navigation target, taking the point as a passer-by does, for a long stay.</summary>
    private static NPCController? Visit(NPCInteractPoint? point, int look)
    {
        if (point == null || point.NavTarget == null) return null;
        var npc = NPCTemplates.Spawn(NPCTemplates.NPC_A, point.NavTarget.position, QuaternionMath.LookRotation(point.SyncJoint?.forward ?? Vector3.UnitZ, Vector3.UnitY), look);
        point.MinInteractionDuration = point.MaxInteractionDuration = 600f;
        point.GenerateInteractionDuration();
        point.IsOccupied = true;
        npc.InteractionState.Interaction = point;
        npc.InteractionState.InteractionType = InteractionType.Default;
        return npc;
    }

    protected override void Update()
    {
        _frame++;
        if (_frame == 2)
        {
            foreach (var npc in new[] { Sitter, Leaner })
                if (npc != null) npc.StateMachine.ChangeState(npc.InteractionState);
            foreach (var (npc, to) in _walkers) npc.NavMotor.SetDestination(to);
        }
        if (_frame == 30 && Down != null) Down.TriggerRagdoll();
    }
}
