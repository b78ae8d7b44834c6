using Engine.Core;

namespace Brenvik.Events.DataAssets;

/// <summary>A channel without payload. Hearers add themselves to <see cref="OnEventRaised"/> and remove themselves.</summary>
public sealed class VoidEventChannelSO : DataAsset
{
    public Action? OnEventRaised;

    /// <summary>Calls the listeners present now, in the order they were added; nothing when there are none.</summary>
    public void RaiseEvent() => OnEventRaised?.Invoke();
}
