using System.Numerics;
using Engine.Core;

namespace Engine.Ragdoll;

/// <summary>
/// Rest and budget: a fallen ragdoll that will not get up and lies still goes limp (its muscles let go), and once
/// it has stayed still a while longer its bodies sleep until something touches or pushes it. At most
/// <see cref="MaxActive"/> ragdolls are simulated at once; past that, the one that has been moving longest is
/// frozen where it is (its bodies stop, and nothing moves them until its owner stands it up again).
/// </summary>
public sealed partial class RagdollAnimator
{
    /// <summary>Ragdolls simulated at once; the oldest active one is frozen when another starts past it.</summary>
    public static int MaxActive { get; set; } = DefaultMaxActive;
    public const int DefaultMaxActive = 32;

    /// <summary>Seconds a fallen ragdoll that will not get up must lie still before its muscles let go.</summary>
    public float LimpAfter = 1.2f;
    /// <summary>Seconds it must then stay still before its bodies sleep.</summary>
    public float SleepAfter = 0.8f;
    /// <summary>Fastest any body may move for the ragdoll to count as lying still, metres per second.</summary>
    public float RestSpeed = 0.25f;

    private static readonly List<RagdollAnimator> _active = new();
    private float _restTime;
    private bool _restLimp, _asleep, _frozen, _listed;

    static RagdollAnimator()
    {
        FrameLoop.Resetting += () =>
        {
            _active.Clear();
            s_focusStamp = -1;
            ParkedPlacingDistance = DefaultParkedPlacingDistance;
        };
        SceneObject.LayerChanged += static _ => s_layerStamp++;
    }

    /// <summary>True once its muscles have let go because it lay still.</summary>
    public bool IsResting => _restLimp;
    /// <summary>True while its bodies sleep after lying still.</summary>
    public bool IsAsleep => _asleep;
    /// <summary>True while it is frozen because too many ragdolls were moving.</summary>
    public bool IsFrozen => _frozen;
    /// <summary>How many ragdolls are being simulated now.</summary>
    public static int ActiveCount => _active.Count;

    /// <summary>
    /// Called each step before the ragdoll is driven. Returns true when its bodies are to be left alone this step
    /// (asleep or frozen).
    /// </summary>
    private bool RestStep(bool physical, AnimatingMode mode)
    {
        if (!physical || mode == AnimatingMode.Standing || _gettingUp)
        {
            // standing (or rising): none of the rest states hold, and it does not count against the cap
            if (_asleep || _frozen || _restLimp) Wake();
            Unlist();
            return false;
        }
        if (_frozen)
        {
            _pushes.Clear();
            return true;
        }
        if (_asleep)
        {
            if (_pushes.Count == 0 && !AnyBodyAwake()) return true;
            // touched or pushed: it moves again, still limp
            _asleep = false;
            _restTime = 0f;
            for (int i = 0; i < _rb.Length; i++) _rb[i].WakeUp();
        }
        List();
        return false;
    }

    /// <summary>Counts still time after the step and moves on to limp, then asleep.</summary>
    private void TrackRest(bool physical, AnimatingMode mode, float dt)
    {
        if (!physical || mode == AnimatingMode.Standing || _gettingUp || _asleep || _frozen) { _restTime = 0f; return; }
        // a ragdoll that gets up by itself settles first; this is for those that stay down
        if (mode == AnimatingMode.Falling && !FeatureOn(RagdollFeatureKind.LimpBody) && FeatureOn(RagdollFeatureKind.AutoGetUp, true)) { _restTime = 0f; return; }
        float limit = RestSpeed * RestSpeed;
        for (int i = 0; i < _rb.Length; i++)
            if (_rb[i].velocity.LengthSquared() > limit) { _restTime = 0f; return; }
        _restTime += dt;
        if (!_restLimp && _restTime >= LimpAfter)
        {
            _restLimp = true;
            _restTime = 0f;
            SetDrives(false, false);
        }
        else if (_restLimp && _restTime >= SleepAfter) FallAsleep();
    }

    private void FallAsleep()
    {
        _asleep = true;
        _restTime = 0f;
        StopBodies();
        Unlist();
    }

    /// <summary>Frozen to keep within <see cref="MaxActive"/>: stopped and held still where it is.</summary>
    private void Freeze()
    {
        _frozen = true;
        _restTime = 0f;
        SetKinematic(true);
        StopBodies();
    }

    private void StopBodies()
    {
        for (int i = 0; i < _rb.Length; i++)
        {
            _rb[i].velocity = Vector3.Zero;
            _rb[i].angularVelocity = Vector3.Zero;
            _rb[i].Sleep();
        }
    }

    private void Wake()
    {
        _asleep = _frozen = _restLimp = false;
        _restTime = 0f;
        for (int i = 0; i < _rb.Length; i++) _rb[i].WakeUp();
    }

    private bool AnyBodyAwake()
    {
        for (int i = 0; i < _rb.Length; i++)
            if (!_rb[i].IsSleeping()) return true;
        return false;
    }

    /// <summary>Joins the simulated ragdolls as the newest; the oldest past the cap are frozen.</summary>
    private void List()
    {
        if (_listed) return;
        _listed = true;
        _active.Add(this);
        int cap = Math.Max(1, MaxActive);
        while (_active.Count > cap)
        {
            var oldest = _active[0];
            _active.RemoveAt(0);
            oldest._listed = false;
            oldest.Freeze();
        }
    }

    private void Unlist()
    {
        if (!_listed) return;
        _listed = false;
        _active.Remove(this);
    }
}
