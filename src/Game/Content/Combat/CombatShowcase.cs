using System.Numerics;
using Brenvik.Content.Character;
using Brenvik.Content.Scenes;
using Brenvik.Core.Global;
using Brenvik.Player;
using Brenvik.Player.States;
using Engine.Cameras;
using Engine.Core;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Combat;

/// <summary>
/// A development scene: the city with the player (painted magenta) on the plaza facing a sparring partner
/// (painted cyan), filmed from the side by a still camera. The player throws one punch, and time stops at its
/// impact, logging where the striking hand and the partner are on the screen.
/// </summary>
public static class CombatShowcase
{
    public const string PunchName = "Combat Showcase Punch";
    public static readonly Color PlayerColor = new(0.95f, 0.05f, 0.85f);
    public static readonly Color PartnerColor = new(0.05f, 0.85f, 0.95f);
    /// <summary>Where the player stands, and the partner in front of it (metres, world).</summary>
    public static readonly Vector3 PlayerAt = new(0f, CityScene.KerbHeight + 0.02f, 0f), PartnerAt = new(0f, CityScene.KerbHeight + 0.02f, 1.1f);

    public static void Register() => SceneManager.Register(PunchName, Build);

    private static void Build(Scene scene)
    {
        CityScene.Build(scene);
        var player = SceneObject.FindObjectOfType<BVKCharacterController>();
        if (player == null)
        {
            Log.Error("Combat showcase: the city has no player.");
            return;
        }
        var partner = SparringPartner.Create(PartnerAt, -Vector3.UnitZ);
        Paint(player.ModelTransform, PlayerColor, "Showcase Player");
        Paint(partner.Animator?.transform, PartnerColor, "Showcase Partner");

        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (camera != null)
        {
            var brain = camera.GetComponent<CameraBrain>();
            if (brain != null) brain.enabled = false;
            camera.transform.position = new Vector3(-3.4f, 1.35f, 0.55f);
            camera.transform.LookAt(new Vector3(0f, 1.15f, 0.55f));
        }
        var run = new SceneObject("Combat Showcase Run").AddComponent<CombatShowcaseRun>();
        run.Player = player;
        run.Partner = partner;
    }

    private static void Paint(Transform? model, Color color, string name)
    {
        if (model == null) return;
        var paint = model.gameObject.AddComponent<ParkourShowcasePaint>();
        paint.Model = model;
        paint.Paint = new Material(name) { color = color };
    }
}

/// <summary>Throws the showcase's punch with scripted input and stops time at its impact.</summary>
public sealed class CombatShowcaseRun : Component
{
    public BVKCharacterController? Player;
    public SparringPartner? Partner;

    private int _frame;
    private bool _pressed, _paused;
    private float _maximumDeltaTimeBefore;
    private const int SettleFrames = 60;

    protected override void Start()
    {
        // one 60 Hz frame of game time per frame at most, so every window sees the same punch
        _maximumDeltaTimeBefore = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 1f / 60f;
        var p = Player;
        if (p == null) return;
        p.Player.PlayerCharacter = null;
        p.Teleport(CombatShowcase.PlayerAt, Quaternion.Identity);
    }

    protected override void Update()
    {
        var p = Player;
        if (p == null || _paused) return;
        if (++_frame < SettleFrames) return;
        var input = new PlayerInputPayload();
        if (!_pressed)
        {
            input.LightAttackRequested = true;
            _pressed = true;
        }
        var combat = p.CombatState;
        if (p.CurrentState == combat && combat.State == CombatSubState.Attacking && combat.CurrentAttackTimer >= combat.TargetData.LungeTime)
            Pause();
        p.RecieveInput(input);
    }

    protected override void OnDestroy()
    {
        Time.maximumDeltaTime = _maximumDeltaTimeBefore;
        if (_paused) Time.timeScale = 1f;
    }

    private void Pause()
    {
        _paused = true;
        Time.timeScale = 0f;
        var cam = Camera.main;
        var p = Player!;
        var animator = p.Animator?.animator;
        var hand = animator?.GetBoneTransform(HumanoidRig.Bone("RightHand"));
        if (cam == null || hand == null || Partner == null) return;
        var h = cam.WorldToScreenPoint(hand.position);
        var facing = Vector3.Dot(p.Motor.CharacterForward, Partner.Forward());
        Log.Info(FormattableString.Invariant(
            $"Combat showcase impact: frame {_frame}, attack {p.CombatState.TargetData.AttackName}, hand ({h.X:0},{h.Y:0}), facing {facing:0.00}, gap {Vector3.Distance(p.Motor.transform.position, Partner.Position()):0.00}"));
    }
}
