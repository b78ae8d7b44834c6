namespace Brenvik.Events;

/// <summary>When a listener subscribes and unsubscribes: both subscribe when enabled.</summary>
public enum ListeningMode
{
    /// <summary>Leaves only when destroyed, so it keeps hearing while disabled.</summary>
    OnEnableDestroy = 0,
    /// <summary>Hears only while enabled.</summary>
    OnEnableDisable = 1,
}
