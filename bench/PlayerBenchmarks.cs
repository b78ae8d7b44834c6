/*
 * Drives the player through the city by scripted input and measures the frames, headless or in a
 * window. PlayerRun.Start loads the scene and holds the keys down, Turn moves the mouse before
 * each tick, and together they bend the sprint into a circle. Report reads the player's final
 * state, so it has to come before Stop releases the keys and before the engine is reset.
 */
using System.Numerics;
using Brenvik.Content;
using Brenvik.Player;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;

namespace Bench;

/// <summary>
/// The city with the player sprinting in wide circles (sprint and forward held, the mouse turning the camera):
/// controller, states, motor, animator, skinning, face and camera rig every frame.
/// </summary>
internal static class PlayerRun
{
    /// <summary>
    /// Expects the game content to be registered and a player in the scene. The keys stay pressed
    /// after it returns, until Stop.
    /// </summary>
    public static void Start()
    {
        SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
        var player = SceneObject.FindObjectOfType<BVKCharacterController>()!;
        // open asphalt south of the blocks, clear of buildings for a 15 m circle
        player.Teleport(new Vector3(0f, 0.2f, -150f), Quaternion.Identity);
        ScriptedInput.Press(Key.W);
        ScriptedInput.Press(Key.LeftShift);
    }

    public static void Stop()
    {
        ScriptedInput.Release(Key.W);
        ScriptedInput.Release(Key.LeftShift);
    }

    /// <summary>
    /// Prints evidence that the player was really sprinting and turning while measured. Speed is
    /// horizontal only, since the vertical part of the velocity is left out.
    /// </summary>
    public static void Report(TextWriter output)
    {
        var player = SceneObject.FindObjectOfType<BVKCharacterController>()!;
        var v = player.Motor.BaseVelocity;
        output.WriteLine(FormattableString.Invariant($"  the player ends {player.CurrentState.m_stateName} at {new Vector2(v.X, v.Z).Length():0.0} m/s, {Vector3.Distance(player.Motor.transform.position, new Vector3(0f, 0f, -150f)):0.0} m from where it started, camera yaw {player.CameraController!.GetOrientation().Y:0}"));
    }

    /// <summary>
    /// The mouse moves 8 units per frame, not per second, so the turning rate in a window follows
    /// the frame rate: 480 units a second at 60 frames, 240 at 30.
    /// </summary>
    public static readonly Action Turn = static () => ScriptedInput.MoveMouse(new Vector2(8f, 0f));
}

public sealed class PlayerRunHeadlessBenchmark : IBenchmark
{
    public string Name => "city-player";
    public bool NeedsWindow => false;

    public void Run(TextWriter output)
    {
        Log.EchoToConsole = false;
        FrameLoop.ResetAll();
        GameContent.Register();
        PlayerRun.Start();
        FrameMeasure.Run(output, "city with the player running, headless", 300, 1200, static () =>
        {
            PlayerRun.Turn();
            // A fixed step gives each headless run the same simulated time, whatever the machine's
            // speed; the windowed run passes the real frame time instead.
            FrameLoop.Tick(1f / 60f);
        });
        PlayerRun.Report(output);
        PlayerRun.Stop();
        FrameLoop.ResetAll();
    }
}

public sealed class PlayerRunWindowBenchmark : IBenchmark
{
    public string Name => "city-player-window";
    public bool NeedsWindow => true;

    public void Run(TextWriter output) => WindowBench.Run(output, Name, backend =>
    {
        // Start is inside the try, so the keys are released even if loading or measuring throws.
        try
        {
            PlayerRun.Start();
            FrameMeasure.Run(output, "city with the player running, window 1280x720", 600, 300, () =>
            {
                backend.BeginFrame();
                PlayerRun.Turn();
                FrameLoop.Tick(backend.FrameTime);
                backend.EndFrame();
            });
            PlayerRun.Report(output);
        }
        finally
        {
            PlayerRun.Stop();
        }
    });
}
