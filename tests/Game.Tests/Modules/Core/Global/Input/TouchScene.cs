using System.Numerics;
using Brenvik.Content.UI;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;
using Engine.UI;

namespace Game.Tests.Modules.Core.Global.Input;

/// <summary>
/// The shipped on-screen controls on a 1280x720 screen with an event system, and a stand-in for the input router
/// that ticks the touch manager each frame and records what it reports.
/// </summary>
internal sealed class TouchScene
{
    public readonly MobileInputManager Manager;
    public readonly List<Vector2> Deltas = new();
    public readonly List<(Vector2 dir, float dist)> Moves = new();
    public readonly List<string> Schemes = new();

    /// <summary>A point on the right half clear of every button: fingers here turn the camera.</summary>
    public static readonly Vector2 FreeRight = new(800, 650);
    /// <summary>A point on the left half: fingers here take the stick.</summary>
    public static readonly Vector2 Left = new(300, 300);

    private sealed class RouterStandIn : Component
    {
        public TouchScene? Scene;
        public readonly Queue<Action> Calls = new();

        protected override void Update()
        {
            while (Calls.Count > 0) Calls.Dequeue()();
            MobileInputManager.Instance?.Tick();
        }
    }

    private readonly RouterStandIn _router;

    /// <summary>Runs a call from the router's next update, inside the frame, as the router itself would.</summary>
    public void FromRouter(Action call)
    {
        _router.Calls.Enqueue(call);
        FrameTest.Tick();
    }

    public TouchScene(bool eventSystem = true)
    {
        App.SetScreenSize(1280, 720);
        InterfaceContent.Register();
        if (eventSystem) InterfaceContent.CreateEventSystem();
        Manager = OnScreenControlsContent.Build();
        _router = new SceneObject("Router").AddComponent<RouterStandIn>();
        _router.Scene = this;
        Manager.OnTouchDelta += d => Deltas.Add(d);
        Manager.OnJoystickMove += (d, f) => Moves.Add((d, f));
        MobileInputManager.OnMobileControlSchemeChanged += s => Schemes.Add(s);
        FrameTest.Tick(2);
    }

    public void Down(int id, Vector2 p) { ScriptedInput.TouchDown(id, p); FrameTest.Tick(); }
    public void Move(int id, Vector2 p) { ScriptedInput.TouchMove(id, p); FrameTest.Tick(); }
    public void Up(int id) { ScriptedInput.TouchUp(id); FrameTest.Tick(); }

    /// <summary>Half the stick background's size vector on screen, in pixels: the unit of the raw distance.</summary>
    public float StickUnit
    {
        get
        {
            var r = Manager.MovementJoystick!.background!.GetScreenRect();
            return new Vector2(r.width * 0.5f, r.height * 0.5f).Length();
        }
    }
}
