using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Ragdoll;

/// <summary>
/// Parking: a ragdoll that only follows its animation while every one of its colliders sits on a layer that
/// collides with nothing has no use for bodies moved every step. Its bodies sleep, so the physics step leaves them
/// out, and are put on the pose without waking: every <see cref="ParkedRefreshSteps"/> steps within
/// <see cref="ParkedPlacingDistance"/> of the main camera (so queries round the player find them near the
/// character), every <see cref="ParkedFarRefreshSteps"/> farther out, and at once when the character comes within
/// that reach. The moment anything can need them (a layer that collides, a fall, a blend, a teleport) they are put
/// back on the animated pose with the animation's velocity, and follow it every step again. Between two placings a
/// parked ragdoll's step does nothing but count, and its pose is not read after the animator: a placing, a wake-up
/// or a teleport reads it when it needs it.
/// </summary>
public sealed partial class RagdollAnimator
{
    /// <summary>Physics steps between two placings of a parked ragdoll's bodies on the pose near the camera.</summary>
    public static int ParkedRefreshSteps { get; set; } = 8;

    /// <summary>Physics steps between two placings of a parked ragdoll's bodies farther out.</summary>
    public static int ParkedFarRefreshSteps { get; set; } = 64;

    /// <summary>
    /// Metres from the main camera within which parked bodies are placed every <see cref="ParkedRefreshSteps"/>;
    /// with no camera, every parked ragdoll counts as near.
    /// </summary>
    public static float ParkedPlacingDistance { get; set; } = DefaultParkedPlacingDistance;
    public const float DefaultParkedPlacingDistance = 30f;

    private static long s_focusStamp = -1;
    private static bool s_hasFocus;
    private static Vector3 s_focus;

    /// <summary>Counts layer changes of any object: a parked ragdoll looks at its colliders' layers again after one.</summary>
    private static int s_layerStamp;

    private bool _parked, _parkedNear, _sleepCheck;
    private int _parkedSteps, _layerStamp;
    private Vector3[] _prevAnimPos = Array.Empty<Vector3>();
    private Quaternion[] _prevAnimRot = Array.Empty<Quaternion>();
    private float _poseDt;
    private bool _hasPrevPose, _captured;
    /// <summary>LateUpdates since the ragdoll was built (each follows an animator pass); the one the pose was captured at.</summary>
    private int _lateCount, _capturedAt = int.MinValue;
    /// <summary>The frame time of the last LateUpdate, and the character's pose at it and at the one before.</summary>
    private float _frameDt;
    private Vector3 _rootPos, _rootPrevPos;
    private Quaternion _rootRot = Quaternion.Identity, _rootPrevRot = Quaternion.Identity;
    private int _rootRecords;

    /// <summary>True while its bodies sleep beside the animation because nothing can touch them.</summary>
    public bool IsParked => _parked;

    /// <summary>Every collider on a layer that collides with no layer (or with none it does not leave out).</summary>
    private bool Untouchable()
    {
        for (int i = 0; i < _col.Length; i++)
        {
            var c = _col[i];
            if (c == null || !c.isActiveAndEnabled) continue;
            if ((Physics.Physics.GetLayerCollisionMask(c.gameObject.layer) & ~c.excludeLayers) != 0) return false;
        }
        return true;
    }

    /// <summary>Keeps the pose before this one and the time between them, for the velocity bodies take when they wake.</summary>
    private void KeepPreviousPose()
    {
        int n = _bone.Length;
        if (_prevAnimPos.Length != n)
        {
            _prevAnimPos = new Vector3[n];
            _prevAnimRot = new Quaternion[n];
            _hasPrevPose = false;
        }
        if (_animPos.Length != n) return;
        Array.Copy(_animPos, _prevAnimPos, n);
        Array.Copy(_animRot, _prevAnimRot, n);
        _poseDt = _frameDt;
    }

    /// <summary>
    /// The pose before the one just captured when the frame before was not captured: the new pose moved back with
    /// the character over the last frame, so bodies that wake take the character's walk and turn. False until the
    /// character has been seen at two frames since it was switched on.
    /// </summary>
    private bool CarryBackByRoot()
    {
        int n = _bone.Length;
        if (_rootRecords < 2 || _frameDt <= 0f || _prevAnimPos.Length != n || _animPos.Length != n) return false;
        var back = Quaternion.Normalize(_rootPrevRot * Quaternion.Inverse(_rootRot));
        for (int i = 0; i < n; i++)
        {
            _prevAnimPos[i] = _rootPrevPos + Vector3.Transform(_animPos[i] - _rootPos, back);
            _prevAnimRot[i] = Quaternion.Normalize(back * _animRot[i]);
        }
        _poseDt = _frameDt;
        return true;
    }

