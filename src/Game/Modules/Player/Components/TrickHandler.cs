using Brenvik.Player.DataAssets;
using Engine.Core;

namespace Brenvik.Player.Components;

/// <summary>The player's air tricks, and the pick of one by stick direction and held face button.</summary>
public class TrickHandler : Component
{
    /// <summary>The tricks in priority order: the first that matches wins.</summary>
    public TrickDataSO[] Tricks = Array.Empty<TrickDataSO>();

    /// <summary>The first trick for this direction whose button is held; none when nothing matches.</summary>
    public TrickDataSO? GetActiveTrick(TrickDirection Direction, bool Y, bool X, bool B, bool A)
    {
        foreach (var trick in Tricks)
        {
            if (!Exists(trick) || trick.Direction != Direction) continue;
            bool held = trick.Button switch
            {
                TrickButton.Y => Y,
                TrickButton.X => X,
                TrickButton.B => B,
                TrickButton.A => A,
                _ => false,
            };
            if (held) return trick;
        }
        return null;
    }
}
