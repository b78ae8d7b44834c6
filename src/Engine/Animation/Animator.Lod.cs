using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// Reduced-rate evaluation for far or unseen characters: the state machine, events and root motion advance
/// every few frames by the time gathered since, and on every frame the bones are set part of the way between
/// the last two poses worked out, so the motion stays smooth (one evaluation behind).
/// </summary>
public sealed partial class Animator
{
    private float _lodTime;
    private int _lodFrames;
    private bool _lodHasPose;
    private Vector3[] _lodFromPos = Array.Empty<Vector3>(), _lodToPos = Array.Empty<Vector3>();
    private Quaternion[] _lodFromRot = Array.Empty<Quaternion>(), _lodToRot = Array.Empty<Quaternion>();
    private SkinnedRendererList? _lodRenderers;

    /// <summary>Evaluations since creation (for tests and benchmarks).</summary>
    public int EvaluationCount { get; private set; }

    /// <summary>One frame at the full rate, taking in any time gathered while reduced.</summary>
    internal void EvaluateFull(float deltaTime)
    {
        float dt = deltaTime + _lodTime;
        _lodTime = 0f;
        _lodFrames = 0;
        _lodHasPose = false;
        EvaluationCount++;
        Step(dt);
    }

    /// <summary>One frame at the reduced rate: a real evaluation every <paramref name="interval"/>-th frame.</summary>
    internal void EvaluateReduced(float deltaTime, int interval)
    {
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
            Step(_lodTime);
            _lodTime = 0f;
            _lodFrames = 0;
            int n = _targets.Length;
            if (_lodToPos.Length != n) { Size(n); never = true; }
            Array.Copy(_finalPos, _lodToPos, n);
            Array.Copy(_finalRot, _lodToRot, n);
            _lodHasPose = true;
            if (never)
            {
                // nothing was shown before: start on this pose
                Array.Copy(_finalPos, _lodFromPos, n);
                Array.Copy(_finalRot, _lodFromRot, n);
                return;
            }
        }
        else
        {
            // root motion was handed over whole at the evaluation
            deltaPosition = Vector3.Zero;
            deltaRotation = Quaternion.Identity;
        }
        float s = (_lodFrames + 1) / (float)Math.Max(1, interval);
        for (int t = 0; t < _targets.Length; t++)
        {
            if (!_finalWritten[t]) continue;
            _targets[t]?.SetLocalPositionAndRotation(Vector3.Lerp(_lodFromPos[t], _lodToPos[t], s),
                Quaternion.Slerp(_lodFromRot[t], _lodToRot[t], s));
        }
    }

    private void Size(int n)
    {
        if (_lodToPos.Length == n) return;
        _lodFromPos = new Vector3[n]; _lodToPos = new Vector3[n];
        _lodFromRot = new Quaternion[n]; _lodToRot = new Quaternion[n];
    }

    /// <summary>True when any skinned renderer under this animator was drawn in the last frame.</summary>
    internal bool AnyRendererVisible()
    {
        _lodRenderers ??= new SkinnedRendererList(this);
        return _lodRenderers.AnyVisible();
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
    }
}
