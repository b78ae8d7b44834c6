/*
 * Turns scripted moves into looping-length video clips by playing each one on the city's training
 * yard. Register gives every entry of Shots a scene; loading that scene calls Build, which builds
 * the city without people, fixes the camera, hides the canvases and hands the player and the shot
 * to a Film component. Film waits for the scene to settle, then on each update advances its own
 * clock, asks the shot for input and feeds that to the character. Pictures gathered on the way are
 * written as one file when the shot's time is up, and the program quits.
 */
using System.Numerics;
using Brenvik.Content.NPCs;
using Brenvik.Content.Scenes;
using Brenvik.Core.Global;
using Brenvik.Player;
using Brenvik.Player.StateMachine;
using Engine.Async;
using Engine.Cameras;
using Engine.Core;
using Engine.Hosting;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Services;

namespace Brenvik.Content.Tutorial;

/// <summary>
/// Development scenes that film the tutorial's clips from the game itself: the player on the training yard is run
/// through one move by a scripted input timeline, a still camera watches, and every fourth frame is captured into
/// a clip written to the data folder's "TutorialClips" folder (then copied by hand into the streaming assets).
/// Run one in a window: dotnet run --project src/Game -- --scene "Tutorial Clip Vault" --data-dir /tmp/clips
/// </summary>
public static class TutorialClips
{
    public const string ScenePrefix = "Tutorial Clip ";
    /// <summary>
    /// FrameStep counts updates between pictures. At 60 updates a second a step of 4 gives 15
    /// pictures a second, so a 3 second shot yields about 45. The size is 16:9, like the tutorial
    /// panel's video image.
    /// </summary>
    public const int Width = 256, Height = 144, FrameStep = 4;

    /// <summary>
    /// A move to film: where the player starts and faces, the camera, how long, the input at each moment, and where
    /// a calm person stands facing the player when the move needs someone (course coordinates), or none.
    /// </summary>
    public sealed record Shot(string name, Vector3 start, float yaw, Vector3 eye, Vector3 target, float seconds, Func<float, BVKCharacterController, PlayerInputPayload> input, Vector3? person = null);

    /// <summary>
    /// Sprints along world +Z strictly between the two times and gives a neutral stick outside
    /// them. The default end of 99 lies past the length of every shot, so the run then lasts to the
    /// end.
    /// </summary>
    private static PlayerInputPayload Run(float t, float from = 0.3f, float to = 99f)
        => new() { MovementInputDirection = t > from && t < to ? StickFor(Vector3.UnitZ) : Vector2.Zero, SprintBeingHeld = t > from && t < to };

