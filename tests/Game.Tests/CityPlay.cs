using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.Core.Global;
using Brenvik.Core.Global.Input;
using Brenvik.CustomizationSystem;
using Brenvik.GameCamera;
using Brenvik.OnScreenControls.TouchInput;
using Brenvik.Player;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;

namespace Game.Tests;

/// <summary>
/// The play harness: the real city scene with the player in it, stepped at 60 Hz through the real frame loop.
/// <para>Two ways to drive it. Scripted devices (<see cref="ScriptedInput"/>: keys, mouse, pads, fingers) reach
/// the player through the game's own input router, as a player's hands would. Or, after
/// <see cref="ScriptPayload"/> (as <see cref="OnCourse"/> does), the test is the player's only input: the
/// payload in <see cref="Held"/> is pushed every frame as set, and a tick's <c>requests</c> go with that one frame.</para>
/// <para>Everything of the player is reached through <see cref="Player"/>; the harness records the states it passed
/// through and the tutorial values raised, and <see cref="Story"/> tells them for a failing assertion.</para>
/// </summary>
internal sealed class CityPlay : IDisposable
{
    public const float Frame = FrameTest.Frame;

    private readonly BVKCharacterController? _player;
    private readonly Action<string>? _onState;
    private readonly Action<int>? _onTutorial;
    private bool _payloadScripted;

    /// <summary>The stick and the held buttons, pushed every frame once <see cref="ScriptPayload"/> is on.</summary>
    public PlayerInputPayload Held;
    public readonly List<string> States = new();
    public readonly List<int> Tutorial = new();
    /// <summary>Frames stepped through the harness.</summary>
    public int Frames { get; private set; }

    /// <summary>The game's input router: devices in, payloads out to the character and the camera.</summary>
    public readonly Brenvik.Core.Global.Player Router;
    private readonly MobileInputManager? _touch;
    private readonly PushRecorder? _characterPushes, _cameraPushes;

