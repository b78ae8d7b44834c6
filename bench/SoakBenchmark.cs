/*
 * Drives the city scene with seeded random keys and mouse movement until a wall-clock limit, then
 * prints what went wrong on the way. Run first switches to a temporary data folder, loads the
 * scene, lets it settle and takes a memory baseline. Each pass of its loop then changes the input,
 * ticks one frame and checks the player's position, sending the player back to the start when it
 * is unusable. A log handler local to Run counts errors alongside the loop, and the finally block
 * undoes the handler and the folder even when the run fails.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Brenvik.Content;
using Brenvik.Player;
using Engine.Core;
using Engine.Input;
using Engine.Mathematics;

namespace Bench;

/// <summary>
/// A long run of random input in the city, headless at 60 Hz: every second or two a new random set of keys is held
/// (move, sprint, walk, jump, crouch, dodge, bail, marker, interact, trick buttons), the mouse turns at a random
/// rate, and now and then a key is tapped. It reports what a player would suffer from over a long session:
/// errors and exceptions logged, positions that stopped being finite, falls out of the world, and memory at the
/// start and the end. Not a timing benchmark; run by name only.
/// BENCH_SOAK_MINUTES sets how long it runs (wall clock, default 1); BENCH_SOAK_SEED the input's seed (default 1).
/// </summary>
public sealed class SoakBenchmark : IBenchmark
{
    public string Name => "soak";
    public bool NeedsWindow => false;
    /// <summary>Left out of a run of all benchmarks: it takes minutes.</summary>
    public bool OnlyByName => true;

    /// <summary>
    /// Order matters: Run gives the first five entries (index below 5) a 45% chance of being held
    /// and the rest 12%, so a key inserted near the front shifts that boundary.
    /// </summary>
    private static readonly Key[] Keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.LeftShift, Key.LeftAlt, Key.Space, Key.C, Key.LeftCtrl, Key.Q, Key.T, Key.F,
    };

    public void Run(TextWriter output)
    {
        double minutes = ReadNumber("BENCH_SOAK_MINUTES", 1);
        // The cast drops any fraction, so 2.7 gives seed 2.
        int seed = (int)ReadNumber("BENCH_SOAK_SEED", 1);
        string folder = Path.Combine(Path.GetTempPath(), "brenvik-soak-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Stays null until the old folder has been read, which tells the finally block whether
        // there is anything to restore.
        string? oldFolder = null;
        int errors = 0, exceptions = 0;
        var firstErrors = new List<string>();
        // Counts only Error entries; exceptions is a subset of errors, picked by the word in the
        // text. The first line of up to five messages is kept, so a repeating error cannot grow
        // the list over a long run.
        void OnLogged(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            errors++;
            if (message.Contains("Exception", StringComparison.Ordinal)) exceptions++;
            if (firstErrors.Count < 5) firstErrors.Add(message.Split('\n')[0]);
        }

        try
        {
            oldFolder = App.dataFolder;
            App.dataFolder = folder; // saves and settings of the run stay in a folder of its own
            Log.EchoToConsole = false;
            FrameLoop.ResetAll();
            GameContent.Register();
            Engine.Mathematics.Random.InitState(seed);
            SceneManager.LoadSceneNow(Brenvik.Content.Scenes.CityScene.Name);
            var player = SceneObject.FindObjectOfType<BVKCharacterController>()
                ?? throw new InvalidOperationException("the city has no player");
            Vector3 start = player.Motor.transform.position;
            // Subscribed after loading, so errors logged while the scene loads are not counted,
            // but those of the settling frames below are.
            Log.Logged += OnLogged;

            for (int i = 0; i < 120; i++) FrameLoop.Tick(1f / 60f);
            // The first collection queues unreachable objects that have finalizers, and the second
            // frees them once those have run. The same sequence is repeated at the end, so both
            // figures compare live memory.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long managedStart = GC.GetTotalMemory(true);
            long workingStart = Environment.WorkingSet;
            int objectsStart = Lifecycle.ObjectCount;

            // The draws depend only on earlier draws, not on the game, so a seed gives the same
            // input sequence each time; the wall clock decides how far into it a run gets.
            var rng = new RandomSequence(seed);
            var held = new bool[Keys.Length];
            var transforms = new List<Component>();
            long frames = 0;
            int nonFinitePlayer = 0, nonFiniteObjects = 0, outOfWorld = 0, exceptionsThrown = 0;
            int nextChange = 0, mouseButtons = 0;
            Vector2 turn = Vector2.Zero;
            var states = new Dictionary<string, int>(StringComparer.Ordinal);
            string? lastState = null;
            double travelled = 0;
            Vector3 last = start;
            var clock = Stopwatch.StartNew();
            var limit = TimeSpan.FromMinutes(minutes);
            var nextReport = TimeSpan.FromMinutes(5);
            while (clock.Elapsed < limit)
            {
                // Starts at 0, so the first frame already picks keys. After a draw of 30 the test
                // sees 30 down to 1 and then 0, so that set lasts 31 frames, about half a second.
                if (nextChange-- <= 0)
                {
                    nextChange = rng.Range(30, 150);
                    for (int k = 0; k < Keys.Length; k++)
                    {
                        // movement keys are held often, the rest now and then
                        bool down = rng.Value() < (k < 5 ? 0.45f : 0.12f);
                        // Sent only on a change, with held as the record of what the input was
                        // last told.
                        if (down != held[k]) ScriptedInput.SetKey(Keys[k], down);
                        held[k] = down;
                    }
                    turn = new Vector2(rng.Range(-12f, 12f), rng.Range(-4f, 4f));
                    int buttons = rng.Value() < 0.1f ? 3 : 0; // both buttons: trick mode
                    if (buttons != mouseButtons)
                    {
                        ScriptedInput.SetMouseButton(MouseButton.Left, buttons != 0);
                        ScriptedInput.SetMouseButton(MouseButton.Right, buttons != 0);
                        mouseButtons = buttons;
                    }
                }
                else if (rng.Value() < 0.02f)
                {
                    // a quick tap: pressed and released within one frame
                    int k = rng.Range(0, Keys.Length);
                    // A held key is skipped: releasing it would leave held[k] true, and the next
                    // draw of "down" would then send no press.
                    if (!held[k]) { ScriptedInput.Press(Keys[k]); ScriptedInput.Release(Keys[k]); }
                }
                ScriptedInput.MoveMouse(turn);

                // An exception leaving the frame is counted apart from the logged ones and the run
                // goes on; it shares the five places in firstErrors.
                try { FrameLoop.Tick(1f / 60f); }
                catch (Exception e)
                {
                    exceptionsThrown++;
                    if (firstErrors.Count < 5) firstErrors.Add("thrown out of the frame: " + e.GetType().Name + ": " + e.Message);
                }
                frames++;

                Vector3 p = player.Motor.transform.position;
                string state = player.CurrentState?.m_stateName ?? "none";
                // Counts entries into a state, not frames spent in it: idle, run, idle gives idle
                // 2 and run 1. The comparison is by string instance.
                if (!ReferenceEquals(state, lastState))
                {
                    states[state] = states.GetValueOrDefault(state) + 1;
                    lastState = state;
                }
                // last moves only to finite positions, since one NaN added to travelled would
                // spoil the total for the rest of the run.
                if (IsFinite(p)) { travelled += Vector3.Distance(p, last); last = p; }
                // Tested before the bounds, because comparisons with NaN are false and would let
                // such a position pass as inside the world.
                if (!IsFinite(p))
                {
                    nonFinitePlayer++;
                    player.Teleport(start, Quaternion.Identity);
                    last = start;
                }
                else if (p.Y < -100f || p.Length() > 5000f)
                {
                    outOfWorld++;
                    player.Teleport(start, Quaternion.Identity);
                    // Without this the jump back to the start would count as distance travelled.
                    last = start;
                }
                // Once per 60 frames, stopping at the first bad object, so the counter goes up by
                // at most one per second of game time.
                if (frames % 60 == 0)
                {
                    SceneObject.FindObjectsOfType(transforms);
                    foreach (var c in transforms)
                        if (!IsFinite(c.transform.position)) { nonFiniteObjects++; break; }
                }
                // Wall-clock time, so a run of the default one minute prints no interim line.
                if (clock.Elapsed >= nextReport)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  {clock.Elapsed.TotalMinutes:0} min: {frames} frames, {errors} errors, managed {GC.GetTotalMemory(false) / 1048576.0:0.0} MB"));
                    nextReport += TimeSpan.FromMinutes(5);
                }
            }
            clock.Stop();
            for (int k = 0; k < Keys.Length; k++) if (held[k]) ScriptedInput.Release(Keys[k]);
            // One more second of game time with the keys up before the end figures; its errors
            // still count, but its frames and time do not.
            for (int i = 0; i < 60; i++) FrameLoop.Tick(1f / 60f);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            long managedEnd = GC.GetTotalMemory(true);
            long workingEnd = Environment.WorkingSet;
            var inv = CultureInfo.InvariantCulture;
            // Game time assumes 60 frames a second: 36000 frames are 10.0 minutes. The time per
            // frame covers the whole loop, input and checks included.
            output.WriteLine(string.Create(inv, $"soak: {clock.Elapsed.TotalMinutes:0.0} min of random input (seed {seed}), {frames} frames = {frames / 60.0 / 60.0:0.0} min of game time, {clock.Elapsed.TotalMilliseconds / frames:0.000} ms per frame"));
            output.WriteLine(string.Create(inv, $"  errors logged: {errors} ({exceptions} with an exception), thrown out of the frame: {exceptionsThrown}"));
            output.WriteLine(string.Create(inv, $"  non-finite player positions: {nonFinitePlayer}, seconds with a non-finite object position: {nonFiniteObjects}, falls out of the world: {outOfWorld}"));
            output.WriteLine(string.Create(inv, $"  managed memory {managedStart / 1048576.0:0.0} MB at the start, {managedEnd / 1048576.0:0.0} MB at the end; working set {workingStart / 1048576.0:0} MB, {workingEnd / 1048576.0:0} MB; objects {objectsStart}, {Lifecycle.ObjectCount}"));
            output.WriteLine(string.Create(inv, $"  the player travelled {travelled / 1000:0.0} km; states entered: {string.Join(", ", states.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {s.Value}"))}"));
            foreach (var line in firstErrors) output.WriteLine("  first errors: " + line);
        }
        finally
        {
            // Also reached when loading failed before the handler was added; removing an absent
            // handler does nothing.
            Log.Logged -= OnLogged;
            FrameLoop.ResetAll();
            if (oldFolder != null) App.dataFolder = oldFolder;
            // A folder that cannot be deleted is left behind, so that a failed clean-up does not
            // replace an exception already on its way out.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// The fallback covers a missing, unreadable, zero or negative value. Parsing is
    /// culture-independent, so "0.5" means half a minute on every machine.
    /// </summary>
    private static double ReadNumber(string name, double fallback)
        => double.TryParse(Environment.GetEnvironmentVariable(name), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
}
