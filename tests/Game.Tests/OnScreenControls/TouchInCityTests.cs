/*
 * Loads the first scene and plays fingers on the screen through scripted touches, then reads the
 * resulting input from the player's router. One finger pushes the movement stick, first part way
 * and then fully, while a second drags on the right to look. Frames must run after each touch
 * event before the payload is read, since the input is handled in the frame loop.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Core.Global.Input;
using Engine.Core;
using Engine.Input;

namespace Game.Tests.OnScreenControls;

/// <summary>The city scene with its real router: fingers on the on-screen controls reach the input payload.</summary>
[Collection(GameCollection.Name)]
public sealed class TouchInCityTests : IDisposable
{
    /// <summary>
    /// The Guid gives each run its own folder, so saved data from another run cannot leak in.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brenvik-touchcity-" + Guid.NewGuid().ToString("N"));
    private readonly string _previous = App.dataFolder;

    public TouchInCityTests()
    {
        FrameLoop.ResetAll();
        Directory.CreateDirectory(_dir);
        App.dataFolder = _dir;
        // Touch positions below are in pixels, so the screen size has to be fixed before the scene
        // loads.
        App.SetScreenSize(1280, 720);
    }

    public void Dispose()
    {
        // The loop is reset while the temporary folder is still the data folder; only then is the
        // old path restored and the folder deleted.
        FrameLoop.ResetAll();
        App.dataFolder = _previous;
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static void Frames(int n = 1) { for (int i = 0; i < n; i++) FrameLoop.Tick(1f / 60f); }

    [Fact]
    public void LeftFingerMovesAndSprints_RightFingerLooks_LiftStopsTheCharacter()
    {
        GameContent.Register();
        SceneManager.LoadSceneNow(GameContent.FirstScene);
        Frames(5);
        var router = SceneObject.FindObjectOfType<Brenvik.Core.Global.Player>()!;
        var stick = MobileInputManager.Instance!;
        // Half the stick's width times the square root of two, used as the unit of finger travel:
        // 0.5 of it walks, 1.0 of it sprints.
        float unit = stick.MovementJoystick!.background!.GetScreenRect().width * 0.5f * MathF.Sqrt(2f);

        var start = new Vector2(250, 250);
        ScriptedInput.TouchDown(1, start);
        Frames(2);
        ScriptedInput.TouchMove(1, start + new Vector2(0, 0.5f * unit));
        Frames(2);
        Assert.True(router.Input.MovementInputDirection.Y > 0.5f, $"walking forward: {router.Input.MovementInputDirection}");
        Assert.False(router.Input.SprintBeingHeld);
        ScriptedInput.TouchMove(1, start + new Vector2(0, 1.0f * unit));
        Frames(2);
        Assert.True(router.Input.SprintBeingHeld);

        // x = 800 is right of the centre at 640, and the finger has its own id, so the stick's
        // finger stays down meanwhile.
        var look = new Vector2(800, 650);
        ScriptedInput.TouchDown(2, look);
        Frames(2);
        ScriptedInput.TouchMove(2, look + new Vector2(40, 0));
        Frames();
        Assert.True(router.Input.LookInputDirection.X > 0f, $"looking right: {router.Input.LookInputDirection}");

        ScriptedInput.TouchUp(2);
        ScriptedInput.TouchUp(1);
        Frames(3);
        Assert.Equal(Vector2.Zero, router.Input.MovementInputDirection);
    }
}