    /// <summary>Moves the pose just read from where the character stands now to where it stood at the last LateUpdate.</summary>
    private void BackToLastLateUpdate()
    {
        var pos = transform.position;
        var rot = transform.rotation;
        if (pos == _rootPos && rot == _rootRot) return;
        var back = Quaternion.Normalize(_rootRot * Quaternion.Inverse(rot));
        for (int i = 0; i < _animPos.Length; i++)
        {
            _animPos[i] = _rootPos + Vector3.Transform(_animPos[i] - pos, back);
            _animRot[i] = Quaternion.Normalize(back * _animRot[i]);
        }
    }

    /// <summary>
    /// A parked step with nothing to do: no placing due, the character not come within reach, no layer changed
    /// anywhere, nothing asked of the ragdoll. It only counts down to the next placing (and, the step after one,
    /// sends back to sleep any body the placing found awake). False sends the step down the whole way.
    /// </summary>
    private bool ParkedStepIsIdle()
    {
        if (_warpPending || _warpFrames > 0 || _pushes.Count != 0 || _layerStamp != s_layerStamp) return false;
        var mode = Handler.Mode;
        if (mode == AnimatingMode.Falling || mode == AnimatingMode.Sleep || (mode == AnimatingMode.Standing && EffectiveBlend > 0f)) return false;
        bool near = WithinPlacingReach();
        if ((near && !_parkedNear) || _parkedSteps <= 0) return false;
        _parkedNear = near;
        _parkedSteps--;
        if (_sleepCheck)
        {
            _sleepCheck = false;
            for (int i = 0; i < _rb.Length; i++)
                if (!_rb[i].IsSleeping()) _rb[i].Sleep();
        }
        return true;
    }

    /// <summary>A step in which the bodies only follow the animation: parked, and now and then put on the pose.</summary>
    private void StepParked()
    {
        if (!_parked)
        {
            _parked = true;
            _parkedSteps = 0;
        }
        bool near = WithinPlacingReach();
        bool cameNear = near && !_parkedNear;
        _parkedNear = near;
        if (cameNear || _parkedSteps-- <= 0)
        {
            _parkedSteps = Math.Max(1, near ? ParkedRefreshSteps : ParkedFarRefreshSteps) - 1;
            PlaceParked();
            return;
        }
        // bodies that were following the pose go to sleep at the next step
        for (int i = 0; i < _rb.Length; i++)
            if (!_rb[i].IsSleeping()) _rb[i].Sleep();
    }

    /// <summary>Whether the character stands within <see cref="ParkedPlacingDistance"/> of the main camera (or there is none).</summary>
    private bool WithinPlacingReach()
    {
        long stamp = Time.fixedStepCount;
        if (stamp != s_focusStamp)
        {
            s_focusStamp = stamp;
            var cam = Engine.Rendering.Camera.main;
            s_hasFocus = cam != null && !cam.IsDestroyed;
            if (s_hasFocus) s_focus = cam!.transform.position;
        }
        if (!s_hasFocus) return true;
        float reach = ParkedPlacingDistance;
        return Vector3.DistanceSquared(transform.position, s_focus) <= reach * reach;
    }

    /// <summary>
    /// Bodies on the pose, at rest and still asleep (the step leaves them out); their objects are placed when they
    /// wake (nothing reads them meanwhile).
    /// </summary>
    private void PlaceParked()
    {
        EnsurePose();
        for (int i = 0; i < _rb.Length; i++)
            _rb[i]._body?.PlaceAsleep(_animPos[i], _animRot[i]);
        _sleepCheck = true;
    }

    /// <summary>
    /// Ends parking before the bodies are needed (<paramref name="onPose"/> false: just wakes them). Bodies that go on simulating start on the pose with the
    /// animation's velocity; bodies that go on following it start on the pose before, so the step carries them
    /// onto the pose at its speed.
    /// </summary>
    private void Unpark(bool physical, bool onPose = true)
    {
        if (!_parked) return;
        _parked = false;
        if (onPose) EnsurePose();
        if (!onPose)
        {
            // a teleport places them itself
            for (int i = 0; i < _rb.Length; i++) _rb[i].WakeUp();
            return;
        }
        bool havePrev = _hasPrevPose && _prevAnimPos.Length == _rb.Length && _poseDt > 0f;
        float inv = havePrev ? 1f / _poseDt : 0f;
        for (int i = 0; i < _rb.Length; i++)
        {
            var rb = _rb[i];
            var pb = rb._body;
            Vector3 p = physical || !havePrev ? _animPos[i] : _prevAnimPos[i];
            Quaternion r = physical || !havePrev ? _animRot[i] : _prevAnimRot[i];
            rb.transform.SetPositionAndRotation(p, r);
            if (pb != null)
            {
                pb.PlaceAtRest(p, r);
                if (physical && havePrev)
                {
                    pb.Body.Velocity = (_animPos[i] - _prevAnimPos[i]) * inv;
                    pb.Body.AngularVelocity = PhysicsWorld.AngularVelocity(_prevAnimRot[i], _animRot[i], _poseDt);
                }
            }
            rb.WakeUp();
        }
    }
}
