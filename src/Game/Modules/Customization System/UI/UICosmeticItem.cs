using Brenvik.Core.Shared.CustomizationSystem;
using Brenvik.CustomizationSystem.DataAssets;
using Brenvik.UI;
using Engine.Async;
using Engine.Core;

namespace Brenvik.UI.Interafacing.CustomizationSystem;

/// <summary>
/// One tile of the cosmetics shop: shows its cosmetic's icon, name, price and owned, locked and equipped marks,
/// loads the cosmetic through the cosmetic cache while the shop is open and asks the shop to put it on when clicked.
/// </summary>
public sealed class UICosmeticItem : Component
{
    /// <summary>The cosmetic's id and ownership flags.</summary>
    public CosmeticStateSO? CosmeticItem;
    public UIItemButton? ItemButton;
    /// <summary>The loaded cosmetic; none until it has loaded.</summary>
    public CosmeticSO? cosmeticReference;
    public readonly BoundEvent<UICosmeticItem> OnClick = new();
    /// <summary>The look manager's working outfit.</summary>
    public OutfitSO? CurrentOutfit;
    public event Action<UICosmeticItem>? OnNotifyIsEquipped;
    public bool isInteractable = true;
    public bool isLoading;

    // Bumped by every tear-down, so a load that finishes after it gives its cosmetic back instead of keeping it.
    private int _generation;

    public void Init()
    {
        if (ItemButton != null && CosmeticItem != null)
        {
            ItemButton.SetUnlocked(CosmeticItem.IsUnlocked);
            ItemButton.SetPurchased(CosmeticItem.IsOwned);
        }
        Load().Forget("Loading a shop tile");
    }

    public async Task Load()
    {
        if (isLoading) return;
        var cache = CosmeticDatabase.Instance;
        if (CosmeticItem == null || cache == null)
        {
            Log.Warning($"Shop tile '{name}' has no cosmetic state or no cosmetic cache; it stays empty.");
            return;
        }
        isLoading = true;
        int generation = _generation;
        string id = CosmeticItem.CosmeticId;
        var cosmetic = await cache.GetCosmetic<CosmeticSO>(id);
        if (generation != _generation || IsDestroyed)
        {
            if (cosmetic != null) cache.UnloadCosmetic(id);
            return;
        }
        // A cosmetic that cannot be loaded is not shown: the tile keeps its default picture and stays loading.
        if (cosmetic == null) return;
        while (CurrentOutfit != null && CurrentOutfit.isLoading)
        {
            await GameTask.NextFrame(destroyCancellationToken);
            if (generation != _generation)
            {
                cache.UnloadCosmetic(id);
                return;
            }
        }
        if (ItemButton != null)
        {
            ItemButton.SetIcon(cosmetic.Icon);
            ItemButton.ChangeTitle(cosmetic.CosmeticName.GetLocalizedString());
            ItemButton.ChangePrice(cosmetic.Price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        cosmeticReference = cosmetic;
        NotifyIfEquipped();
        isLoading = false;
    }

    private void NotifyIfEquipped()
    {
        if (cosmeticReference == null) return;
        bool equipped = CurrentOutfit != null && CurrentOutfit.IsEquipped(cosmeticReference);
        ItemButton?.SetEquip(equipped);
        if (equipped) OnNotifyIsEquipped?.Invoke(this);
    }

    protected override void OnEnable()
    {
        if (!isLoading) NotifyIfEquipped();
    }

    public void DeInit()
    {
        _generation++;
        ItemButton?.SetIcon(null);
        if (cosmeticReference != null && CosmeticItem != null)
        {
            CosmeticDatabase.Instance?.UnloadCosmetic(CosmeticItem.CosmeticId);
            cosmeticReference = null;
        }
        isLoading = false;
    }

    /// <summary>The tile's click (bound to its button); a tile whose cosmetic has not loaded has nothing to put on.</summary>
    public void Click()
    {
        if (!isInteractable || cosmeticReference == null) return;
        OnClick.Invoke(this);
    }

    /// <summary>Owned from now on; reaches the save file with the next save.</summary>
    public void BuyItem()
    {
        CosmeticItem?.Purchase();
        ItemButton?.SetPurchased(true);
    }

    /// <summary>Unlocked from now on; reaches the save file with the next save.</summary>
    public void UnlockItem()
    {
        CosmeticItem?.Unlock();
        ItemButton?.SetUnlocked(true);
    }

    public bool IsUnlocked => ItemButton != null ? ItemButton.IsUnlocked : CosmeticItem?.IsUnlocked ?? false;
    public bool IsPurchased => ItemButton != null ? ItemButton.IsPurchased : CosmeticItem?.IsOwned ?? false;
}
