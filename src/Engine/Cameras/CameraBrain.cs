using System.Numerics;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// On the main camera: each frame after LateUpdate it puts the camera on the live <see cref="VirtualCamera"/>
/// with the highest priority. When that changes, it blends from the camera that was shown (still updated while
/// it stays live, frozen where it last was once it goes away) to the new one over <see cref="DefaultBlend"/>
/// seconds of game time with an in-out ease; 0 cuts.
/// </summary>
public sealed class CameraBrain : Component
{
    /// <summary>Blend time between cameras, seconds (0: cut).</summary>
    public float DefaultBlend = 2f;

    private VirtualCamera? _active, _outgoing;
    private CameraPose _from, _output;
    private float _blendTime, _blendDuration;
    private bool _hasOutput;
    private Camera? _camera;

    /// <summary>The camera being shown (or blended to).</summary>
    public VirtualCamera? ActiveVirtualCamera => _active;
    public bool IsBlending => _blendDuration > 0f && _blendTime < _blendDuration;
    /// <summary>The pose written at the last update.</summary>
    public CameraPose Output => _output;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void OnEnable() => CameraSystem.AddBrain(this);

    protected override void OnDisable() => CameraSystem.RemoveBrain(this);

    /// <summary>Runs one brain update now (the frame loop calls this after LateUpdate).</summary>
    public void ManualUpdate(float deltaTime)
    {
        var best = CameraSystem.HighestPriority();
        if (best == null) return;
        if (best != _active)
        {
            if (_active != null && _hasOutput && DefaultBlend > 0f)
            {
                // a change in the middle of a blend starts from what is on screen now
                _outgoing = IsBlending ? null : _active;
                _from = _output;
                _blendTime = 0f;
                _blendDuration = DefaultBlend;
            }
            else
            {
                _outgoing = null;
                _blendDuration = 0f;
            }
            _active = best;
        }

        var target = best.UpdateState(_hasOutput ? deltaTime : -1f);
        CameraPose pose = target;
        if (IsBlending)
        {
            _blendTime += deltaTime;
            if (_outgoing != null && EngineObject.Exists(_outgoing) && _outgoing.isActiveAndEnabled)
                _from = _outgoing.UpdateState(deltaTime);
            float t = Math.Clamp(_blendTime / _blendDuration, 0f, 1f);
            t = t * t * (3f - 2f * t);
            pose = CameraPose.Lerp(_from, target, t);
            if (_blendTime >= _blendDuration) { _blendDuration = 0f; _outgoing = null; }
        }
        Apply(pose);
    }

    private void Apply(in CameraPose pose)
    {
        _output = pose;
        _hasOutput = true;
        var rot = pose.Rotation;
        if (pose.Dutch != 0f) rot = Quaternion.Normalize(rot * Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -pose.Dutch * Mathf.Deg2Rad));
        transform.SetPositionAndRotation(pose.Position, rot);
        _camera ??= GetComponent<Camera>();
        if (_camera != null) _camera.fieldOfView = pose.FieldOfView;
    }
}
