using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// Runs the game: picks the backend, sets the data folder, loads the first scene and ticks frames until the
/// window closes, the game quits or the frame budget runs out.
/// </summary>
public static class GameHost
{
    /// <summary>Creates the window backend; set by the rendering layer so Hosting does not depend on it.</summary>
    public static Func<IHostBackend>? WindowBackendFactory { get; set; }

    /// <summary>The running backend, or null between runs.</summary>
    public static IHostBackend? Backend { get; private set; }

    /// <summary>Runs the game and returns the process exit code.</summary>
    public static int Run(HostOptions options, string defaultScene)
    {
        if (options.DataDir != null)
        {
            try { App.dataFolder = options.DataDir; }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException)
            {
                Log.Error($"The data folder '{options.DataDir}' cannot be used: {e.Message}");
                return 6;
            }
        }
        App.isPlaying = true;

        Engine.Input.InputDevices.Install();
        IHostBackend backend;
        if (options.Headless)
        {
            backend = new HeadlessBackend();
        }
        else if (WindowBackendFactory == null)
        {
            Log.Error("No window backend is available; run with --headless.");
            return 2;
        }
        else
        {
            backend = WindowBackendFactory();
        }

        if (!backend.Start(options, out var failure))
        {
            Log.Error($"Could not open the game window: {failure}. Run with --headless to play without a display.");
            backend.Dispose();
            return 3;
        }

        Backend = backend;
        App.HasWindow = backend.HasWindow;
        FrameLoop.RenderEnabled = backend.HasWindow;
        if (options.Headless) App.OpenLinksInBrowser = false;
        int exit = 0;
        try
        {
            string scene = options.Scene ?? defaultScene;
            if (!SceneManager.HasScene(scene))
            {
                Log.Error($"There is no scene named '{scene}'. Scenes: {string.Join(", ", SceneManager.SceneNames)}");
                return 4;
            }
            Engine.Input.InputEventTrace? trace = null;
            if (options.Trace != null)
            {
                // Traces are the player's own files: a relative path is taken from the application's folder.
                string path = Path.IsPathRooted(options.Trace) ? options.Trace : Path.Combine(App.dataPath, options.Trace);
                trace = Engine.Input.InputEventTrace.Load(path);
            }
            // The run's random numbers: the command line's seed, else the recorded run's, else one from the clock.
            // It is logged, so any run can be started again the same way with --seed.
            int seed = options.Seed ?? trace?.seed ?? Environment.TickCount;
            Engine.Mathematics.Random.InitState(seed);
            Log.Info($"Random seed {seed}.");
            // Settings changed in the game are on the disk moments later, not only after a clean quit.
            Engine.Storage.PlayerPrefs.AutoSave = true;
            // In a picture run background work, such as a look's bake, lands in the frame it was started in.
            Engine.Async.GameTask.RunsInline = options.IsPictureRun;
            SceneManager.LoadSceneNow(scene);
            trace?.ReplayFromStart();

            int frames = 0;
            bool shotTaken = false;
            while (true)
            {
                bool closing = backend.CloseRequested || App.QuitRequested;
                // Closed before the screenshot was taken: one last frame is drawn after the close and pictured.
                if (closing && (options.Screenshot == null || shotTaken)) break;
                backend.BeginFrame();
                FrameLoop.Tick(backend.FrameTime);
                frames++;
                bool last = closing || (options.Frames > 0 && frames >= options.Frames);
                if (last && options.Screenshot != null)
                {
                    shotTaken = true;
                    if (!backend.SaveScreenshot(options.Screenshot))
                    {
                        Log.Error($"Could not write the screenshot '{options.Screenshot}' (a screenshot needs a window).");
                        exit = 5;
                    }
                }
                backend.EndFrame();
                if (last) break;
            }
        }
        finally
        {
            Engine.Async.GameTask.RunsInline = false;
            App.RaiseQuitting();
            // The settings store keeps what the game changed, as the player would expect after quitting.
            if (Engine.Storage.PlayerPrefs.HasUnsavedChanges) Engine.Storage.PlayerPrefs.Save();
            App.isPlaying = false;
            FrameLoop.RenderEnabled = false;
            Backend = null;
            App.HasWindow = false;
            backend.Dispose();
        }
        return exit;
    }
}
