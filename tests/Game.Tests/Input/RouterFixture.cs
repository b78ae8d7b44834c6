/*
 * Gives the router tests their receivers and their frame clock. Input scripted by a test takes
 * effect during Tick; the router then pushes snapshots to the Character and Camera recorders,
 * which tests read either as the last one or frame by frame.
 */
using Brenvik.Core.Global;
using Brenvik.Core.Global.Input;
using Brenvik.OnScreenControls.TouchInput;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.Input;

/// <summary>Records every snapshot pushed to it, with the frame it came in.</summary>
internal sealed class PushRecorder : IRecieveInput
{
    public readonly List<(int frame, PlayerInputPayload payload)> Pushes = new();
    public PlayerInputPayload Last;

    public void RecieveInput(PlayerInputPayload PlayerInput)
    {
        // Time.frameCount is the frame being run, so pushes made within one tick share a number
        // and keep their order.
        Pushes.Add((Time.frameCount, PlayerInput));
        Last = PlayerInput;
    }

    public IEnumerable<PlayerInputPayload> InFrame(int frame)
    {
        // Reads the live list lazily: finish the enumeration before ticking again, since a push in
        // the middle of it makes it throw.
        foreach (var (f, p) in Pushes) if (f == frame) yield return p;
    }
}

/// <summary>A router with a touch input manager and trick toggle, and two recording receivers, driven at 60 Hz.</summary>
internal sealed class RouterFixture
{
    public const float Frame = 1f / 60f;
    public readonly PushRecorder Character = new();
    public readonly PushRecorder Camera = new();
    public readonly Brenvik.Core.Global.Player Router;
    public readonly MobileInputManager Touch;
    public readonly TouchControlToggle TrickToggle;

    public RouterFixture()
    {
        var touchObject = new SceneObject("Touch Input");
        TrickToggle = touchObject.AddComponent<TouchControlToggle>();
        Touch = touchObject.AddComponent<MobileInputManager>();
        Touch.TrickToggle = TrickToggle;
        var routerObject = new SceneObject("Input Router");
        Router = routerObject.AddComponent<Brenvik.Core.Global.Player>();
        Router.PlayerCharacter = Character;
        Router.PlayerCamera = Camera;
    }

    public static void Tick(int frames = 1)
    {
        for (int i = 0; i < frames; i++) FrameLoop.Tick(Frame);
    }

    /// <summary>Seconds of frames at 60 Hz.</summary>
    public static void Wait(float seconds) => Tick((int)MathF.Round(seconds * 60f));
}
