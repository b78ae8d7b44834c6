using Engine.Core;

namespace Brenvik.Core.Shared;

/// <summary>A faction, compared by identity (the same asset). Both lists are scene content.</summary>
public sealed class FactionSO : DataAsset
{
    /// <summary>The factions this faction fights.</summary>
    public List<FactionSO> EnemyFactions = new();

    /// <summary>The factions this faction sides with.</summary>
    public List<FactionSO> AllianceFactions = new();
}
