using System.Diagnostics;
using System.Numerics;
using Brenvik.Content.Input;
using Brenvik.Core.Global;
using Engine.Core;
using Engine.Input;

namespace Bench;

/// <summary>
/// The input phase with the shared map's on-foot actions and the router: a steady frame of held keys, a turning
/// mouse and a gamepad stick, per frame, beside the 16.7 ms budget; bytes allocated per frame after warm-up.
/// </summary>
public sealed class InputBenchmark : IBenchmark
{
    public string Name => "input";
    public bool NeedsWindow => false;

    private sealed class Sink : IRecieveInput
    {
        public int Pushes;
        public void RecieveInput(PlayerInputPayload PlayerInput) => Pushes++;
    }

    public void Run(TextWriter output)
    {
        FrameLoop.ResetAll();
        var router = PlayerInputRig.Create();
        var sink = new Sink();
        router.PlayerCharacter = sink;
        router.PlayerCamera = sink;
        var pad = ScriptedInput.AddGamepad("Bench Controller");
        ScriptedInput.Press(Key.W);
        ScriptedInput.Press(Key.LeftShift);
        ScriptedInput.SetStick(pad, GamepadStick.Left, new Vector2(0.3f, 0.9f));

        int frame = 0;
        void Frame()
        {
            // A mouse that keeps turning and a stick that keeps moving: every frame has events and action changes.
            ScriptedInput.MoveMouse(new Vector2(2 + (frame & 3), 1));
            ScriptedInput.SetStick(pad, GamepadStick.Right, new Vector2(MathF.Sin(frame * 0.1f), 0.5f));
            FrameLoop.Tick(1f / 60f);
            frame++;
        }

        var warm = Stopwatch.StartNew();
        while (warm.Elapsed.TotalSeconds < 0.5) Frame();
        const int frames = 1000;
        double best = double.MaxValue;
        long bytes = 0;
        for (int r = 0; r < 5; r++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < frames; i++) Frame();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds / frames);
            bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / frames;
        }
        output.WriteLine(FormattableString.Invariant(
            $"  input frame (33 actions, router, moving mouse and sticks): {best * 1000:0.0} us ({best / 16.7 * 100:0.00}% of a 16.7 ms frame), {bytes} B allocated per frame, {sink.Pushes} pushes"));
        FrameLoop.ResetAll();
    }
}
