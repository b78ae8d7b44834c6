using Engine.Core;
using Engine.Localization;
using Engine.UI;

namespace Brenvik.CustomizationSystem.DataAssets;

/// <summary>
/// A wearable item of the character editor. Its asset name is its identity everywhere: the key the cosmetic
/// cache loads it by, the value written into the saved outfit and the id of its state asset.
/// </summary>
public abstract class CosmeticSO : DataAsset
{
    /// <summary>The item's display name in the shop.</summary>
    public LocalizedString CosmeticName = new();
    /// <summary>The item's icon in the shop.</summary>
    public Sprite? Icon;
    /// <summary>In in-game money.</summary>
    public int Price = 100;
}
