using System.Numerics;
using Brenvik.VisualEffects.Events;
using Engine.Core;

namespace Brenvik.VisualEffects;

/// <summary>An effect an object can show: the template and the channel it is asked for on, with one-call options.</summary>
public sealed class VFXCue : Component
{
    public VFXEmitter? effect;
    public VFXEventChannelSO? _vfxCueEventChannel;
    public Action<VFXEmitter>? _onEmitterCreated;
    public Transform? follow;

    /// <summary>Shows the effect at <paramref name="at"/> facing <paramref name="direction"/>, then clears the one-call options.</summary>
    public VFXCue Play(Vector3 at, Vector3 direction, bool hasToLoop)
    {
        if (_vfxCueEventChannel?.OnVFXCueRequested != null && effect != null)
            _vfxCueEventChannel.RaiseEvent(effect, hasToLoop, at, direction, follow, _onEmitterCreated);
        follow = null;
        _onEmitterCreated = null;
        return this;
    }

    public VFXCue WithOnCreated(Action<VFXEmitter> onCreated)
    {
        _onEmitterCreated = onCreated;
        return this;
    }

    public VFXCue WithFollow(Transform target)
    {
        follow = target;
        return this;
    }
}
