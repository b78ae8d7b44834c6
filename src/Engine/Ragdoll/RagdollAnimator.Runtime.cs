using System.Numerics;
using Engine.Core;
using Engine.Physics;

namespace Engine.Ragdoll;

public sealed partial class RagdollAnimator
{
    // ------------------------------------------------------------------ pose

    /// <summary>
    /// Reads the pose the animator left on the bones. A bone that still holds the pose written last frame was not
    /// animated since: it gets its animated pose back first, so the blend never feeds on itself. The pose before
    /// it, for the velocity bodies take when they wake, is the capture of the frame before when there was one;
    /// otherwise the new pose carried back by the character's own motion over the last frame. Read between two
    /// LateUpdates (<paramref name="afterAnimation"/> false), the pose is put where the character stood at the last
    /// one, as if it had been read then: whatever moved the character since has not animated it yet.
    /// </summary>
    private void CapturePose(bool afterAnimation = false)
    {
        int n = _bone.Length;
        bool consecutive = _captured && _capturedAt == _lateCount - 1;
        if (consecutive) KeepPreviousPose();
        for (int i = 0; i < n; i++)
        {
            var b = _bone[i];
            if (_written && b.localRotation == _writtenLocalRot[i]) b.localRotation = _animLocalRot[i];
            if (i == _root && _written && b.localPosition == _writtenRootLocalPos) b.localPosition = _animRootLocalPos;
        }
        _written = false;
        for (int i = 0; i < n; i++)
        {
            var b = _bone[i];
            _animLocalRot[i] = b.localRotation;
            _animRot[i] = b.rotation;
            _animPos[i] = b.position;
        }
        _animRootLocalPos = _bone[_root].localPosition;
        if (!afterAnimation && _rootRecords > 0) BackToLastLateUpdate();
        _hasPrevPose = consecutive || CarryBackByRoot();
        _capturedAt = _lateCount;
        _captured = true;
    }

    /// <summary>Captures the pose unless it was captured since the animator last ran.</summary>
    private void EnsurePose()
    {
        if (_root >= 0 && _capturedAt != _lateCount) CapturePose();
    }

    protected override void LateUpdate()
    {
        if (_root < 0) return;
        _lateCount++;
        _frameDt = Time.deltaTime;
        _rootPrevPos = _rootPos;
        _rootPrevRot = _rootRot;
        _rootPos = transform.position;
        _rootRot = transform.rotation;
        if (_rootRecords < 2) _rootRecords++;
        // A parked ragdoll shows nothing of its bodies: its pose is read when a placing or a wake-up needs it.
        if (!_parked || _written || EffectiveBlend > 0f) CapturePose(afterAnimation: true);
        if (_warpFrames > 0) _warpFrames--;
        AdvanceGetUp();
        float blend = EffectiveBlend;
        if (blend <= 0f || _warpFrames > 0) return;
        for (int i = 0; i < _bone.Length; i++)
        {
            var b = _bone[i];
            var rb = _rb[i];
            b.rotation = Quaternion.Slerp(_animRot[i], rb.rotation, blend);
            if (i == _root) b.position = Vector3.Lerp(_animPos[i], rb.position, blend);
            _writtenLocalRot[i] = b.localRotation;
        }
        _writtenRootLocalPos = _bone[_root].localPosition;
        _written = true;
    }

    private void AdvanceGetUp()
    {
        if (!_gettingUp) return;
        if (_getUpFade < 1f) _getUpFade = MathF.Min(1f, _getUpFade + Time.deltaTime / MathF.Max(0.01f, GetUpBlendTime));
        bool ended;
        if (animator != null && animator.isActiveAndEnabled)
        {
            var info = animator.GetCurrentAnimatorStateInfo(GetUpLayer);
            bool inState = info.IsName(_getUpState);
            if (inState) _seenGetUpState = true;
            ended = _seenGetUpState && (!inState || info.normalizedTime >= 1f);
        }
        else ended = _getUpFade >= 1f;
        if (!ended || _getUpFade < 1f) return;
        _gettingUp = false;
        // The get-up's fade is folded into the blend: the character stands on its animation now.
        Handler.SetBlendRaw(Handler.RagdollBlend * (1f - _getUpFade));
        _getUpFade = 0f;
        OnStoodUp?.Invoke();
    }

