using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Engine.Async;
using Engine.Core;

namespace Brenvik.UI.Interafacing.CustomizationSystem;

/// <summary>The shop's button that takes off whatever its slot holds; it names the slot by a cosmetic of that slot.</summary>
public sealed class UIRemoveCosmetic : Component
{
    /// <summary>The state of a cosmetic of the slot to clear.</summary>
    public CosmeticStateSO? CosmeticItem;
    public CosmeticSO? cosmeticReference;
    public readonly BoundEvent<UIRemoveCosmetic> OnClick = new();

    private int _generation;

    protected override void OnEnable() => Load().Forget("Loading a remove button's cosmetic");

    private async Task Load()
    {
        var cache = CosmeticDatabase.Instance;
        if (CosmeticItem == null || cache == null || cosmeticReference != null) return;
        int generation = ++_generation;
        var cosmetic = await cache.GetCosmetic<CosmeticSO>(CosmeticItem.CosmeticId);
        if (cosmetic == null) return;
        if (generation != _generation || !isActiveAndEnabled || cosmeticReference != null)
        {
            cache.UnloadCosmetic(CosmeticItem.CosmeticId);
            return;
        }
        cosmeticReference = cosmetic;
    }

    protected override void OnDisable()
    {
        _generation++;
        if (cosmeticReference == null || CosmeticItem == null) return;
        CosmeticDatabase.Instance?.UnloadCosmetic(CosmeticItem.CosmeticId);
        cosmeticReference = null;
    }

    public void Click()
    {
        if (cosmeticReference != null) OnClick.Invoke(this);
    }
}
