/*
 * Forwards each raise of the channel to its own bound event through Respond, while the base class
 * decides when to subscribe and unsubscribe.
 */
using Brenvik.Events.DataAssets;
using Engine.Core;

namespace Brenvik.Events;

/// <summary>Connects a void channel to a scene-bound event.</summary>
public sealed class VoidEventListener : EventListener<VoidEventChannelSO>
{
    public BoundEvent OnEventRaised = new();

    private Action? _respond;

    /// <summary>
    /// The delegate is created on the first subscription and kept, so Unsubscribe removes the same
    /// one.
    /// </summary>
    protected override void Subscribe(VoidEventChannelSO channel) => channel.OnEventRaised += _respond ??= Respond;
    protected override void Unsubscribe(VoidEventChannelSO channel) => channel.OnEventRaised -= _respond;

    public void Respond() => OnEventRaised.Invoke();
}
