using System.Globalization;
using Engine.Core;
using Engine.UI;

/// <summary>The run clock of the timed challenges: counts game time while its object is active and shows it.</summary>
public sealed class Timer : Component
{
    public Text? timerText;
    public BoundEvent OnTimerStopped = new();

    public float timeElapsed;

    /// <summary>The scene's clock; the last one created wins.</summary>
    public static Timer? instance;

    // The label is rewritten in place, so a running clock allocates nothing per frame.
    private readonly char[] _chars = new char[32];

    static Timer() => FrameLoop.Resetting += () => instance = null;

    protected override void Awake()
    {
        instance = this;
        gameObject.SetActive(false);
    }

    protected override void OnDisable() => timeElapsed = 0f;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void StartTimer() => gameObject.SetActive(true);

    public void StopTimer() => OnTimerStopped.Invoke();

    protected override void Update()
    {
        timeElapsed += Time.deltaTime;
        if (timerText == null || timerText.IsDestroyed) return;
        int n = FormatTime(timeElapsed, _chars);
        timerText.SetText(_chars.AsSpan(0, n));
    }

    /// <summary>The rank of the elapsed time against the challenge's average: 4 within half of it, 3 within 0.7, 2 within 0.9, else 1.</summary>
    public int GetScoreFromTime(float averageTimeToComplete, out string time, out float timeElapsed)
    {
        timeElapsed = this.timeElapsed;
        time = FormatTime(timeElapsed);
        return ScoreFromTime(timeElapsed, averageTimeToComplete);
    }

    /// <summary>The rank rule of <see cref="GetScoreFromTime"/>; each bound is inclusive.</summary>
    public static int ScoreFromTime(float t, float a)
    {
        if (t <= 0.5f * a) return 4;
        if (t <= 0.7f * a) return 3;
        if (t <= 0.9f * a) return 2;
        return 1;
    }

    /// <summary>"12.34s" below a minute, "2m 05s" below an hour, "1h 02m 05s" beyond; minutes and seconds floored.</summary>
    public static string FormatTime(float seconds)
    {
        Span<char> chars = stackalloc char[32];
        int n = FormatTime(seconds, chars);
        return new string(chars[..n]);
    }

    /// <summary>Writes the time text into <paramref name="destination"/> and returns its length.</summary>
    public static int FormatTime(float seconds, Span<char> destination)
    {
        if (!float.IsFinite(seconds) || seconds < 0f) seconds = 0f;
        seconds = MathF.Min(seconds, 359_999_999f); // keeps the hours well inside the buffer
        int n;
        if (seconds < 60f)
        {
            seconds.TryFormat(destination, out n, "F2", CultureInfo.CurrentCulture);
            destination[n++] = 's';
            return n;
        }
        long whole = (long)MathF.Floor(seconds);
        long h = whole / 3600, m = whole / 60 % 60, s = whole % 60;
        n = 0;
        if (seconds < 3600f)
        {
            m = whole / 60;
            m.TryFormat(destination, out int w, default, CultureInfo.InvariantCulture); n += w;
            destination[n++] = 'm'; destination[n++] = ' ';
            s.TryFormat(destination[n..], out w, "D2", CultureInfo.InvariantCulture); n += w;
            destination[n++] = 's';
            return n;
        }
        h.TryFormat(destination, out int hw, default, CultureInfo.InvariantCulture); n += hw;
        destination[n++] = 'h'; destination[n++] = ' ';
        m.TryFormat(destination[n..], out int mw, "D2", CultureInfo.InvariantCulture); n += mw;
        destination[n++] = 'm'; destination[n++] = ' ';
        s.TryFormat(destination[n..], out int sw, "D2", CultureInfo.InvariantCulture); n += sw;
        destination[n++] = 's';
        return n;
    }
}
