using System.Numerics;
using Brenvik.Content.UI;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Color = Engine.Mathematics.Color;

namespace Brenvik.Content.Scenes;

/// <summary>
/// A development scene for the window modes: it takes the window through each of the four modes the settings
/// screen offers and back, holding each for a moment, from the size the window opened at. Each step is logged
/// ("Window mode tour: ..."), and the window logs its size and state as the window system reports them, so a
/// run's log shows what every mode really did to the window.
/// </summary>
public static class WindowModeTour
{
    public const string Name = "Window Mode Tour";

    /// <summary>Frames each mode is held before the next.</summary>
    public const int FramesPerStep = 20;

    /// <summary>The modes in the order the tour takes them: each from a window, then from one full-screen mode to another.</summary>
    public static readonly FullScreenMode[] Steps =
    {
        FullScreenMode.ExclusiveFullScreen, FullScreenMode.Windowed,
        FullScreenMode.FullScreenWindow, FullScreenMode.Windowed,
        FullScreenMode.MaximizedWindow, FullScreenMode.Windowed,
        FullScreenMode.FullScreenWindow, FullScreenMode.ExclusiveFullScreen, FullScreenMode.MaximizedWindow, FullScreenMode.Windowed,
    };

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().backgroundColor = new Color(0.2f, 0.24f, 0.3f);
        var canvas = InterfaceContent.CreateCanvas("Tour Canvas", 10);
        var caption = UIBuilder.Text("Caption", canvas.transform, "", 48f, new Vector2(900f, 80f), new Vector2(0f, -80f),
            TextAlignment.Center, Color.white, new Vector2(0.5f, 1f));
        new SceneObject("Tour").AddComponent<WindowModeTourSteps>().caption = caption;
    }
}

/// <summary>Steps the window through <see cref="WindowModeTour.Steps"/>, keeping the size it opened at.</summary>
public sealed class WindowModeTourSteps : Component
{
    public Text? caption;
    private int _frame, _step = -1, _width, _height;

    protected override void Update()
    {
        if (_frame++ == 0)
        {
            _width = Screen.currentResolution.width;
            _height = Screen.currentResolution.height;
        }
        int step = _frame / WindowModeTour.FramesPerStep;
        if (step == _step || step >= WindowModeTour.Steps.Length) return;
        _step = step;
        var mode = WindowModeTour.Steps[step];
        var monitor = Screen.monitor;
        Log.Info($"Window mode tour: {mode} at {_width}x{_height} on a {monitor.width}x{monitor.height} monitor.");
        Screen.SetResolution(_width, _height, mode);
        if (caption != null) caption.text = mode.ToString();
    }
}
