using System.Numerics;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Global;
using Brenvik.Core.Shared;
using Brenvik.Player;
using Brenvik.Player.Components;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.City;

/// <summary>
/// Two showcases of an environmental takedown filmed by its cinematic camera: "Takedown_Wall" at the plain wall in
/// the street east of the plaza and "Takedown_Wall_Mirrored" at the wall with the pillar beside it, whose takedown plays
/// the other way round. The player (painted magenta) takes down a person with a light attack; the
/// shot is stopped 1.2 s in and logged: where each of the two is in the picture, and which side of the pair the
/// camera is on along the wall.
/// </summary>
public static class TakedownShowcase
{
    public const string WallName = "Takedown_Wall", MirroredName = "Takedown_Wall_Mirrored";
    public static readonly Color PlayerColor = new(0.95f, 0.05f, 0.85f);
    /// <summary>Seconds into the shot at which time stops.</summary>
    public const float StopAt = 1.2f;

    public static void Register()
    {
        SceneManager.Register(WallName, s => Build(s, TakedownCityContent.WallSpot));
        SceneManager.Register(MirroredName, s => Build(s, TakedownCityContent.PillarWallSpot));
    }

    private static void Build(Scene scene, Vector3 spot)
    {
        CityScene.Build(scene, withPeople: false);
        var player = SceneObject.FindObjectOfType<BVKCharacterController>();
        if (player == null)
        {
            Log.Error("Takedown showcase: the city has no player.");
            return;
        }
        var facing = TakedownCityContent.East;
        var guest = NPCTemplates.Spawn(NPCTemplates.NPC_A, spot + facing * 0.6f, QuaternionMath.LookRotation(-facing, Vector3.UnitY), 1);
        Paint(player.ModelTransform, PlayerColor, "Showcase Player");
        var run = new SceneObject("Takedown Showcase Run").AddComponent<TakedownShowcaseRun>();
        run.Player = player;
        run.Guest = guest;
        run.Spot = spot;
        run.Facing = facing;
    }

    private static void Paint(Transform? model, Color color, string name)
    {
        if (model == null) return;
        var paint = model.gameObject.AddComponent<Scenes.ParkourShowcasePaint>();
        paint.Model = model;
        paint.Paint = new Material(name) { color = color };
    }
}

/// <summary>Starts the showcase's takedown with scripted input, films it, and stops time partway through the shot.</summary>
public sealed class TakedownShowcaseRun : Component
{
    public BVKCharacterController? Player;
    public Brenvik.NPCs.NPCController? Guest;
    public Vector3 Spot, Facing;

    private int _frame;
    private bool _pressed, _paused;
    private float _filmedFor = -1f, _maximumDeltaTimeBefore;
    private const int SettleFrames = 40;

    protected override void Start()
    {
        _maximumDeltaTimeBefore = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 1f / 60f;
        var p = Player;
        if (p == null) return;
        p.Player.PlayerCharacter = null;
        p.Teleport(Spot, QuaternionMath.LookRotation(Facing, Vector3.UnitY));
        p.CameraController?.SetOrientation(new Vector2(10f, QuaternionMath.LookRotation(Facing, Vector3.UnitY).eulerAngles.Y));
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
            p.RecieveInput(input);
            return;
        }
        if (_filmedFor < 0f)
        {
            var rec = p.SequenceState.EnvironmantalTakeDownData;
            if (p.CurrentState != p.SequenceState || rec.Type == EnvrionmantalTakeDownType.None)
            {
                Log.Error("Takedown showcase: the light attack started no environmental takedown.");
                _paused = true;
                return;
            }
            // Filmed whatever the player's setting says: the showcase is about the shot.
            if (!rec.TriggerCinematic) p.CameraController?.SetupCinematicCam(rec.CamAnimLenght);
            _filmedFor = 0f;
            return;
        }
        _filmedFor += Time.deltaTime;
        if (_filmedFor >= TakedownShowcase.StopAt) Pause();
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
        if (cam == null || Guest == null) return;
        var rec = p.SequenceState.EnvironmantalTakeDownData;
        var a = cam.WorldToScreenPoint(p.Motor.transform.position + Vector3.UnitY);
        var g = cam.WorldToScreenPoint(Guest.Position() + Vector3.UnitY);
        // along the wall: the side of the pair the camera stands on (+1 north, -1 south)
        var mid = (p.Motor.transform.position + Guest.Position()) * 0.5f;
        float side = MathF.Sign(cam.transform.position.Z - mid.Z);
        float toward = Vector3.Dot(cam.transform.forward, Vector3.Normalize(mid + Vector3.UnitY - cam.transform.position));
        Log.Info(FormattableString.Invariant(
            $"Takedown showcase: {rec.Type} {rec.AnimationDirection}, player ({a.X:0},{a.Y:0},{a.Z:0.0}), guest ({g.X:0},{g.Y:0},{g.Z:0.0}), side {side:0}, toward {toward:0.00}"));
    }
}
