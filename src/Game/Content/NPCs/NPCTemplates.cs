using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.CharacterParts;
using Brenvik.Content.Events;
using Brenvik.Content.Factions;
using Brenvik.Content.Ragdoll;
using Brenvik.NPCs;
using Brenvik.NPCs.Components;
using Engine.Core;
using Engine.Navigation;
using Engine.Physics;
using Engine.Rendering;

namespace Brenvik.Content.NPCs;

/// <summary>
/// The two NPC templates. Each builds the whole character: the root with its body capsule on the character layer
/// (with a kinematic body, so contacts with the player and other NPCs arrive), the navigation agent and motor, the
/// waypoint walker, the attacker component, the event bus and faction, and the controller; the animated model
/// with its face and ragdoll, dressed in its template's outfit; the perception sphere; the sync joint. The two
/// differ in temperament and clothes.
/// </summary>
public static class NPCTemplates
{
    public const float CapsuleRadius = 0.35f, CapsuleHeight = 1.8f;

    private static Template? _a, _b;
    private static int _built;

    static NPCTemplates() => FrameLoop.Resetting += () => { _a = _b = null; _built = 0; };

    /// <summary>A calm NPC: slow to anger, hardly curious.</summary>
    public static Template NPC_A => _a ??= new Template("NPC_A", root => Build(root, "NPC_A", aggression: 0.3f, defense: 0.1f, amebo: 0.1f));

    /// <summary>A hot-headed NPC: quick to anger, likes to watch.</summary>
    public static Template NPC_B => _b ??= new Template("NPC_B", root => Build(root, "NPC_B", aggression: 0.7f, defense: 0.1f, amebo: 0.2f));

    /// <summary>Builds an NPC from a template at a pose, looking like the NPC numbered <paramref name="lookIndex"/>.</summary>
    public static NPCController Spawn(Template template, Vector3 position, Quaternion rotation, int lookIndex, Transform? parent = null)
    {
        _nextLook = lookIndex;
        var o = template.Instantiate(position, rotation, parent);
        return o.GetComponent<NPCController>()!;
    }

    private static int? _nextLook;

    private static void Build(SceneObject root, string template, float aggression, float defense, float amebo)
    {
        int look = _nextLook ?? _built;
        _nextLook = null;
        _built++;
        root.layer = NPCController.CharacterLayer;

        var pill = root.AddComponent<CapsuleCollider>();
        pill.SetDimensions(CapsuleRadius, CapsuleHeight, new Vector3(0f, CapsuleHeight * 0.5f, 0f));
        root.AddComponent<RigidBody>().isKinematic = true;
        var agent = root.AddComponent<NavMeshAgent>();
        agent.radius = CapsuleRadius;
        agent.height = CapsuleHeight;
        agent.angularSpeed = 360f;
        var nav = root.AddComponent<AINavMotor>();
        nav.navMeshAgent = agent;
        var walker = root.AddComponent<NPCWaypointMotor>();
        var aggro = root.AddComponent<AggroMotor>();
        aggro.allBotAttacks = NPCTuning.Attacks;
        aggro.StompAttack = NPCTuning.Stomp;
        aggro.indicatorPrefab = NPCTuning.Indicator;
        aggro.WorldLayer = 1 << City.CityKit.LevelLayer;
        aggro.GameplayEventChannel = GameChannels.GameplaySounds;
        var (bus, faction) = CharacterParts.CharacterParts.AddIdentity(root, FactionAssets.Civilian);

        var model = CharacterAnimator.BuildModel(root.transform);
        var animator = model.GetComponent<Engine.Animation.Animator>()!;
        var body = model.GetComponentInChildren<SkinnedMeshRenderer>()!;
        NPCBody.Apply(body, model.transform, NPCBody.ForIndex(look));
        var outfit = model.AddComponent<NPCOutfit>();
        outfit.Template = template;
        outfit.Colourway = look;
        outfit.Body = body;
        var facade = CharacterParts.CharacterParts.AddAnimatorFacade(animator);
        var face = CharacterParts.CharacterParts.AddFace(animator, body, null);
        var rig = model.transform.Find(HumanoidRig.RigRootName)!.gameObject;
        var ragdoller = HumanoidRagdoll.AddTo(rig, animator, pill, GameChannels.GameplaySounds)!;
        var perception = CharacterParts.CharacterParts.AddPerception(root, faction, 8f, aggression, defense, amebo);
        var syncJoint = root.CreateChild("Sync Joint").transform;

        var npc = root.AddComponent<NPCController>();
        npc.PlayerMoney_EC = GameChannels.Money;
        npc.Animator = facade;
        npc.Ragdoller = ragdoller;
        npc.AggroMotor = aggro;
        npc.FacialAnimator = face;
        npc.WaypointMotor = walker;
        npc.NavMotor = nav;
        npc.ThreatDetector = perception;
        npc.CharacterEventBus = bus;
        npc.Data = NPCTuning.Data;
        npc.MovementPill = pill;
        npc.WorldLayer = 1 << City.CityKit.LevelLayer;
        npc.syncJoint = syncJoint;
        if (ragdoller.ragdollAnimator != null)
        {
            ragdoller.ragdollAnimator.EnsureBuilt();
            npc.IgnoredColliders.AddRange(ragdoller.ragdollAnimator.Colliders);
            HumanoidRagdoll.AddUnstuckHelper(ragdoller);
        }
    }
}
