using Brenvik.Core.Shared;
using Engine.Core;

namespace Brenvik.Core.Game;

/// <summary>Names a character's faction asset; perception compares these assets by identity.</summary>
public sealed class Faction : Component
{
    public FactionSO? FactionData;
}