    /// <summary>
    /// Positions are offsets from CityScene.CourseOrigin and times are seconds after settling. Each
    /// name becomes the clip's file name and equals a step name in TutorialContent.Steps, which
    /// that step uses as its videoName, so rename both together. The input functions run during
    /// filming, not when this array is made, so they can read the live camera and player.
    /// </summary>
    public static readonly Shot[] Shots =
    {
        new("Goals", new(20f, 0f, -6f), 0f, new(26f, 2.2f, 2f), new(20f, 1f, 2f), 3f, (t, _) => Run(t)),
        new("Vault", new(0f, ParkourCourse.RunUpHeight, 1f), 0f, new(-4.5f, 1.6f, 8.5f), new(0f, 0.9f, 8.5f), 3f, (t, _) =>
        {
            var i = Run(t);
            i.FocusBeingHeld = t > 0.3f;
            i.VaultRequested = t > 0.3f;
            return i;
        }),
        new("Slide", new(20f, 0f, -6f), 0f, new(26f, 1.6f, 3f), new(20f, 0.6f, 3f), 3f, (t, _) =>
        {
            var i = Run(t, 0.2f, 1.6f);
            // The press lasts only about three updates, while the hold below goes on to 1.9, past
            // the end of the run at 1.6.
            i.SlideCrouchRequested = t > 1.1f && t < 1.15f;
            i.SlideCrouchBeingHeld = t > 1.1f && t < 1.9f;
            return i;
        }),
        new("Attack", new(20f, 0f, 0f), 0f, new(23f, 1.8f, 3.5f), new(20f, 1f, 0.5f), 3f, (t, _) =>
            new PlayerInputPayload { LightAttackRequested = Near(t, 0.4f) || Near(t, 1.1f) || Near(t, 1.8f) }),
        new("Ragdoll", new(20f, 0f, 0f), 0f, new(24f, 2f, 4f), new(20f, 0.6f, 0.5f), 4f, (t, _) => new PlayerInputPayload { Bail = Near(t, 0.3f) }),
        new("Dodge", new(20f, 0f, 0f), 0f, new(24f, 1.8f, 3f), new(20f, 0.9f, 0.5f), 3f, (t, _) => new PlayerInputPayload
        {
            DodgeRequested = Near(t, 0.4f) || Near(t, 1.6f),
            MovementInputDirection = t > 1.3f && t < 1.7f ? StickFor(Vector3.UnitX) : Vector2.Zero,
        }),
        new("Marker", new(20f, 0f, -4f), 0f, new(27f, 2.5f, 1f), new(20f, 1f, 1f), 3.5f, (t, _) =>
        {
            var i = Run(t, 0.6f, 1.8f);
            // The marker is set while the player still stands at the start. The run lasts from 0.6
            // to 1.8, and the return at 2.3 comes after it has ended.
            i.SetMarker = Near(t, 0.3f);
            i.GotoMarker = Near(t, 2.3f);
            return i;
        }),
        new("Roll", new(-10f, 2f, 26.5f), 0f, new(-4f, 2f, 31f), new(-10f, 1f, 31f), 3f, (t, _) =>
        {
            var i = Run(t, 0.3f, 2f);
            // Presses again about every tenth of a second, in one of six 60 Hz ticks, instead of
            // relying on one exact moment in the drop from the raised start. At t = 1.05 the tick
            // is 63, and 63 % 6 is 3, so nothing is pressed.
            i.DodgeRequested = t > 0.9f && t < 1.6f && ((int)(t * 60f) % 6 == 0);
            return i;
        }),
        new("WallJump", new(-8f + 0.15f + 0.55f, 0f, -3f), 0f, new(-1f, 2.2f, 6f), new(-8f, 1.6f, 6f), 3.5f, (t, p) =>
        {
            var i = Run(t, 0.3f, 3.5f);
            bool wall = p.StateMachine.CurrentState?.m_stateName == PCStateNames.WallRunning;
            // The first press takes off at 1.3. The second counts only if the character is really
            // wall running between 2.1 and 2.2, and the hold below ends at 2.1 so the button is up
            // before it.
            i.JumpButtonPressed = Near(t, 1.3f) || (wall && t > 2.1f && t < 2.2f);
            i.JumpButtonBeingHeld = t > 1.3f && t < 2.1f;
            return i;
        }),
        new("Trick", new(20f, 0f, -2f), 0f, new(26f, 2.5f, 2f), new(20f, 1.4f, 2f), 3f, (t, _) =>
        {
            var i = Run(t, 0.2f, 0.9f);
            i.JumpButtonPressed = Near(t, 0.7f);
            i.JumpButtonBeingHeld = t > 0.7f && t < 1f;
            i.TrickModeBeingHeld = t > 0.8f && t < 2f;
            // The trick button goes down after trick mode starts at 0.8 and is let go before the
            // mode ends at 2.
            i.A_TrickBeingHeld = t > 0.95f && t < 1.6f;
            return i;
        }),
        // Grab the person ahead, spin, and throw them across the view.
        new("Grapple", new(20f, 0f, -1f), 0f, new(23.8f, 1.9f, 2.6f), new(20f, 0.8f, 1.2f), 3.5f, (t, _) => new PlayerInputPayload
        {
            GrappleRequested = Near(t, 0.3f),
            MovementInputDirection = t > 1f && t < 1.6f ? StickFor(Vector3.UnitZ) : Vector2.Zero,
        }, person: new(20f, 0f, 0.3f)),
    };

    /// <summary>
    /// A short button press: true for about two updates at 60 Hz. The window is wider than the 1/60
    /// second cap set in Film.Start, so an update cannot step over it.
    /// </summary>
    private static bool Near(float t, float at) => t >= at && t < at + 1f / 30f;

    public static void Register()
    {
        foreach (var shot in Shots)
        {
            var s = shot;
            SceneManager.Register(ScenePrefix + s.name, scene => Build(scene, s));
        }
    }

    private static void Build(Scene scene, Shot shot)
    {
        CityScene.Build(scene, withPeople: false);
        var player = SceneObject.FindObjectOfType<BVKCharacterController>();
        var camera = SceneObject.FindWithTag(Camera.MainCameraTag);
        if (player == null || camera == null)
        {
            Log.Error("Tutorial clip: the city has no player or camera.");
            return;
        }
        var brain = camera.GetComponent<CameraBrain>();
        // With the brain left on, it could move the camera away from the place set below.
        if (brain != null) brain.enabled = false;
        camera.transform.position = CityScene.CourseOrigin + shot.eye;
        camera.transform.LookAt(CityScene.CourseOrigin + shot.target);
        // The clips show the move alone, without the interface.
        var canvases = new List<Engine.UI.Canvas>();
        SceneObject.FindObjectsOfType(canvases);
        foreach (var canvas in canvases) canvas.gameObject.SetActive(false);
        var film = new SceneObject("Tutorial Clip Film").AddComponent<Film>();
        film.Player = player;
        film.shot = shot;
    }