    // ------------------------------------------------------------------ physics step

    protected override void FixedUpdate()
    {
        if (_root < 0) return;
        if (_parked && ParkedStepIsIdle()) return;
        EnsurePose();
        float dt = Time.deltaTime;
        var mode = Handler.Mode;
        bool limp = mode == AnimatingMode.Sleep || FeatureOn(RagdollFeatureKind.LimpBody);
        if (_warpPending)
        {
            _warpPending = false;
            SnapBodiesTo(transform.position, transform.rotation, _warpPos, _warpRot);
        }
        bool physical = _warpFrames == 0 && (mode == AnimatingMode.Falling || mode == AnimatingMode.Sleep
            || (mode == AnimatingMode.Standing && EffectiveBlend > 0f));
        EnsureConstraints(physical);
        if (RestStep(physical, mode))
        {
            // a frozen ragdoll that would get up still does, from where it was stopped
            if (_frozen) DetectSettle(mode, limp, dt);
            return;
        }
        bool park = !physical && _warpFrames == 0 && Untouchable();
        if (park) _layerStamp = s_layerStamp;
        if (_parked && !park) Unpark(physical, onPose: _warpFrames == 0);
        SetKinematic(!physical);
        if (!physical)
        {
            if (_warpFrames > 0) SnapBodiesTo(transform.position, transform.rotation, _warpPos, _warpRot);
            else if (park) StepParked();
            else FollowAnimation();
        }
        else DriveMuscles(mode, limp || _restLimp);
        ApplyPushes(dt);
        DetectSettle(mode, limp, dt);
        TrackRest(physical, mode, dt);
    }

    private void SetKinematic(bool kinematic)
    {
        if (_kinematic == kinematic) return;
        _kinematic = kinematic;
        for (int i = 0; i < _rb.Length; i++) _rb[i].isKinematic = kinematic;
        // Bodies that follow the animation need no joints between them: the solver leaves them out until the
        // ragdoll goes physical again (its drives are set again in the same step).
        _joints.SetAllEnabled(!kinematic);
    }

    /// <summary>Kinematic bodies move onto the animated pose over the step, so they carry its velocity.</summary>
    private void FollowAnimation()
    {
        for (int i = 0; i < _rb.Length; i++)
        {
            _rb[i].MovePosition(_animPos[i]);
            _rb[i].MoveRotation(_animRot[i]);
        }
    }

    /// <summary>
    /// Puts every body on the animated pose re-rooted from the character at (<paramref name="fromPos"/>,
    /// <paramref name="fromRot"/>) to (<paramref name="toPos"/>, <paramref name="toRot"/>), at rest.
    /// </summary>
    private void SnapBodiesTo(Vector3 fromPos, Quaternion fromRot, Vector3 toPos, Quaternion toRot)
    {
        var delta = Quaternion.Normalize(toRot * Quaternion.Inverse(fromRot));
        for (int i = 0; i < _rb.Length; i++)
        {
            Vector3 p = toPos + Vector3.Transform(_animPos[i] - fromPos, delta);
            Quaternion r = Quaternion.Normalize(delta * _animRot[i]);
            var rb = _rb[i];
            rb.transform.SetPositionAndRotation(p, r);
            rb._body?.PlaceAtRest(p, r);
        }
    }

    private void SetDrives(bool anchors, bool muscles)
    {
        for (int i = 0; i < _rb.Length; i++)
        {
            if (_anchorLin[i] is { } l) l.IsEnabled = anchors;
            if (_anchorAng[i] is { } a) a.IsEnabled = anchors;
            if (_muscle[i] is { } m) m.IsEnabled = muscles;
        }
    }

