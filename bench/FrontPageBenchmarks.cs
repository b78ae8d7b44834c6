using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Input;

namespace Bench;

/// <summary>
/// The front page updated headless, first with the pointer at rest on a card (a steady frame: canvas update,
/// pointer tests and the backdrop's parallax), then sweeping along the cards (each lifts, zooms and fades its
/// description in as it is entered and settles as it is left); and the front page drawn in a window.
/// </summary>
public sealed class FrontPageHeadlessBenchmark : IBenchmark
{
    public string Name => "front-page";
    public bool NeedsWindow => false;

    internal static void Sweep(int frame)
    {
        // Left to right across the five cards and back, at the cards' height.
        float t = frame % 300 / 300f;
        float x = t < 0.5f ? t * 2f : 2f - t * 2f;
        ScriptedInput.SetMousePosition(new Vector2(90 + 1100 * x, 330));
    }

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        // A steady frame: the pointer rests on a card, so nothing starts; then the pointer sweeping the cards,
        // where every card entered and left starts its tweens.
        ScriptedInput.SetMousePosition(new Vector2(676, 330));
        FrameMeasure.Run(output, "front page, headless, pointer at rest", 300, 1200, () => FrameLoop.Tick(1f / 60f));
        int f = 0;
        FrameMeasure.Run(output, "front page, headless, pointer sweeping the cards", 300, 1200, () => { Sweep(f++); FrameLoop.Tick(1f / 60f); });
        FrameLoop.ResetAll();
    }
}

public sealed class FrontPageWindowBenchmark : IBenchmark
{
    public string Name => "front-page-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(FrontPageScene.Name);
        ScriptedInput.SetMousePosition(new Vector2(676, 330));
        FrameMeasure.Run(output, "front page, window 1280x720, pointer at rest", 150, 300, () => WindowBench.Frame(backend));
    });
}
