using System.Numerics;
using Engine.Core;

namespace Engine.Cameras;

/// <summary>
/// A camera the brain can put the real camera on. Without a body it is its own transform's pose (a cinematic
/// camera animated by a clip); with a <see cref="ThirdPersonFollow"/> on the same object the body places it.
/// Live while enabled; the brain shows the live one with the highest <see cref="Priority"/>.
/// </summary>
public sealed class VirtualCamera : Component
{
    /// <summary>Higher wins; among equals the one enabled last.</summary>
    public int Priority = 10;
    /// <summary>What the body follows (its rotation is the look direction for a third-person follow).</summary>
    public Transform? Follow;
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Roll of the lens about the view direction, degrees.</summary>
    public float Dutch;

    internal int ActivationOrder;
    private ThirdPersonFollow? _body;
    private ImpulseListener? _listener;

    /// <summary>The pose computed at the last brain update.</summary>
    public CameraPose State { get; private set; }

    protected override void Awake()
    {
        _body = GetComponent<ThirdPersonFollow>();
        _listener = GetComponent<ImpulseListener>();
    }

    protected override void OnEnable() => CameraSystem.Register(this);

    protected override void OnDisable() => CameraSystem.Unregister(this);

    /// <summary>Places the camera for this frame. Called by the brain; <paramref name="deltaTime"/> below 0 means "no damping, snap".</summary>
    public CameraPose UpdateState(float deltaTime)
    {
        _body ??= GetComponent<ThirdPersonFollow>();
        _listener ??= GetComponent<ImpulseListener>();
        CameraPose pose;
        if (EngineObject.Exists(_body) && _body!.enabled && Follow != null)
        {
            _body.Place(Follow, deltaTime, out var pos, out var rot);
            pose = new CameraPose { Position = pos, Rotation = rot };
            // keep the rig object where the camera is, so anything parented to it follows
            transform.SetPositionAndRotation(pos, rot);
        }
        else
        {
            pose = new CameraPose { Position = transform.position, Rotation = transform.rotation };
        }
        pose.FieldOfView = FieldOfView;
        pose.Dutch = Dutch;
        if (EngineObject.Exists(_listener) && _listener!.isActiveAndEnabled)
            pose.Position += CameraSystem.ImpulseSignal() * _listener.Gain;
        State = pose;
        return pose;
    }
}
