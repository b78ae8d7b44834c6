using Brenvik.SaveSystem;
using Engine.Core;

namespace Brenvik.Events.DataAssets;

/// <summary>The money channel: keeps the player's balance, tells listeners of every change, and is saved.</summary>
public sealed class CurrencyEventChannelSO : DataAsset, IDataPersistence
{
    /// <summary>(previousValue, newValue, ammountToChangeBy).</summary>
    public Action<int, int, int>? OnAmmountModified;
    public Action? OnTooPoor;
    /// <summary>The balance; no bounds. The asset's value is what a new game starts with.</summary>
    public int Ammount;

    /// <summary>Tells the listeners (which still see the old balance), then changes the balance by <paramref name="value"/>.</summary>
    public void ModifyAmmount(int value)
    {
        OnAmmountModified?.Invoke(Ammount, Ammount + value, value);
        Ammount += value;
    }

    public void NotifyTooPoor() => OnTooPoor?.Invoke();

    public void LoadData(GameData data) => Ammount = data.PlayerMoney;

    public void SaveData(GameData data) => data.PlayerMoney = Ammount;
}