    private void DriveMuscles(AnimatingMode mode, bool limp)
    {
        float power = Handler.MusclePower;
        bool anchors = mode == AnimatingMode.Standing && !limp && power > 0f;
        bool muscles = !limp && power > 0f && FeatureOn(RagdollFeatureKind.PoseMatching, true);
        SetDrives(anchors, muscles);
        bool falling = mode != AnimatingMode.Standing;
        float core = falling && FeatureOn(RagdollFeatureKind.Balance) ? 2f : 1f;
        float arms = falling && FeatureOn(RagdollFeatureKind.ArmBrace) ? 1.5f : 1f;
        for (int i = 0; i < _rb.Length; i++)
        {
            if (anchors && _anchorLin[i] is { } lin && _anchorAng[i] is { } ang)
            {
                lin.Target = _animPos[i];
                lin.MaximumForce = power * _mass[i] * AnchorAcceleration;
                ang.Target = Quaternion.Normalize(_animRot[i]);
                ang.MaximumTorque = power * _mass[i] * AnchorTorque;
            }
            if (muscles && _muscle[i] is { } m)
            {
                int p = _parent[i];
                m.Target = Quaternion.Normalize(Quaternion.Inverse(_animRot[p]) * _animRot[i]);
                float k = (_chain[i] & BoneChain.Core) != 0 ? core
                    : (_chain[i] & (BoneChain.LeftArm | BoneChain.RightArm)) != 0 ? arms : 1f;
                m.MaximumTorque = power * k * _strength[i] * _mass[i];
            }
        }
    }

    // ------------------------------------------------------------------ pushes

    /// <summary>Bones lighter than this take pushes as if they weighed this much (kilograms), so a massless bone is never flung to infinity.</summary>
    private const float MinPushMass = 0.05f;

    /// <summary>The mean mass of the bones of <paramref name="chain"/> (kilograms; 0 when none): a push of this many times a velocity moves the chain's centre by that velocity.</summary>
    internal float MeanMass(BoneChain chain)
    {
        float sum = 0f;
        int n = 0;
        for (int i = 0; i < _rb.Length; i++)
        {
            if ((_chain[i] & chain) == 0) continue;
            sum += _mass[i];
            n++;
        }
        return n == 0 ? 0f : sum / n;
    }

    internal void AddPush(bool torque, BoneChain chain, Vector3 vector, ForceMode mode, float duration)
    {
        if (!float.IsFinite(vector.X) || !float.IsFinite(vector.Y) || !float.IsFinite(vector.Z)) return;
        _pushes.Add(new Push { Torque = torque, Chain = chain, Vector = vector, Mode = mode, Duration = MathF.Max(0f, duration), Remaining = MathF.Max(0f, duration) });
    }

    /// <summary>
    /// Pushes act on each pushed bone through its mass, as on any rigid body: a continuous push is a force in
    /// newtons held for its duration, an impulse a change of momentum in newton-seconds spread over its duration
    /// (or given at once when the duration is 0). Light bones are thrown harder than heavy ones; the body's centre
    /// moves by the sum over the pushed bones divided by the whole mass. Torques turn every bone alike: an angular
    /// acceleration (rad/s²) or a change of spin (rad/s).
    /// </summary>
    private void ApplyPushes(float dt)
    {
        for (int k = _pushes.Count - 1; k >= 0; k--)
        {
            var push = _pushes[k];
            float slice = push.Duration <= 0f ? dt : MathF.Min(dt, push.Remaining);
            Vector3 dp = push.Mode == ForceMode.Impulse
                ? push.Vector * (push.Duration <= 0f ? 1f : slice / push.Duration)
                : push.Vector * slice;
            if (!_kinematic)
            {
                for (int i = 0; i < _rb.Length; i++)
                {
                    if ((_chain[i] & push.Chain) == 0) continue;
                    if (push.Torque) _rb[i].angularVelocity += dp;
                    else _rb[i].velocity += dp / MathF.Max(_mass[i], MinPushMass);
                }
            }
            push.Remaining -= dt;
            if (push.Remaining <= 1e-6f) _pushes.RemoveAt(k);
            else _pushes[k] = push;
        }
    }

    // ------------------------------------------------------------------ settle and get-up

