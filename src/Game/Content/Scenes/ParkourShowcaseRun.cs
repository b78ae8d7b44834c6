using System.Numerics;
using Brenvik.Core.Global;
using Brenvik.Player;
using Brenvik.Player.StateMachine;
using Engine.Core;
using Engine.Rendering;

namespace Brenvik.Content.Scenes;

/// <summary>
/// Plays one parkour move of the showcase with scripted input (the router no longer feeds the character) and
/// stops time once the move is under way, logging where the character and the obstacle are on the screen.
/// </summary>
public sealed class ParkourShowcaseRun : Component
{
    public enum Move { Vault, WallRun }

    public BVKCharacterController? Player;
    public Move MoveKind;

    private float _time;
    private bool _jumped, _paused;
    private int _frame;
    private const int SettleFrames = 60;

    private float _maximumDeltaTimeBefore;

    protected override void Start()
    {
        // A slow window (software drawing) would make the run jump through the move in big steps: the showcase
        // advances at most one 60 Hz frame of game time per frame, so every window sees the same run.
        _maximumDeltaTimeBefore = Time.maximumDeltaTime;
        Time.maximumDeltaTime = 1f / 60f;
        var p = Player;
        if (p == null) return;
        p.Player.PlayerCharacter = null;
        var start = MoveKind == Move.Vault ? new Vector3(0f, ParkourCourse.RunUpHeight, 1f) : new Vector3(-8f + 0.15f + 0.55f, 0f, -3f);
        p.Teleport(CityScene.CourseOrigin + start, Quaternion.Identity);
        p.CameraController?.SetOrientation(new Vector2(10f, 0f));
    }

    protected override void Update()
    {
        var p = Player;
        if (p == null || _paused) return;
        // The first frames of a window are slow (loading); the run starts once frames come steadily.
        if (++_frame < SettleFrames) return;
        _time += Time.deltaTime;
        var input = new PlayerInputPayload();
        if (_time > 0.5f)
        {
            input.MovementInputDirection = StickFor(Vector3.UnitZ);
            input.SprintBeingHeld = true;
            input.FocusBeingHeld = true;
        }
        string state = p.StateMachine.CurrentState?.m_stateName ?? "";
        var feet = p.Motor.transform.position - CityScene.CourseOrigin;
        if (MoveKind == Move.Vault)
        {
            input.VaultRequested = _time > 0.5f;
            const float crateTop = 0.8f, front = ParkourCourse.VaultFrontZ, back = ParkourCourse.VaultFrontZ + 1f;
            if (state == PCStateNames.Vaulting && feet.Y > crateTop - 0.3f && feet.Z > front + 0.4f && feet.Z < back)
                Pause("mid-vault", new Vector3(-1f, crateTop, front), new Vector3(1f, crateTop, back));
        }
        else
        {
            if (_time > 1.5f && !_jumped)
            {
                input.JumpButtonPressed = true;
                input.JumpButtonBeingHeld = true;
                _jumped = true;
            }
            else if (_jumped && state != PCStateNames.Default && state != PCStateNames.Idle) input.JumpButtonBeingHeld = state == PCStateNames.WallRunning;
            if (state == PCStateNames.WallRunning && feet.Y > 0.4f)
                Pause("mid-wall-run", new Vector3(-8f + 0.15f, 0f, feet.Z - 2f), new Vector3(-8f + 0.15f, ParkourCourse.WallRunHeight, feet.Z + 2f));
        }
        p.RecieveInput(input);
    }

    protected override void OnDestroy()
    {
        Time.maximumDeltaTime = _maximumDeltaTimeBefore;
        if (_paused) Time.timeScale = 1f;
    }

    // The stick that runs the character along a world direction, seen from the still camera (move input is
    // relative to the camera).
    private static Vector2 StickFor(Vector3 direction)
    {
        var cam = Camera.main;
        if (cam == null) return new Vector2(0f, 1f);
        var forward = cam.transform.forward;
        forward.Y = 0f;
        var right = cam.transform.right;
        right.Y = 0f;
        if (forward.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f) return new Vector2(0f, 1f);
        return new Vector2(Vector3.Dot(direction, Vector3.Normalize(right)), Vector3.Dot(direction, Vector3.Normalize(forward)));
    }

    // Stops time and logs the screen rectangle around the obstacle's face between two opposite corners, and the
    // character's feet.
    private void Pause(string what, Vector3 cornerA, Vector3 cornerB)
    {
        _paused = true;
        Time.timeScale = 0f;
        var cam = Camera.main;
        if (cam == null || Player == null) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? cornerA.X : cornerB.X, (i & 2) == 0 ? cornerA.Y : cornerB.Y, (i & 4) == 0 ? cornerA.Z : cornerB.Z);
            var p = cam.WorldToScreenPoint(CityScene.CourseOrigin + corner);
            x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
        }
        var feet = cam.WorldToScreenPoint(Player.Motor.transform.position);
        Log.Info(FormattableString.Invariant(
            $"Parkour showcase {what}: frame {_frame}, feet {Player.Motor.transform.position - CityScene.CourseOrigin}, screen feet ({feet.X:0},{feet.Y:0}), obstacle ({x0:0},{y0:0})-({x1:0},{y1:0})"));
    }
}
