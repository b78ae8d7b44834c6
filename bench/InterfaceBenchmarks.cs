using System.Numerics;
using Brenvik.Content;
using Brenvik.Content.Scenes;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Bench;

/// <summary>
/// The controls menu (21 rows, 40 rebinding cells, about 250 graphics) with the pointer sweeping over the rows:
/// canvas update, pointer tests and hover events per frame; and the same scene drawn in a window.
/// </summary>
public sealed class InterfaceHeadlessBenchmark : IBenchmark
{
    public string Name => "interface";
    public bool NeedsWindow => false;

    internal static void Sweep(int frame)
    {
        // Back and forth across the keyboard column, row by row.
        float t = frame % 240 / 240f;
        ScriptedInput.SetMousePosition(new Vector2(540 + 260 * t, 150 + 450 * t));
    }

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        App.SetScreenSize(1280, 720);
        GameContent.Register();
        SceneManager.LoadSceneNow(ControlsScene.Name);
        int f = 0;
        FrameMeasure.Run(output, "controls menu, headless", 300, 1200, () => { Sweep(f++); FrameLoop.Tick(1f / 60f); });
        FrameLoop.ResetAll();
    }
}

public sealed class InterfaceWindowBenchmark : IBenchmark
{
    public string Name => "interface-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        SceneManager.LoadSceneNow(ControlsScene.Name);
        int f = 0;
        FrameMeasure.Run(output, "controls menu, window 1280x720", 150, 300, () =>
        {
            InterfaceHeadlessBenchmark.Sweep(f++);
            WindowBench.Frame(backend);
        });
    });
}
