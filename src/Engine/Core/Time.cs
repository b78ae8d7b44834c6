namespace Engine.Core;

/// <summary>Game time, advanced by the frame loop. Seconds throughout.</summary>
public static class Time
{
    /// <summary>The fixed step the game's speeds and drags are tuned for: 0.02 s.</summary>
    public const float DefaultFixedDeltaTime = 0.02f;

    private static float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame; inside a fixed step, the fixed step.</summary>
    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public static float fixedUnscaledDeltaTime => fixedDeltaTime;
    /// <summary>Scaled seconds since start (at the start of this frame).</summary>
    public static float time { get; internal set; }
    public static float unscaledTime { get; internal set; }
    public static float fixedTime { get; internal set; }
    public static float realtimeSinceStartup => (float)System.Diagnostics.Stopwatch.GetElapsedTime(_startTicks).TotalSeconds;
    public static int frameCount { get; internal set; }
    /// <summary>Fixed steps run since start.</summary>
    public static long fixedStepCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Largest scaled frame time fed to the fixed-step accumulator, so a stall cannot snowball.</summary>
    public static float maximumDeltaTime { get; set; } = 0.3333f;

    /// <summary>Scale of game time; 0 pauses fixed steps and scaled waits. Negative values are taken as 0.</summary>
    public static float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value > 0f ? value : 0f;
    }

    private static long _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = fixedTime = 0f;
        frameCount = 0;
        fixedStepCount = 0;
        _timeScale = 1f;
        fixedDeltaTime = DefaultFixedDeltaTime;
        inFixedTimeStep = false;
        _startTicks = System.Diagnostics.Stopwatch.GetTimestamp();
    }
}
