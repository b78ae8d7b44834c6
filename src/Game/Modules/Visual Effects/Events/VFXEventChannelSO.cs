using System.Numerics;
using Engine.Core;

namespace Brenvik.VisualEffects.Events;

/// <summary>An effect request: which template, looping or not, where, facing where, attached to what, who wants the instance.</summary>
public delegate void VFXCueRequest(VFXEmitter effect, bool hasToLoop, Vector3 position, Vector3 direction, Transform? parent,
    Action<VFXEmitter>? onCreated);

/// <summary>The effect cue channel the scene's effects service listens on.</summary>
public sealed class VFXEventChannelSO : DataAsset
{
    public VFXCueRequest? OnVFXCueRequested;

    /// <summary>Passes the request to the listeners present now; nothing when there are none.</summary>
    public void RaiseEvent(VFXEmitter effect, bool hasToLoop, Vector3 pos, Vector3 direction, Transform? parent, Action<VFXEmitter>? onEmitterCreated)
        => OnVFXCueRequested?.Invoke(effect, hasToLoop, pos, direction, parent, onEmitterCreated);
}