    private void DetectSettle(AnimatingMode mode, bool limp, float dt)
    {
        if (mode != AnimatingMode.Falling || limp || _gettingUp || _warpFrames > 0 || !FeatureOn(RagdollFeatureKind.AutoGetUp, true))
        {
            _stillTime = 0f;
            return;
        }
        if (AverageVelocity(BoneChain.Core).Length() < SettleSpeed) _stillTime += dt;
        else _stillTime = 0f;
        if (_stillTime >= SettleTime) Settle();
    }

    private void Settle()
    {
        _stillTime = 0f;
        var root = _rb[_root];
        Quaternion rot = root.rotation;
        Vector3 front = Vector3.Transform(_rootFrontLocal, rot);
        Vector3 headward = Vector3.Transform(_rootUpLocal, rot);
        bool onBack = front.Y > 0f;
        // Lying on the back the character rises facing its feet; face down it pushes up facing its head.
        Vector3 facing = onBack ? -headward : headward;
        facing.Y = 0f;
        if (facing.LengthSquared() < 1e-6f) facing = new Vector3(transform.forward.X, 0f, transform.forward.Z);
        if (facing.LengthSquared() < 1e-6f) facing = Vector3.UnitZ;
        facing = Vector3.Normalize(facing);
        Quaternion standRot = LookRotation(facing);
        Vector3 pelvis = root.position;
        if (Physics.Physics.Raycast(pelvis + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 3f, GroundLayers, QueryTriggerInteraction.Ignore))
            pelvis.Y = hit.point.Y;
        else pelvis.Y -= 0.1f;
        // Stand where the get-up's first frame puts the pelvis over the lying one.
        Vector3 offset = onBack ? GetUpFromBackPelvis : GetUpFromFrontPelvis;
        offset.Y = 0f;
        Vector3 standPos = pelvis - Vector3.Transform(offset, standRot);

        _getUpState = onBack ? GetUpFromBackState : GetUpFromFrontState;
        _gettingUp = true;
        _seenGetUpState = false;
        _getUpFade = 0f;
        Handler.SetModeRaw(AnimatingMode.Standing);
        if (RepositionRoot != null) RepositionRoot.SetPositionAndRotation(standPos, standRot);
        OnSettled?.Invoke(standPos, standRot);
        animator?.CrossFadeInFixedTime(_getUpState, 0f, GetUpLayer);
    }

    private static Quaternion LookRotation(Vector3 forward)
    {
        // Yaw only: forward is flat and unit.
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    internal void OnModeChanged(AnimatingMode mode)
    {
        if (mode != AnimatingMode.Falling) return;
        // on the pose at the walk's speed now, so velocities and pushes given before the next step add to that
        Unpark(physical: true);
        if (_asleep || _frozen || _restLimp) Wake();
        _gettingUp = false;
        _getUpFade = 0f;
        _stillTime = 0f;
    }

    internal void Teleport(Vector3 position, Quaternion rotation, int refreshFrames)
    {
        _warpPos = position;
        _warpRot = Quaternion.Normalize(rotation);
        _warpPending = true;
        _warpFrames = Math.Max(_warpFrames, Math.Max(1, refreshFrames));
        if (_root < 0) return;
        EnsurePose();
        SnapBodiesTo(transform.position, transform.rotation, _warpPos, _warpRot);
    }

    internal void SetVelocity(Vector3 velocity)
    {
        Unpark(physical: true);
        if (_asleep || _frozen) Wake();
        for (int i = 0; i < _rb.Length; i++) _rb[i].velocity = velocity;
    }

    internal Vector3 AverageVelocity(BoneChain chain)
    {
        Vector3 sum = Vector3.Zero;
        int count = 0;
        for (int i = 0; i < _rb.Length; i++)
        {
            if ((_chain[i] & chain) == 0) continue;
            sum += _rb[i].velocity;
            count++;
        }
        return count == 0 ? Vector3.Zero : sum / count;
    }

    internal bool FeatureOn(RagdollFeatureKind kind, bool whenAbsent = false)
    {
        bool found = false;
        for (int i = 0; i < ExtraFeatures.Count; i++)
        {
            var f = ExtraFeatures[i];
            if (f.Kind != kind) continue;
            if (f.Enabled) return true;
            found = true;
        }
        return !found && whenAbsent;
    }
}
