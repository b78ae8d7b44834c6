using Engine.Core;

namespace Brenvik.Events;

/// <summary>
/// Connects a channel to a scene-bound event: listens from enable, and stops on disable or on destroy as
/// <see cref="_listeningMode"/> says. The named listeners say how they hook onto their kind of channel.
/// </summary>
public abstract class EventListener<TChannel> : Component where TChannel : DataAsset
{
    /// <summary>Required; the scene must set it.</summary>
    public TChannel? _channel;
    public ListeningMode _listeningMode = ListeningMode.OnEnableDisable;
    public bool _isListening;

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
            Log.Error($"{GetType().Name} on '{name}' has no channel set; it hears nothing.");
            return;
        }
        Subscribe(_channel);
        _isListening = true;
    }

    public void StopListening()
    {
        if (!_isListening) return;
        if (_channel != null) Unsubscribe(_channel);
        _isListening = false;
    }

    protected abstract void Subscribe(TChannel channel);
    protected abstract void Unsubscribe(TChannel channel);
}
