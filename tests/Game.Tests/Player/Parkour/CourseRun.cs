using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Events;
using Brenvik.Content.Scenes;
using Brenvik.Core.Global;
using Brenvik.Player;
using Engine.Core;

namespace Game.Tests.Player.Parkour;

/// <summary>
/// The city with the player put on a piece of the parkour course, driven at 60 Hz by scripted input: the held
/// stick and buttons stay as set, the one-frame requests go with a single frame. Records the states the player
/// went through and the tutorial values raised.
/// </summary>
internal sealed class CourseRun : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly BVKCharacterController Player;
    /// <summary>The stick and the held buttons, pushed every frame.</summary>
    public PlayerInputPayload Held;
    public readonly List<string> States = new();
    public readonly List<int> Tutorial = new();
    public int Frames { get; private set; }

    private readonly Action<string> _onState;
    private readonly Action<int> _onTutorial;

    /// <summary>Loads the city and stands the player at course coordinates, facing <paramref name="yawDegrees"/> (0 is +z).</summary>
    public CourseRun(Vector3 coursePosition, float yawDegrees = 0f)
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(GameContent.FirstScene);
        Player = SceneObject.FindObjectOfType<BVKCharacterController>()
            ?? throw new InvalidOperationException("the city has no player");
        // The test is the only input source: the router keeps its camera but no longer pushes to the character.
        Player.Player.PlayerCharacter = null;
        _onState = name => States.Add(name);
        _onTutorial = value => Tutorial.Add(value);
        Player.StateMachine.OnStateChange += _onState;
        GameChannels.TutorialProgress.OnEventRaised += _onTutorial;
        Tick(2);
        Place(coursePosition, yawDegrees);
        Tick(20);
    }

    public static Vector3 Course(float x, float y, float z) => CityScene.CourseOrigin + new Vector3(x, y, z);

    public string State => Player.StateMachine.CurrentState!.m_stateName;

    /// <summary>Course coordinates of the player's feet.</summary>
    public Vector3 Position => Player.Motor.transform.position - CityScene.CourseOrigin;

    public void Place(Vector3 coursePosition, float yawDegrees)
    {
        var rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        Player.Teleport(Course(coursePosition.X, coursePosition.Y, coursePosition.Z), rotation);
        Player.CameraController?.SetOrientation(new Vector2(10f, yawDegrees));
    }

    /// <summary>Stick forward with sprint and focus held: the parkour run.</summary>
    public void HoldParkourRun()
    {
        Held.MovementInputDirection = new Vector2(0f, 1f);
        Held.SprintBeingHeld = true;
        Held.FocusBeingHeld = true;
    }

    /// <summary>One frame: the held input plus this frame's requests.</summary>
    public void Tick(Func<PlayerInputPayload, PlayerInputPayload>? requests = null)
    {
        var input = Held;
        if (requests != null) input = requests(input);
        Player.RecieveInput(input);
        FrameLoop.Tick(Frame);
        Frames++;
    }

    public void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) Tick();
    }

    public void Wait(float seconds) => Tick((int)MathF.Round(seconds / Frame));

    /// <summary>Runs frames until <paramref name="done"/> holds; false when <paramref name="seconds"/> pass first.</summary>
    public bool RunUntil(Func<bool> done, float seconds, Func<PlayerInputPayload, PlayerInputPayload>? requests = null)
    {
        int limit = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < limit; i++)
        {
            if (done()) return true;
            Tick(requests);
        }
        return done();
    }

    public bool RunUntilState(string state, float seconds, Func<PlayerInputPayload, PlayerInputPayload>? requests = null)
        => RunUntil(() => State == state, seconds, requests);

    /// <summary>What went on, for a failing assertion.</summary>
    public string Story => $"frame {Frames}, at {Position}, in {State}; states: {string.Join(" > ", States)}; tutorial: {string.Join(",", Tutorial)}";

    public void Dispose()
    {
        Player.StateMachine.OnStateChange -= _onState;
        GameChannels.TutorialProgress.OnEventRaised -= _onTutorial;
    }
}
