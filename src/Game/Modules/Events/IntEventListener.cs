using Brenvik.Events.DataAssets;
using Engine.Core;

namespace Brenvik.Events;

/// <summary>Connects an integer channel to a scene-bound event with the raised value.</summary>
public sealed class IntEventListener : EventListener<IntEventChannelSO>
{
    public BoundEvent<int> OnEventRaised = new();

    private Action<int>? _respond;

    protected override void Subscribe(IntEventChannelSO channel) => channel.OnEventRaised += _respond ??= Respond;
    protected override void Unsubscribe(IntEventChannelSO channel) => channel.OnEventRaised -= _respond;

    public void Respond(int value) => OnEventRaised.Invoke(value);
}
