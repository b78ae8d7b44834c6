namespace Engine.Core;

/// <summary>
/// An event a scene binds to operations (what an editor wires in its inspector): a button's click, a trigger's
/// enter, a listener's response. Listeners run in the order they were added; removing takes out the last equal
/// listener; an invoke calls the listeners present when it starts. Invoking with no listener does nothing.
/// Adding allocates; invoking does not.
/// </summary>
public sealed class BoundEvent
{
    private Action? _listeners;

    public void AddListener(Action call) => _listeners += call;
    public void RemoveListener(Action call) => _listeners -= call;
    public void RemoveAllListeners() => _listeners = null;
    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke() => _listeners?.Invoke();
}

/// <summary>An event with one argument that a scene binds to operations; see <see cref="BoundEvent"/>.</summary>
public sealed class BoundEvent<T>
{
    private Action<T>? _listeners;

    public void AddListener(Action<T> call) => _listeners += call;
    public void RemoveListener(Action<T> call) => _listeners -= call;
    public void RemoveAllListeners() => _listeners = null;
    public int ListenerCount => _listeners?.GetInvocationList().Length ?? 0;

    public void Invoke(T value) => _listeners?.Invoke(value);
}
