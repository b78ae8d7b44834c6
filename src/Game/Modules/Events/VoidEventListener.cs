using Brenvik.Events.DataAssets;
using Engine.Core;

namespace Brenvik.Events;

/// <summary>Connects a void channel to a scene-bound event.</summary>
public sealed class VoidEventListener : Component
{
    /// <summary>Required; the scene must set it.</summary>
    public VoidEventChannelSO? _channel;
    public ListeningMode _listeningMode = ListeningMode.OnEnableDisable;
    public BoundEvent OnEventRaised = new();
    public bool _isListening;

    private Action? _respond;

    protected override void OnEnable() => StartListening();

    protected override void OnDisable()
    {
        if (_listeningMode == ListeningMode.OnEnableDisable) StopListening();
    }

    protected override void OnDestroy()
    {
        if (_listeningMode == ListeningMode.OnEnableDestroy) StopListening();
    }

    public void StartListening()
    {
        if (_isListening) return;
        if (_channel == null)
        {
            Log.Error($"VoidEventListener on '{name}' has no channel set; it hears nothing.");
            return;
        }
        _channel.OnEventRaised += _respond ??= Respond;
        _isListening = true;
    }

    public void StopListening()
    {
        if (!_isListening) return;
        if (_channel != null) _channel.OnEventRaised -= _respond;
        _isListening = false;
    }

    public void Respond() => OnEventRaised.Invoke();
}
