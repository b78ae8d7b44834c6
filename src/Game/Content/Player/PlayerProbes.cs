using Brenvik.Player.Components;
using Engine.Physics;

namespace Brenvik.Content.Player;

/// <summary>The values the player character's movement probes are authored with (what an editor would set).</summary>
public static class PlayerProbes
{
    /// <summary>Static level geometry lives on layer 0; the probes never look at layer 3, where they start inside the player.</summary>
    public const int LevelLayer = 0;

    public static void Configure(Vaulter vaulter)
    {
        ArgumentNullException.ThrowIfNull(vaulter);
        vaulter.Vaultables = LayerMask.Of(LevelLayer);
        vaulter.vaultActions = [.. PlayerTuning.VaultActions];
        // With the 3 m up-probe the default of 3 would refuse any obstacle with a ceiling at all.
        vaulter.MinTopHeight = 1.9f;
    }

    public static void Configure(WallRunner wallRunner)
    {
        ArgumentNullException.ThrowIfNull(wallRunner);
        wallRunner.WallRunableLayer = LayerMask.Of(LevelLayer);
    }
}
