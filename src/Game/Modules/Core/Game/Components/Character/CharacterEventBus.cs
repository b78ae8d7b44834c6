using Brenvik.Core.Shared;
using Engine.Core;

namespace Brenvik.Core.Game;

/// <summary>
/// A character's announcements to whoever perceives it: it went down (or the player got up again), or it was hit
/// and by whom. The only listeners are the threat perception components of NPCs whose trigger holds it. Listeners
/// run in the order they were added, removing takes out the last equal one, and an announcement reaches the
/// listeners there when it starts, as with a plain event; but a perception sphere coming and going (every time
/// somebody walks past) allocates nothing.
/// </summary>
public sealed class CharacterEventBus : Component
{
    private readonly Listeners<Action<ITarget>> _fallDown = new();
    private readonly Listeners<Action<FactionSO?, ITarget>> _getHit = new();

    /// <summary>The character went down (already Fallen) or, for the player, got up (already Default).</summary>
    public event Action<ITarget>? OnFallDown
    {
        add => _fallDown.Add(value);
        remove => _fallDown.Remove(value);
    }

    /// <summary>The character was hit: its own faction and the character that struck.</summary>
    public event Action<FactionSO?, ITarget>? OnGetHit
    {
        add => _getHit.Add(value);
        remove => _getHit.Remove(value);
    }

    public void InvokeFallDown(ITarget target)
    {
        var calls = _fallDown.Begin(out int n);
        try
        {
            for (int i = 0; i < n; i++) calls[i](target);
        }
        finally { _fallDown.End(); }
    }

    public void InvokeOnGetHit(FactionSO? faction, ITarget target)
    {
        var calls = _getHit.Begin(out int n);
        try
        {
            for (int i = 0; i < n; i++) calls[i](faction, target);
        }
        finally { _getHit.End(); }
    }

    /// <summary>
    /// The listeners of one announcement in an array that grows and is changed in place, except while an
    /// announcement runs over it: then a change goes to a copy, so the running one calls whom it started with.
    /// </summary>
    private sealed class Listeners<TCall> where TCall : Delegate
    {
        // room for the perceptions of a dense crowd round the character from the start
        private TCall[] _calls = new TCall[ThreatDetection.TypicalCrowdAround];
        private int _count;
        private int _running;

        public void Add(TCall? call)
        {
            if (call == null) return;
            bool full = _count == _calls.Length;
            if (_running > 0 || full) Copy(full ? _calls.Length * 2 : _calls.Length);
            _calls[_count++] = call;
        }

        public void Remove(TCall? call)
        {
            if (call == null) return;
            int i = _count - 1;
            while (i >= 0 && !_calls[i].Equals(call)) i--;
            if (i < 0) return;
            if (_running > 0) Copy(_calls.Length);
            Array.Copy(_calls, i + 1, _calls, i, _count - i - 1);
            _calls[--_count] = null!;
        }

        public TCall[] Begin(out int count)
        {
            _running++;
            count = _count;
            return _calls;
        }

        public void End() => _running--;

        private void Copy(int size)
        {
            var next = new TCall[size];
            Array.Copy(_calls, next, _count);
            _calls = next;
        }
    }
}
