using Engine.Core;

namespace Brenvik.Events.DataAssets;

/// <summary>A channel with an integer payload (tutorial progress values, customization session numbers).</summary>
public sealed class IntEventChannelSO : DataAsset
{
    public Action<int>? OnEventRaised;

    /// <summary>Calls the listeners present now with <paramref name="value"/>; nothing when there are none.</summary>
    public void RaiseEvent(int value) => OnEventRaised?.Invoke(value);
}
