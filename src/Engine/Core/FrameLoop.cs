namespace Engine.Core;

/// <summary>The points of a frame where engine services hook in, in the order they run.</summary>
public enum FramePhase
{
    /// <summary>Devices are polled and input callbacks run.</summary>
    Input,
    /// <summary>Inside each fixed step, after the components' FixedUpdate: character motors.</summary>
    FixedMotors,
    /// <summary>Inside each fixed step: the physics world's step.</summary>
    FixedPhysics,
    /// <summary>Inside each fixed step, after the physics step: ragdolls.</summary>
    FixedAfterPhysics,
    /// <summary>Inside each fixed step: contact and trigger callbacks.</summary>
    FixedContacts,
    /// <summary>Inside each fixed step, last: next-physics-step awaits resume.</summary>
    FixedEnd,
    /// <summary>After Update: delays and next-frame awaits resume, tweens advance.</summary>
    AfterUpdate,
    /// <summary>Animators evaluate.</summary>
    Animation,
    /// <summary>After LateUpdate: the camera brain.</summary>
    AfterLateUpdate,
    /// <summary>Drawing (not run headless).</summary>
    Render,
    /// <summary>End-of-frame awaits resume.</summary>
    EndOfFrame,
}

/// <summary>
/// The order of every service's hook inside its phase, in one table: lower runs first, and equal numbers run in
/// the order the hooks were added. Services take their number from here, so the whole frame reads in one place.
/// <code>
/// phase              order  hook
/// Input               -500  AssetLoads            finished background loads hand over before anything reads them
/// Input               -400  JobPolls              finished jobs found at the start of the frame resume their waiters
/// Input               -150  MouseAsFinger         the mouse's finger is fed before the devices read their events
/// Input               -100  Devices               devices are polled, action callbacks run
/// Input                100  CanvasLayout          canvases lay out before the event system reads pointers
/// Input                100  PlayerInput           the input router sends what the phase gathered
/// FixedMotors            0  CharacterMotors       the kinematic motors move their capsules
/// FixedPhysics           0  PhysicsStep           the physics world steps
/// FixedAfterPhysics    100  Cloth                 cloth particles swing and slide off their colliders
/// FixedContacts          0  Contacts              contact and trigger callbacks
/// FixedEnd           -1000  StepAwaits            next-physics-step awaits resume
/// AfterUpdate        -1000  FrameAwaits           delays and next-frame awaits resume
/// AfterUpdate        -1000  MotorInterpolation    motors place their transforms between the last two steps
/// AfterUpdate            0  Tweens                tweens advance
/// AfterUpdate          100  NavigationAgents      navigation agents steer along their paths (after tweens moved them)
/// Animation            -10  LegacyClips           legacy clips (camera shots) play
/// Animation              0  Animators             animators evaluate
/// AfterLateUpdate        0  CameraBrain           the camera brain blends and places the camera
/// AfterLateUpdate      500  Effects               particles and effects move, after everything they follow has moved
/// AfterLateUpdate     1000  CanvasLayoutLate      canvases lay out again just before drawing
/// AfterLateUpdate     1000  Audio                 the voices are mixed, after the camera brain placed the listener
/// Render             -1000  ShowHeldFrame         the window shows the frame before, held while this one updated
/// Render                 0  Scene                 the window draws the render world
/// Render              1000  Interface             the canvases are drawn over the scene
/// EndOfFrame         -1000  EndOfFrameAwaits      end-of-frame awaits resume
/// EndOfFrame           100  PlayerInputEnd        the input router clears this frame's one-shot requests
/// EndOfFrame          1000  SettingsAutoSave      the settings store writes this frame's changes
/// </code>
/// </summary>
public static class FrameHookOrder
{
    public const int AssetLoads = -500;
    public const int JobPolls = -400;
    public const int MouseAsFinger = -150;
    public const int Devices = -100;
    public const int CanvasLayout = 100;
    public const int PlayerInput = 100;
    public const int CharacterMotors = 0;
    public const int PhysicsStep = 0;
    public const int Cloth = 100;
    public const int Contacts = 0;
    public const int StepAwaits = -1000;
    public const int FrameAwaits = -1000;
    public const int MotorInterpolation = -1000;
    public const int Tweens = 0;
    public const int NavigationAgents = 100;
    public const int LegacyClips = -10;
    public const int Animators = 0;
    public const int CameraBrain = 0;
    public const int Effects = 500;
    public const int CanvasLayoutLate = 1000;
    public const int Audio = 1000;
    public const int ShowHeldFrame = -1000;
    public const int Scene = 0;
    public const int Interface = 1000;
    public const int EndOfFrameAwaits = -1000;
    public const int PlayerInputEnd = 100;
    public const int SettingsAutoSave = 1000;
}

