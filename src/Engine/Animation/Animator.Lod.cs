using System.Numerics;
using Engine.Core;

namespace Engine.Animation;

/// <summary>
/// The animation system's frame of one animator, in three parts: <see cref="BeginFrame"/> on the main thread (time,
/// transitions and their behaviour calls), <see cref="SampleFrame"/> on any thread (the pose arithmetic, touching
/// only this animator's buffers), <see cref="FinishFrame"/> on the main thread again (bones written, behaviour
/// updates, events, root motion).
/// Reduced-rate evaluation for far or unseen characters: the state machine, events and root motion advance
/// every few frames by the time gathered since, and on every frame the bones are set part of the way between
/// the last two poses worked out, so the motion stays smooth (one evaluation behind).
/// </summary>
public sealed partial class Animator
{
    private enum FrameWork : byte
    {
        None,
        /// <summary>Evaluated at the full rate.</summary>
        Full,
        /// <summary>Reduced, evaluated this frame for the first time: shown as evaluated.</summary>
        ReducedFirst,
        /// <summary>Reduced, evaluated this frame: shown part of the way from the previous evaluation.</summary>
        ReducedEvaluated,
        /// <summary>Reduced, between evaluations: shown part of the way between the last two.</summary>
        ReducedBetween,
    }

    private FrameWork _frameWork;
    private Exception? _frameError;
    private float _lodTime;
    private int _lodFrames;
    private bool _lodHasPose;
    private float _lodShare;
    private Vector3[] _lodFromPos = Array.Empty<Vector3>(), _lodToPos = Array.Empty<Vector3>(), _lodShownPos = Array.Empty<Vector3>();
    private Quaternion[] _lodFromRot = Array.Empty<Quaternion>(), _lodToRot = Array.Empty<Quaternion>(), _lodShownRot = Array.Empty<Quaternion>();
    private SkinnedRendererList? _lodRenderers;

    /// <summary>Evaluations since creation (for tests and benchmarks).</summary>
    public int EvaluationCount { get; private set; }

    /// <summary>True when <see cref="BeginFrame"/> left pose work for <see cref="SampleFrame"/> and <see cref="FinishFrame"/>.</summary>
    internal bool HasFrameWork => _frameWork != FrameWork.None;

    /// <summary>
    /// Main thread: starts this frame's evaluation, at the full rate (<paramref name="interval"/> 1, taking in
    /// any time gathered while reduced) or reduced (a real evaluation every <paramref name="interval"/>-th frame).
    /// A reduced character whose pose nobody sees (<paramref name="hidden"/>: off screen, its shadow a blob or
    /// none) keeps the pose of its last evaluation between evaluations instead of gliding.
    /// </summary>
    internal void BeginFrame(float deltaTime, int interval, bool hidden = false)
    {
        _frameWork = FrameWork.None;
        _frameError = null;
        if (interval <= 1)
        {
            float dt = deltaTime + _lodTime;
            _lodTime = 0f;
            _lodFrames = 0;
            _lodHasPose = false;
            EvaluationCount++;
            if (BeginStep(dt)) _frameWork = FrameWork.Full;
            return;
        }
        _lodTime += deltaTime;
        _lodFrames++;
        if (!_lodHasPose || _lodFrames >= interval)
        {
            // Entering the reduced rate, the glide starts from the pose shown last; after that, from the
            // previous evaluation's pose.
            bool fresh = !_lodHasPose || _lodToPos.Length != _targets.Length;
            if (fresh) { Size(_targets.Length); Array.Copy(_finalPos, _lodFromPos, _targets.Length); Array.Copy(_finalRot, _lodFromRot, _targets.Length); }
            else
            {
                (_lodFromPos, _lodToPos) = (_lodToPos, _lodFromPos);
                (_lodFromRot, _lodToRot) = (_lodToRot, _lodFromRot);
            }
            bool never = EvaluationCount == 0;
            EvaluationCount++;
            bool posed = BeginStep(_lodTime);
            _lodTime = 0f;
            _lodFrames = 0;
            _lodHasPose = true;
            // a controller bound just now changes the bones: start on the new pose
            if (_lodToPos.Length != _targets.Length) { Size(_targets.Length); never = true; }
            _lodShare = 1f / interval;
            if (posed) _frameWork = never ? FrameWork.ReducedFirst : FrameWork.ReducedEvaluated;
            return;
        }
        // root motion was handed over whole at the evaluation
        deltaPosition = Vector3.Zero;
        deltaRotation = Quaternion.Identity;
        _lodShare = (_lodFrames + 1) / (float)interval;
        if (!hidden) _frameWork = FrameWork.ReducedBetween;
    }

