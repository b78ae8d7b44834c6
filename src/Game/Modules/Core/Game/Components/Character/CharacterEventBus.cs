using Brenvik.Core.Shared;
using Engine.Core;

namespace Brenvik.Core.Game;

/// <summary>
/// A character's announcements to whoever perceives it: it went down (or the player got up again), or it was hit
/// and by whom. The only listeners are the threat perception components of NPCs whose trigger holds it.
/// </summary>
public sealed class CharacterEventBus : Component
{
    /// <summary>The character went down (already Fallen) or, for the player, got up (already Default).</summary>
    public event Action<ITarget>? OnFallDown;

    /// <summary>The character was hit: its own faction and the character that struck.</summary>
    public event Action<FactionSO?, ITarget>? OnGetHit;

    public void InvokeFallDown(ITarget target) => OnFallDown?.Invoke(target);

    public void InvokeOnGetHit(FactionSO? faction, ITarget target) => OnGetHit?.Invoke(faction, target);
}
