using System.Globalization;
using Engine.Async;

namespace TestKit;

/// <summary>
/// While it lives, every piece of work handed to the thread pool, every single job and every save's write first
/// waits a random time up to <c>maxSeconds</c> on its worker, as on a slow, busy machine; the frames go on meanwhile.
/// For tests whose outcome must not depend on how soon background work lands. The waits come from a fixed seed.
/// </summary>
public sealed class SlowBackgroundWork : IDisposable
{
    /// <summary>The variable that slows a whole test run: <c>SLOW_BACKGROUND_WORK=1.5</c> (seconds at most).</summary>
    public const string EnvironmentVariable = "SLOW_BACKGROUND_WORK";

    private readonly Func<TimeSpan>? _before;

    public SlowBackgroundWork(double maxSeconds = 1.5, int seed = 1)
    {
        _before = GameTask.BackgroundLag;
        GameTask.BackgroundLag = Lag(maxSeconds, seed);
    }

    /// <summary>Every piece of background work waits exactly <paramref name="each"/>.</summary>
    public SlowBackgroundWork(TimeSpan each)
    {
        _before = GameTask.BackgroundLag;
        GameTask.BackgroundLag = () => each;
    }

    public void Dispose() => GameTask.BackgroundLag = _before;

    private static Func<TimeSpan> Lag(double maxSeconds, int seed)
    {
        var random = new System.Random(seed);
        return () =>
        {
            double f;
            lock (random) f = random.NextDouble();
            return TimeSpan.FromSeconds(f * maxSeconds);
        };
    }

    /// <summary>Slows the whole process when <see cref="EnvironmentVariable"/> holds a number of seconds.</summary>
    internal static void FromEnvironment()
    {
        string? text = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (string.IsNullOrWhiteSpace(text) || GameTask.BackgroundLag != null) return;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) && seconds > 0)
            GameTask.BackgroundLag = Lag(seconds, 1);
    }
}
