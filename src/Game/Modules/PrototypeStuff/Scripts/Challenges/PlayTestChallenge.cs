using System.Numerics;
using Brenvik.UI;
using Engine.Core;
using Engine.Tweening;

/// <summary>
/// A timed challenge and its marker: the marker bobs at the checkpoint to reach next, the run clock counts, and at
/// the end the result panel ranks the time. The scene wires which trigger starts a run and what each checkpoint does.
/// </summary>
public sealed class PlayTestChallenge : Component
{
    /// <summary>Height of the marker's bob above its base (metres) and its half period (seconds).</summary>
    public const float BobHeight = 0.5f, BobTime = 1f;

    public int challengeID;
    public float averageTimeToComplete;
    public int TimesNeededTobeReached;
    /// <summary>One event per checkpoint, in order.</summary>
    public BoundEvent[] OnReacedEvents = Array.Empty<BoundEvent>();
    public BoundEvent OnEnded = new();

    public int recahedCount;
    public Vector3 StartingPos, initialPosition;
    public TweenHandle handle;

    /// <summary>The challenge being run; none between runs.</summary>
    public static PlayTestChallenge? current;

    private readonly Action<Vector3> _bob;

    static PlayTestChallenge() => FrameLoop.Resetting += () => current = null;

    public PlayTestChallenge() => _bob = p => transform.position = p;

    protected override void Awake() => StartingPos = transform.position;

    protected override void OnEnable()
    {
        initialPosition = StartingPos;
        StartBob();
    }

    protected override void OnDisable() => handle.Cancel();

    /// <summary>Starts a run: this becomes the current challenge, its marker shows and the clock starts. A run already going ends first.</summary>
    public void StartChallenge()
    {
        if (Exists(current)) current!.QuitChallenge();
        current = this;
        recahedCount = 0;
        gameObject.SetActive(true);
        if (Timer.instance != null) Timer.instance.StartTimer();
        else Log.Warning($"Challenge {challengeID} starts with no run clock in the scene.");
    }

    /// <summary>A checkpoint was reached: the first <see cref="TimesNeededTobeReached"/> play the positive sound and raise their event.</summary>
    public void OnReached()
    {
        recahedCount += 1;
        if (recahedCount > TimesNeededTobeReached) return;
        UIManager.Instance?.PlayPositiveSound();
        int i = recahedCount - 1;
        if (i < OnReacedEvents.Length && OnReacedEvents[i] != null) OnReacedEvents[i].Invoke();
        else Log.Warning($"Challenge {challengeID} has no event for checkpoint {recahedCount} (it has {OnReacedEvents.Length}).");
    }

    /// <summary>The marker carries on from the target.</summary>
    public void MoveTo(Transform target)
    {
        if (target == null || !Exists(target.gameObject)) return;
        initialPosition = target.position;
        transform.position = initialPosition;
        StartBob();
    }

    /// <summary>Ends the run with a result: ranked, shown, recorded and paid by the result panel.</summary>
    public void StopChallenge()
    {
        if (current == this) current = null;
        var timer = Timer.instance;
        int rank = 1;
        float elapsed = 0f;
        if (timer != null) rank = timer.GetScoreFromTime(averageTimeToComplete, out _, out elapsed);
        else Log.Warning($"Challenge {challengeID} ends with no run clock in the scene: its time counts as 0.");
        if (UIChallenge.Instance != null) UIChallenge.Instance.DisplayResult(new ChallengeResult(challengeID, rank, elapsed));
        else Log.Warning($"Challenge {challengeID} ends with no result panel in the scene: the result is not recorded.");
        recahedCount = 0;
        OnEnded.Invoke();
        ReturnToStart();
        timer?.OnTimerStopped.Invoke();
    }

    /// <summary>Abandons the run without a result.</summary>
    public void QuitChallenge()
    {
        recahedCount = 0;
        ReturnToStart();
        if (current == this) current = null;
        Timer.instance?.OnTimerStopped.Invoke();
        OnEnded.Invoke();
    }

    /// <summary>Abandons the current run, if any.</summary>
    public static void CancelChallenge()
    {
        if (Exists(current)) current!.QuitChallenge();
        else current = null;
    }

    private void ReturnToStart()
    {
        handle.Cancel();
        transform.position = StartingPos;
        initialPosition = StartingPos;
        gameObject.SetActive(false);
    }

    private void StartBob()
    {
        handle.Cancel();
        handle = Tween.Vector3(initialPosition, initialPosition + new Vector3(0f, BobHeight, 0f), BobTime, _bob)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }
}