/// <summary>
/// One frame of the game in the fixed order every service and test relies on:
/// input; zero or more 0.02 s fixed steps (FixedUpdate, motors, physics, ragdolls, contacts, step awaits);
/// Start then Update; delays and tweens; animation; LateUpdate and the camera brain; rendering; end-of-frame
/// awaits; deferred destroys; a pending scene load.
/// </summary>
public static class FrameLoop
{
    private static readonly List<(int order, Action hook)>[] _hooks = CreateHooks();
    private static float _fixedAccumulator;

    private static List<(int, Action)>[] CreateHooks()
    {
        var a = new List<(int, Action)>[Enum.GetValues<FramePhase>().Length];
        for (int i = 0; i < a.Length; i++) a[i] = new();
        return a;
    }

    /// <summary>When false the Render phase is skipped (headless).</summary>
    public static bool RenderEnabled { get; set; }

    /// <summary>Raised when <see cref="ResetAll"/> runs, so services can drop their static state.</summary>
    public static event Action? Resetting;

    /// <summary>
    /// Adds a hook to a phase. Lower <paramref name="order"/> runs first; equal orders run in the order added.
    /// Adding the same delegate twice to a phase is ignored, so services may register lazily.
    /// </summary>
    public static void AddHook(FramePhase phase, Action hook, int order = 0)
    {
        var list = _hooks[(int)phase];
        foreach (var h in list) if (h.hook == hook) return;
        int i = list.Count;
        while (i > 0 && list[i - 1].order > order) i--;
        list.Insert(i, (order, hook));
    }

    public static void RemoveHook(FramePhase phase, Action hook)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
            if (list[i].hook == hook) { list.RemoveAt(i); return; }
    }

    private static void Run(FramePhase phase)
    {
        var list = _hooks[(int)phase];
        for (int i = 0; i < list.Count; i++)
        {
            try { list[i].hook(); }
            catch (Exception e) { Log.Exception(e, $"{phase} hook"); }
        }
    }

    /// <summary>Runs one frame that took <paramref name="unscaledSeconds"/> of real time.</summary>
    public static void Tick(float unscaledSeconds)
    {
        var previousContext = Engine.Async.MainLoop.Install();
        try { TickInContext(unscaledSeconds); }
        finally { Engine.Async.MainLoop.Uninstall(previousContext); }
    }

    private static void TickInContext(float unscaledSeconds)
    {
        if (!float.IsFinite(unscaledSeconds) || unscaledSeconds < 0f) unscaledSeconds = 0f;
        float scaled = MathF.Min(unscaledSeconds, Time.maximumDeltaTime) * Time.timeScale;

        Time.frameCount++;
        Time.unscaledDeltaTime = unscaledSeconds;
        Time.unscaledTime += unscaledSeconds;

        Run(FramePhase.Input);
        // Work finished on other threads resumes at the start of the frame and again after Update.
        Engine.Async.MainLoop.RunPosted();

        // Components created since the last frame start before their first fixed step as well as their first Update.
        Lifecycle.RunStarts();

        _fixedAccumulator += scaled;
        float step = Time.fixedDeltaTime;
        // A tiny tolerance so 60 Hz frames give the expected 3-steps-per-5-frames pattern despite rounding.
        while (step > 0f && _fixedAccumulator >= step - 1e-6f)
        {
            _fixedAccumulator -= step;
            Time.inFixedTimeStep = true;
            Time.deltaTime = step;
            Time.fixedTime += step;
            Time.fixedStepCount++;
            Lifecycle.RunFixedUpdate();
            Run(FramePhase.FixedMotors);
            Run(FramePhase.FixedPhysics);
            Run(FramePhase.FixedAfterPhysics);
            Run(FramePhase.FixedContacts);
            Run(FramePhase.FixedEnd);
            Time.inFixedTimeStep = false;
        }
        if (_fixedAccumulator < 0f) _fixedAccumulator = 0f;

        Time.deltaTime = scaled;
        Time.time += scaled;

        Lifecycle.RunStarts();
        Lifecycle.RunUpdate();
        Engine.Async.MainLoop.RunPosted();
        Run(FramePhase.AfterUpdate);
        Run(FramePhase.Animation);
        Lifecycle.RunLateUpdate();
        Run(FramePhase.AfterLateUpdate);
        if (RenderEnabled) Run(FramePhase.Render);
        Run(FramePhase.EndOfFrame);
        Lifecycle.FlushDestroys();
        SceneManager.FlushPendingLoad();
    }

    /// <summary>
    /// Destroys everything and resets time, scenes and services. Hooks stay registered. The calling thread is
    /// the main thread from here on (as it is once it ticks), so work it starts before its first frame counts as the
    /// main thread's, and no other thread is taken for it.
    /// </summary>
    public static void ResetAll()
    {
        Engine.Async.MainLoop.ClaimMainThread();
        Lifecycle.ResetAll();
        SceneManager.Reset();
        Time.Reset();
        App.ResetRunState();
        _fixedAccumulator = 0f;
        Resetting?.Invoke();
    }
}
