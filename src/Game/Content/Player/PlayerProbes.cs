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
        // The front probe runs a little above the feet. Heights are measured from it, and the landing check looks
        // down to that height beyond the obstacle: from the feet it would meet level ground at its very end and
        // call every landing on flat ground blocked.
        vaulter.ObstacleCheckYOffset = 0.1f;
    }

    /// <summary>With the 1.8 m capsule these reach ledges from about 0.5 m to 2.1 m above the feet (lower in the air).</summary>
    public static void Configure(Mantler mantler)
    {
        ArgumentNullException.ThrowIfNull(mantler);
        mantler.MantleableLayer = LayerMask.Of(LevelLayer);
        mantler.MaxMantleHieght = 1.6f;
        mantler.MaxCheckDistance = 2.0f;
        mantler.InAirSuppliment = 0.6f;
        mantler.FowardCheckMantleOffset = 0.3f;
    }

    public static void Configure(WallRunner wallRunner)
    {
        ArgumentNullException.ThrowIfNull(wallRunner);
        wallRunner.WallRunableLayer = LayerMask.Of(LevelLayer);
    }
}
