using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>The settings screen's notification that the stored settings changed; readers re-read theirs.</summary>
public static class SettingsEvents
{
    public static Action? OnSettingsReloaded;

    static SettingsEvents() => FrameLoop.Resetting += () => OnSettingsReloaded = null;

    /// <summary>Raises <see cref="OnSettingsReloaded"/> when it has a callback; otherwise nothing.</summary>
    public static void Reload() => OnSettingsReloaded?.Invoke();
}
