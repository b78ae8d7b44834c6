using System.Numerics;
using Brenvik.Content.Combat;
using Brenvik.Content.NPCs;
using Brenvik.NPCs;
using Brenvik.Player;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Mathematics;

namespace Brenvik.Content.Tutorial;

/// <summary>
/// The tutorial's practice stations on the yard's open ground, where the fight steps' clips are filmed: a sparring
/// partner that throws dodgeable punches while the dodge step is on, and a calm person to grab and throw while the
/// grapple step is on. Each stands up when its step shows and goes when the step is done.
/// </summary>
public static class PracticeStations
{
    /// <summary>Where the stations' person stands (world), facing the way a player comes from (-z).</summary>
    public static readonly Vector3 Spot = Scenes.CityScene.CourseOrigin + new Vector3(20f, 0f, 0.3f);
    /// <summary>Where a player stands to practise, a step and a half in front of the spot.</summary>
    public static readonly Vector3 PlayerSpot = Scenes.CityScene.CourseOrigin + new Vector3(20f, 0f, -1.2f);

    // ---- tuning ----
    /// <summary>Seconds between the partner's punches, and the warning each gives to dodge it.</summary>
    public const float PunchEvery = 2.2f, DodgeWindow = 0.6f;
    /// <summary>The partner punches only at a player this close (metres, on the ground).</summary>
    public const float PunchRange = 3f;
    /// <summary>Seconds the partner stays down when knocked over.</summary>
    public const float StandUpAfter = 3f;
    /// <summary>Seconds a thrown or strayed person stays away before a fresh one stands at the spot.</summary>
    public const float ReplaceAfter = 2f;
    /// <summary>A person farther than this from the spot is away (metres, on the ground).</summary>
    public const float AwayDistance = 0.8f;

    public static SparringStation BuildSparring(Transform root)
    {
        var go = new SceneObject("Tutorial Sparring Station");
        go.transform.SetParent(root, false);
        go.SetActive(false);
        return go.AddComponent<SparringStation>();
    }

    public static GrappleStation BuildGrapple(Transform root)
    {
        var go = new SceneObject("Tutorial Grapple Station");
        go.transform.SetParent(root, false);
        go.SetActive(false);
        return go.AddComponent<GrappleStation>();
    }

    internal static BVKCharacterController? FindPlayer() => SceneObject.FindObjectOfType<BVKCharacterController>();

    internal static float GroundDistance(Vector3 a, Vector3 b)
    {
        var d = a - b;
        d.Y = 0f;
        return d.Length();
    }
}

/// <summary>While enabled, a sparring partner stands at the spot and punches at a player in front of it every so often.</summary>
public sealed class SparringStation : Component
{
    public SparringPartner? Partner { get; private set; }
    private BVKCharacterController? _player;
    private float _untilPunch, _down;

    protected override void OnEnable()
    {
        Partner = SparringPartner.Create(PracticeStations.Spot, -Vector3.UnitZ, "Tutorial Sparring Partner");
        _player = PracticeStations.FindPlayer();
        _untilPunch = PracticeStations.PunchEvery;
        _down = 0f;
    }

    protected override void OnDisable()
    {
        if (Partner != null && EngineObject.Exists(Partner)) EngineObject.Destroy(Partner.gameObject);
        Partner = null;
    }

    protected override void Update()
    {
        var partner = Partner;
        if (partner == null || !EngineObject.Exists(partner)) return;
        float dt = Time.deltaTime;
        if (partner.TargetState != Brenvik.Core.Shared.TargetState.Default)
        {
            _down += dt;
            if (_down >= PracticeStations.StandUpAfter)
            {
                partner.StandUp();
                partner.transform.SetPositionAndRotation(PracticeStations.Spot, QuaternionMath.LookRotation(-Vector3.UnitZ, Vector3.UnitY));
                _down = 0f;
                _untilPunch = PracticeStations.PunchEvery;
            }
            return;
        }
        _untilPunch -= dt;
        if (_untilPunch > 0f) return;
        var player = _player;
        if (player == null || !EngineObject.Exists(player)
            || PracticeStations.GroundDistance(player.Position(), partner.Position()) > PracticeStations.PunchRange
            || player.StateMachine.CurrentState?.m_stateName == PCStateNames.Ragdoll)
        {
            _untilPunch = 0.25f; // look again shortly
            return;
        }
        partner.Punch(player, PracticeStations.DodgeWindow);
        _untilPunch = PracticeStations.PunchEvery;
    }
}

/// <summary>
/// While enabled, a calm person stands at the spot to be grappled; once thrown (or strayed) it is replaced by a
/// fresh one a moment after the throw is over.
/// </summary>
public sealed class GrappleStation : Component
{
    public NPCController? Person { get; private set; }
    private BVKCharacterController? _player;
    private float _away;

    /// <summary>A person stands at the spot, ready to be grabbed.</summary>
    public bool IsReady => Person != null && EngineObject.Exists(Person)
        && PracticeStations.GroundDistance(Person.transform.position, PracticeStations.Spot) <= PracticeStations.AwayDistance;

    protected override void OnEnable()
    {
        _player = PracticeStations.FindPlayer();
        Replace();
    }

    protected override void OnDisable() => Remove();

    protected override void Update()
    {
        if (IsReady)
        {
            _away = 0f;
            return;
        }
        // Not while the player is still busy with the throw.
        var player = _player;
        if (player != null && EngineObject.Exists(player) && player.StateMachine.CurrentState?.m_stateName == PCStateNames.Sequence) return;
        _away += Time.deltaTime;
        if (_away >= PracticeStations.ReplaceAfter) Replace();
    }

    private void Replace()
    {
        Remove();
        _away = 0f;
        var npc = NPCTemplates.Spawn(NPCTemplates.NPC_A, PracticeStations.Spot, QuaternionMath.LookRotation(-Vector3.UnitZ, Vector3.UnitY), 1);
        npc.gameObject.name = "Tutorial Grapple Person";
        npc.ThreatDetector.Aggression = 0f;
        Person = npc;
    }

    private void Remove()
    {
        if (Person != null && EngineObject.Exists(Person)) EngineObject.Destroy(Person.gameObject);
        Person = null;
    }
}