    /// <summary>
    /// Any thread: the pose arithmetic of the frame begun, on this animator's own buffers only. An exception is
    /// kept for <see cref="FinishFrame"/> to report.
    /// </summary>
    internal void SampleFrame()
    {
        try
        {
            var work = _frameWork;
            int n = _targets.Length;
            // rebound by another character's callback since the frame began: its buffers no longer fit
            if (work != FrameWork.Full && _lodToPos.Length != n) { _frameWork = FrameWork.None; return; }
            if (work == FrameWork.None) return;
            if (work != FrameWork.ReducedBetween)
            {
                SamplePose();
                if (work == FrameWork.Full) return;
                Array.Copy(_finalPos, _lodToPos, n);
                Array.Copy(_finalRot, _lodToRot, n);
                // nothing was shown before: start on this pose
                if (work == FrameWork.ReducedFirst)
                {
                    Array.Copy(_finalPos, _lodFromPos, n);
                    Array.Copy(_finalRot, _lodFromRot, n);
                    return;
                }
            }
            float s = _lodShare;
            for (int t = 0; t < n; t++)
            {
                if (!_finalWritten[t]) continue;
                _lodShownPos[t] = Vector3.Lerp(_lodFromPos[t], _lodToPos[t], s);
                _lodShownRot[t] = Quaternion.Slerp(_lodFromRot[t], _lodToRot[t], s);
            }
        }
        catch (Exception e)
        {
            _frameError = e;
            _frameWork = FrameWork.None;
        }
    }

    /// <summary>
    /// Main thread: writes the frame's pose and, when it evaluated, runs its behaviour updates, events and root
    /// motion (a reduced character's handlers see the bones as shown).
    /// </summary>
    internal void FinishFrame()
    {
        var work = _frameWork;
        _frameWork = FrameWork.None;
        if (_frameError is { } error)
        {
            _frameError = null;
            Log.Exception(error, $"animator '{name}'");
            return;
        }
        switch (work)
        {
            case FrameWork.Full:
            case FrameWork.ReducedFirst:
                WritePose();
                FinishStep();
                break;
            case FrameWork.ReducedEvaluated:
                WritePose(_lodShownPos, _lodShownRot, true);
                FinishStep();
                break;
            case FrameWork.ReducedBetween:
                WritePose(_lodShownPos, _lodShownRot, false);
                break;
        }
    }

    /// <summary>Main thread: drops the frame begun (the animator was switched off meanwhile).</summary>
    internal void DropFrame()
    {
        _frameWork = FrameWork.None;
        _frameError = null;
    }

    private void Size(int n)
    {
        if (_lodToPos.Length == n) return;
        _lodFromPos = new Vector3[n]; _lodToPos = new Vector3[n]; _lodShownPos = new Vector3[n];
        _lodFromRot = new Quaternion[n]; _lodToRot = new Quaternion[n]; _lodShownRot = new Quaternion[n];
    }

    /// <summary>True when any skinned renderer under this animator was drawn in the last frame.</summary>
    internal bool AnyRendererVisible()
    {
        _lodRenderers ??= new SkinnedRendererList(this);
        return _lodRenderers.AnyVisible();
    }

    /// <summary>True when any skinned renderer under this animator casts a shadow of its pose (not a blob) seen from <paramref name="eye"/>.</summary>
    internal bool AnyPoseShadow(Vector3 eye)
    {
        _lodRenderers ??= new SkinnedRendererList(this);
        return _lodRenderers.AnyPoseShadow(eye);
    }

    /// <summary>The skinned renderers under an animator, found once.</summary>
    private sealed class SkinnedRendererList
    {
        private readonly List<Rendering.SkinnedMeshRenderer> _list = new();

        public SkinnedRendererList(Animator owner) => owner.gameObject.GetComponentsInChildren(_list, true);

        public bool AnyVisible()
        {
            // nothing to look at: treat as seen, so it keeps the full rate
            if (_list.Count == 0) return true;
            for (int i = 0; i < _list.Count; i++)
            {
                var r = _list[i];
                if (r != null && !r.IsDestroyed && r.isVisible) return true;
            }
            return false;
        }

        public bool AnyPoseShadow(Vector3 eye)
        {
            for (int i = 0; i < _list.Count; i++)
            {
                var r = _list[i];
                if (r != null && !r.IsDestroyed && r.isActiveAndEnabled && !r.forceRenderingOff && r.castShadows && !Rendering.RenderWorld.CastsBlobShadow(r, eye)) return true;
            }
            return false;
        }
    }
}