    // The stick that runs the character along a world direction as the still camera sees it.
    private static Vector2 StickFor(Vector3 direction)
    {
        // Relies on the main camera Build has placed. In the Goals shot it looks along -X, so
        // running along +Z becomes a full sideways stick with no forward part.
        var cam = Camera.main;
        if (cam == null) return new Vector2(0f, 1f);
        var forward = cam.transform.forward;
        forward.Y = 0f;
        var right = cam.transform.right;
        right.Y = 0f;
        // A camera looking straight up or down has no ground direction to normalize, so plain
        // forward is used.
        if (forward.LengthSquared() < 1e-6f || right.LengthSquared() < 1e-6f) return new Vector2(0f, 1f);
        return new Vector2(Vector3.Dot(direction, Vector3.Normalize(right)), Vector3.Dot(direction, Vector3.Normalize(forward)));
    }

    /// <summary>Runs the shot's timeline and films it.</summary>
    private sealed class Film : Component
    {
        public BVKCharacterController? Player;
        public Shot? shot;
        private const int SettleFrames = 60;
        private int _frame;
        private float _time;
        private readonly List<byte[]> _frames = new();
        private float _maximumDeltaTimeBefore;

        protected override void Start()
        {
            // One 60 Hz frame of game time per frame, however slowly the window draws.
            _maximumDeltaTimeBefore = Time.maximumDeltaTime;
            Time.maximumDeltaTime = 1f / 60f;
            if (Player == null || shot == null) return;
            Player.Player.PlayerCharacter = null;
            Player.Teleport(CityScene.CourseOrigin + shot.start, Quaternion.CreateFromAxisAngle(Vector3.UnitY, shot.yaw * MathF.PI / 180f));
            Player.CameraController?.SetOrientation(new Vector2(10f, shot.yaw));
            if (shot.person is { } at)
            {
                // Flattened so the person turns without tilting. The person must not share the
                // start's ground position, or there is no direction to normalize; the Grapple shot
                // gives (0, 0, -1.3).
                var toPlayer = shot.start - at;
                toPlayer.Y = 0f;
                var npc = NPCTemplates.Spawn(NPCTemplates.NPC_A, CityScene.CourseOrigin + at, QuaternionMath.LookRotation(Vector3.Normalize(toPlayer), Vector3.UnitY), 1);
                npc.ThreatDetector.Aggression = 0f;
            }
        }

        protected override void Update()
        {
            if (Player == null || shot == null) return;
            // The first 59 updates send no input and leave the clock at zero; the 60th starts the
            // timeline and takes the first picture.
            if (++_frame < SettleFrames) return;
            _time += Time.deltaTime;
            Player.RecieveInput(shot.input(_time, Player));
            if ((_frame - SettleFrames) % FrameStep == 0) CaptureAtEndOfFrame().Forget("filming a tutorial clip");
            if (_time >= shot.seconds) Finish();
        }

        private async Task CaptureAtEndOfFrame()
        {
            await GameTask.EndOfFrame(destroyCancellationToken);
            // Each picture needs its own buffer, because the list keeps them all until Finish
            // writes them.
            var rgba = new byte[Width * Height * 4];
            if (ScreenCapture.Capture(rgba, Width, Height)) _frames.Add(rgba);
        }

        private bool _finished;

        private void Finish()
        {
            // Update calls this again on any further update before the program stops, so the flag
            // keeps the file from being written twice.
            if (_finished || shot == null) return;
            _finished = true;
            if (_frames.Count == 0)
            {
                Log.Error($"Tutorial clip '{shot.name}': nothing was filmed (a clip needs a window).");
                App.Quit();
                return;
            }
            string folder = Path.Combine(App.dataFolder, "TutorialClips");
            Directory.CreateDirectory(folder);
            string path = Path.Combine(folder, shot.name + VideoClipFile.Extension);
            using (var file = File.Create(path)) VideoClipFile.Write(file, Width, Height, 60f / FrameStep, _frames);
            Log.Info($"Tutorial clip '{shot.name}': {_frames.Count} frames written to '{path}'.");
            App.Quit();
        }

        /// <summary>
        /// The cap is a global setting, so the value saved in Start is put back for whatever runs
        /// next.
        /// </summary>
        protected override void OnDestroy() => Time.maximumDeltaTime = _maximumDeltaTimeBefore;
    }
}
