using System.Numerics;
using Brenvik.Events.DataAssets;
using Engine.Core;
using Engine.Tweening;
using Random = Engine.Mathematics.Random;

namespace Brenvik.Tutorial;

/// <summary>
/// A goal object of the tutorial: bobs in the world and, each time the scene says the player reached it, raises its
/// value on the tutorial progress channel, up to its goal.
/// </summary>
public sealed class TutorialProgressReporter : Component
{
    /// <summary>Height of the bob above the base (metres) and its half period (seconds).</summary>
    public const float BobHeight = 0.8f, BobTime = 1f;

    public IntEventChannelSO? eventChannel;
    public int channel;
    public int goalNeeded;
    /// <summary>One event per report up to the goal.</summary>
    public BoundEvent[] OnProgressMade = Array.Empty<BoundEvent>();

    public int currentGoals;
    public Vector3 startingPos, initialPosition;
    public TweenHandle handle;

    private readonly Action<float> _bob;

    public TutorialProgressReporter() => _bob = y =>
    {
        var p = transform.position;
        transform.position = new Vector3(p.X, y, p.Z);
    };

    protected override void Awake() => startingPos = transform.position;

    protected override void OnEnable()
    {
        initialPosition = startingPos;
        StartBob();
    }

    protected override void OnDisable() => handle.Cancel();

    /// <summary>Counts a report; the first <see cref="goalNeeded"/> raise their event and then the channel.</summary>
    public void ReportProgress()
    {
        currentGoals += 1;
        if (currentGoals > goalNeeded) return;
        int i = currentGoals - 1;
        if (i < OnProgressMade.Length && OnProgressMade[i] != null) OnProgressMade[i].Invoke();
        else Log.Warning($"Tutorial goal '{name}' has no event for report {currentGoals} (it has {OnProgressMade.Length}); the channel is raised all the same.");
        eventChannel?.RaiseEvent(channel);
    }

    /// <summary>Moves the goal up to <paramref name="ammount"/> metres from its base along x and z, keeping its height.</summary>
    public void MovePositionRandomlyOnXZPlane(float ammount)
    {
        float r1 = Random.Range(-ammount, ammount);
        float r2 = Random.Range(-ammount, ammount);
        transform.position = new Vector3(initialPosition.X + r1, transform.position.Y, initialPosition.Z + r2);
    }

    /// <summary>Moves the goal to the target, which becomes its new base, and bobs from there.</summary>
    public void MoveToTargetPosition(Transform targetPosition)
    {
        if (targetPosition == null || !Exists(targetPosition.gameObject)) return;
        transform.position = targetPosition.position;
        initialPosition = targetPosition.position;
        handle.Cancel();
        StartBob();
    }

    private void StartBob()
    {
        handle.Cancel();
        handle = Tween.Float(initialPosition.Y, initialPosition.Y + BobHeight, BobTime, _bob)
            .SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }
}
