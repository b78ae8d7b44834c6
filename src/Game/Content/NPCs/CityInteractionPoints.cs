using System.Numerics;
using Brenvik.Content.CharacterParts;
using Brenvik.Content.Scenes;
using Brenvik.NPCs.ScriptableObjects.Scripts;
using Brenvik.NPCs.Scripts;
using Engine.Core;
using Engine.Mathematics;
using Engine.Physics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.NPCs;

/// <summary>
/// The places in the city where passers-by stop a while: both plaza benches to sit on, two shop fronts to lean on,
/// a spot on the plaza to check the phone, and a shop window to look into. Each is a 2 m trigger cube on a
/// walkers' route with its navigation target beside the way; the bench and wall points hold a sync joint that
/// places the NPC on the seat or against the wall, the phone and the window let the animation move it.
/// </summary>
public static class CityInteractionPoints
{
    public const float TriggerSize = 2f, Chance = 0.5f, MinStay = 5f, MaxStay = 12f, EnterTime = 1.5f;

    /// <summary>One point: its trigger centre (on a route), navigation target, and sync joint with the way it faces (none for a free one).</summary>
    public readonly record struct Spot(string Name, string Activity, Vector3 Trigger, Vector3 NavTarget, Vector3? Sync, Vector3 Facing);

    private const float Pave = CityScene.KerbHeight, Plaza = CityScene.KerbHeight + 0.02f;

    /// <summary>The sitters face the pavement west of the plaza, their hips over the middle of the seat.</summary>
    public static readonly Vector3 SouthSeat = new(-12f, Pave + 0.45f, -3f), NorthSeat = new(-12f, Pave + 0.45f, 3f);

    /// <summary>The shop window's pane, on the facade facing the street east of the plaza.</summary>
    public static readonly Vector3 ShopWindow = new(36f, Pave + 1.35f, -4f);

    public static readonly Spot[] Spots =
    {
        new("Bench South", "Bench_Sit", new(-16f, Pave, -3f), new(-13f, Plaza, -3f), new(-12.25f, Plaza, -3f), -Vector3.UnitX),
        new("Bench North", "Bench_Sit", new(-16f, Pave, 3f), new(-13f, Plaza, 3f), new(-12.25f, Plaza, 3f), -Vector3.UnitX),
        // shop fronts across the streets south-west and west of the plaza, their backs to the facade
        new("Shop Front South", "Lean_Wall", new(-6f, Pave, -34f), new(-6f, Pave, -35f), new(-6f, Pave, -35.68f), Vector3.UnitZ),
        new("Shop Front West", "Lean_Wall", new(-34f, Pave, 4f), new(-35f, Pave, 4f), new(-35.68f, Pave, 4f), Vector3.UnitX),
        new("Phone Spot", "Phone", new(-3f, Plaza, 9f), new(-1.8f, Plaza, 9.5f), null, Vector3.UnitZ),
        new("Shop Window", "Window_Look", new(34f, Pave, -4f), new(34.9f, Pave, -4f), null, Vector3.UnitX),
    };

    private static readonly Dictionary<string, NPCInteractPointDataSO> _activities = new();

    static CityInteractionPoints() => FrameLoop.Resetting += _activities.Clear;

    /// <summary>The activity named <paramref name="name"/>: its enter and exit states, and the enter time before an exit may start.</summary>
    public static NPCInteractPointDataSO Activity(string name)
    {
        if (_activities.TryGetValue(name, out var a) && !a.IsDestroyed) return a;
        a = DataAsset.CreateInstance<NPCInteractPointDataSO>(name);
        a.InteractionAnimaState_Enter = name + "_Enter";
        a.InteractionAnimaState_Exit = name + "_Exit";
        a.TimeToCompleteEnterState = EnterTime;
        _activities[name] = a;
        return a;
    }

    public static List<NPCInteractPoint> Build(Transform? parent)
    {
        var holder = new SceneObject("Interaction Points").transform;
        holder.SetParent(parent, false);
        var points = new List<NPCInteractPoint>();
        foreach (var s in Spots) points.Add(Point(holder, s));
        BuildShopWindow(holder);
        return points;
    }

    /// <summary>A point at <paramref name="s"/>: the trigger cube standing on the ground, its navigation target and sync joint as children.</summary>
    public static NPCInteractPoint Point(Transform parent, Spot s)
    {
        var o = new SceneObject(s.Name) { layer = CharacterParts.CharacterParts.TriggerLayer };
        o.transform.SetParent(parent, false);
        o.transform.position = s.Trigger + new Vector3(0f, TriggerSize * 0.5f, 0f);
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(TriggerSize);
        box.isTrigger = true;
        var p = o.AddComponent<NPCInteractPoint>();
        p.Type = Activity(s.Activity);
        p.InteractionChance = Chance;
        p.MinInteractionDuration = MinStay;
        p.MaxInteractionDuration = MaxStay;
        var nav = o.CreateChild("Nav Target").transform;
        nav.position = s.NavTarget;
        p.NavTarget = nav;
        if (s.Sync is { } sync)
        {
            var joint = o.CreateChild("Sync Joint").transform;
            joint.SetPositionAndRotation(sync, QuaternionMath.LookRotation(s.Facing, Vector3.UnitY));
            p.SyncJoint = joint;
        }
        return p;
    }

    private static Material? _glass;

    /// <summary>A shop window on the facade behind the window point: a pane in a frame, standing 3 cm proud of the wall.</summary>
    private static void BuildShopWindow(Transform parent)
    {
        if (_glass == null || _glass.IsDestroyed)
        {
            _glass = new Material("Shop Window") { color = new Color(0.55f, 0.7f, 0.78f) };
            _glass.SetFloat(ShaderProperties.Specular, 0.8f);
        }
        City.CityKit.Block(parent, "Shop Window Frame", ShopWindow + new Vector3(-0.015f, 0f, 0f), new Vector3(0.03f, 1.9f, 2.7f), City.CityMaterials.Metal);
        City.CityKit.Block(parent, "Shop Window", ShopWindow + new Vector3(-0.025f, 0.02f, 0f), new Vector3(0.03f, 1.7f, 2.5f), _glass);
    }
}
