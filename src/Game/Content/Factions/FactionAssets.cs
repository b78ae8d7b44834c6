using Brenvik.Core.Shared;
using Engine.Core;

namespace Brenvik.Content.Factions;

/// <summary>
/// The game's two factions. City folk treat the player as an enemy when they catch sight of them, and side with
/// each other: a civilian who sees another civilian hit may step in. The player perceives nobody.
/// </summary>
public static class FactionAssets
{
    public static readonly FactionSO Player = DataAsset.CreateInstance<FactionSO>("Faction_Player");
    public static readonly FactionSO Civilian = CreateCivilian();

    private static FactionSO CreateCivilian()
    {
        var civilian = DataAsset.CreateInstance<FactionSO>("Faction_Civilian");
        civilian.EnemyFactions.Add(Player);
        civilian.AllianceFactions.Add(civilian);
        return civilian;
    }
}