    /// <summary>Loads the city and lets it settle for <paramref name="settleFrames"/> frames, driven by scripted devices.</summary>
    public CityPlay(int settleFrames = 5)
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(CityScene.Name);
        _player = SceneObject.FindObjectOfType<BVKCharacterController>()
            ?? throw new InvalidOperationException("the city has no player");
        Router = _player.Player;
        _onState = States.Add;
        _onTutorial = Tutorial.Add;
        _player.StateMachine.OnStateChange += _onState;
        GameChannels.TutorialProgress.OnEventRaised += _onTutorial;
        Tick(settleFrames);
    }

    private CityPlay(PushRecorder character, PushRecorder camera)
    {
        var touchObject = new SceneObject("Touch Input");
        var toggle = touchObject.AddComponent<TouchControlToggle>();
        _touch = touchObject.AddComponent<MobileInputManager>();
        _touch.TrickToggle = toggle;
        Router = new SceneObject("Input Router").AddComponent<Brenvik.Core.Global.Player>();
        Router.PlayerCharacter = _characterPushes = character;
        Router.PlayerCamera = _cameraPushes = camera;
    }

    /// <summary>
    /// No city and no player: the input router alone, with a touch input manager and its trick toggle, pushing to two
    /// recorders. For what the router makes of the devices, at a fraction of the city's load.
    /// </summary>
    public static CityPlay RouterAlone() => new(new PushRecorder(), new PushRecorder());

    /// <summary>Loads the city and stands the player at course coordinates, facing <paramref name="yawDegrees"/> (0 is +z), driven by payload.</summary>
    public static CityPlay OnCourse(Vector3 coursePosition, float yawDegrees = 0f)
    {
        var play = new CityPlay(settleFrames: 0);
        play.ScriptPayload();
        play.Tick(2);
        play.PlaceOnCourse(coursePosition, yawDegrees);
        play.Tick(20);
        return play;
    }

    /// <summary>The one door to the player: its motor, states, camera, animator and components hang off it.</summary>
    public BVKCharacterController Player => _player ?? throw new InvalidOperationException("this play runs the router alone, without the city");
    /// <summary>The touch controls the router hears: the city's own, or the bare pair of <see cref="RouterAlone"/>.</summary>
    public MobileInputManager Touch => _touch ?? MobileInputManager.Instance ?? throw new InvalidOperationException("no touch controls");
    /// <summary>Only in <see cref="RouterAlone"/>: what the router pushed to the character.</summary>
    public PushRecorder CharacterPushes => _characterPushes ?? throw new InvalidOperationException("the city's router pushes to the player, not to a recorder");
    /// <summary>Only in <see cref="RouterAlone"/>: what the router pushed to the camera.</summary>
    public PushRecorder CameraPushes => _cameraPushes ?? throw new InvalidOperationException("the city's router pushes to the camera, not to a recorder");
    public CameraController Camera => Player.CameraController!;
    public Transform MainCamera => Engine.Rendering.Camera.main!.transform;
    public string State => Player.StateMachine.CurrentState!.m_stateName;
    /// <summary>The player's feet in the world.</summary>
    public Vector3 Position => Player.Motor.transform.position;
    /// <summary>The player's feet in course coordinates.</summary>
    public Vector3 CoursePosition => Position - CityScene.CourseOrigin;

    public static Vector3 Course(float x, float y, float z) => CityScene.CourseOrigin + new Vector3(x, y, z);

    /// <summary>From now on the test is the character's only input: the router keeps its camera but no longer pushes to the character.</summary>
    public void ScriptPayload()
    {
        Router.PlayerCharacter = null;
        _payloadScripted = true;
    }

    /// <summary>Places the player (and snaps the camera level behind it) facing <paramref name="forward"/>, then lets it settle back into idle.</summary>
    public void PlaceAt(Vector3 position, Vector3 forward)
    {
        var rot = QuaternionMath.LookRotation(forward, Vector3.UnitY);
        Player.Teleport(position + new Vector3(0f, 0.05f, 0f), rot);
        Camera.SetOrientation(new Vector2(0f, rot.eulerAngles.Y));
        Tick(30);
    }

    /// <summary>Puts the player at course coordinates facing <paramref name="yawDegrees"/>, the camera behind looking slightly down; no frame passes.</summary>
    public void PlaceOnCourse(Vector3 coursePosition, float yawDegrees)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Player.Teleport(Course(coursePosition.X, coursePosition.Y, coursePosition.Z), rotation);
        Player.CameraController?.SetOrientation(new Vector2(10f, yawDegrees));
    }

    /// <summary>
    /// Steps until the player's saved look is on: the city puts it on in the background over its first frames and
    /// ends with a customization session's end, which would close a booth interaction begun before it.
    /// </summary>
    public void WaitForSavedLook()
    {
        var look = SceneObject.FindObjectOfType<CustomizationManager>();
        if (look == null) return;
        TickUntilBackgroundWork(() => !look.isInitializing && !look.IsBaking, 600, "the saved look to be put on");
    }

    /// <summary>Stick forward with sprint and focus held: the parkour run.</summary>
    public void HoldParkourRun()
    {
        Held.MovementInputDirection = new Vector2(0f, 1f);
        Held.SprintBeingHeld = true;
        Held.FocusBeingHeld = true;
    }

    /// <summary>One frame; with a scripted payload, the held input plus this frame's <paramref name="requests"/>.</summary>
    public void Tick(Func<PlayerInputPayload, PlayerInputPayload>? requests = null)
    {
        if (_payloadScripted)
        {
            var input = Held;
            if (requests != null) input = requests(input);
            Player.RecieveInput(input);
        }
        FrameLoop.Tick(Frame);
        Frames++;
    }

    public void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) Tick();
    }

    public void Wait(float seconds) => Tick(FrameTest.FramesIn(seconds));

    /// <summary>Steps until <paramref name="done"/> holds and returns the frames it took; fails with <paramref name="waitingFor"/> and the <see cref="Story"/> when <paramref name="maxFrames"/> pass first.</summary>
    public int TickUntil(Func<bool> done, int maxFrames, string waitingFor, Func<PlayerInputPayload, PlayerInputPayload>? requests = null)
        => FrameTest.TickUntil(done, maxFrames, waitingFor, () => Tick(requests), () => Story);

    /// <summary>
    /// Steps until <paramref name="done"/> holds when what it waits for is background work (a look's loads and bake,
    /// a save): at least <paramref name="minFrames"/> frames, and beyond them up to 60 s of wall time, for a busy
    /// machine slows the workers, not the frames. Fails as <see cref="TickUntil"/> does.
    /// </summary>
    public int TickUntilBackgroundWork(Func<bool> done, int minFrames, string waitingFor)
        => FrameTest.TickUntilBackgroundWork(done, minFrames, waitingFor, () => Tick(), () => Story);

    /// <summary>Steps until the player is in <paramref name="state"/>; fails as <see cref="TickUntil"/> does.</summary>
    public int TickUntilState(string state, int maxFrames, string waitingFor, Func<PlayerInputPayload, PlayerInputPayload>? requests = null)
        => TickUntil(() => State == state, maxFrames, waitingFor, requests);

    /// <summary>
    /// Sends the city's people away (a test's own stand up after), and with <paramref name="noneCome"/> stops the
    /// spawners too, so nobody walks in later; a frame is stepped for those sent away to be gone.
    /// </summary>
    public void SendPeopleAway(bool noneCome = false)
    {
        if (noneCome)
        {
            var spawners = new List<Brenvik.NPCs.Components.NPCManager>();
            SceneObject.FindObjectsOfType(spawners);
            foreach (var spawner in spawners) spawner.enabled = false;
        }
        var people = new List<Brenvik.Core.Shared.INPC>();
        SceneObject.FindObjectsOfType(people);
        foreach (var person in people)
            if (person is Component c) EngineObject.Destroy(c.gameObject);
        if (people.Count > 0) Tick();
    }

    /// <summary>What went on, for a failing assertion.</summary>
    public string Story => _player == null
        ? $"frame {Frames}, router input {Router.Input.MovementInputDirection}"
        : $"frame {Frames}, at {Position} (course {CoursePosition}), in {State}; states: {string.Join(" > ", States)}; tutorial: {string.Join(",", Tutorial)}";

    public void Dispose()
    {
        if (_player != null) _player.StateMachine.OnStateChange -= _onState;
        if (_onTutorial != null) GameChannels.TutorialProgress.OnEventRaised -= _onTutorial;
    }
}

/// <summary>Records every snapshot pushed to it, with the frame it came in.</summary>
internal sealed class PushRecorder : IRecieveInput
{
    public readonly List<(int frame, PlayerInputPayload payload)> Pushes = new();
    public PlayerInputPayload Last;

    public void RecieveInput(PlayerInputPayload PlayerInput)
    {
        Pushes.Add((Time.frameCount, PlayerInput));
        Last = PlayerInput;
    }

    public IEnumerable<PlayerInputPayload> InFrame(int frame)
    {
        foreach (var (f, p) in Pushes) if (f == frame) yield return p;
    }
}
