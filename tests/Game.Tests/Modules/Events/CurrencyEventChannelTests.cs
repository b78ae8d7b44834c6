/*
 * Checks how a currency channel announces a change of balance, and how a balance passes from one
 * channel to another through a GameData object. Each test creates its own channels, so no balance
 * carries over between them.
 */
using Brenvik.Events.DataAssets;
using Brenvik.SaveSystem;
using Engine.Core;

namespace Game.Tests.Modules.Events;

public sealed class CurrencyEventChannelTests
{
    [Theory]
    [InlineData(100, -150, -50)]
    [InlineData(0, 75, 75)]
    [InlineData(-20, -5, -25)]
    public void ModifyAmmount_TellsListenersFirst_WhileTheyStillSeeTheOldBalance(int start, int change, int end)
    {
        var money = DataAsset.CreateInstance<CurrencyEventChannelSO>("money");
        money.Ammount = start;
        money.ModifyAmmount(0); // no listener: only the balance changes (by nothing)
        var heard = new List<(int, int, int, int)>();
        money.OnAmmountModified += (prev, next, by) => heard.Add((prev, next, by, money.Ammount));

        money.ModifyAmmount(change);

        // The fourth number is the balance read inside the handler. For 100 and -150 the entry is
        // (100, -50, -150, 100): the balance is still 100 during the event and -50 once
        // ModifyAmmount returns.
        Assert.Equal(new[] { (start, end, change, start) }, heard);
        Assert.Equal(end, money.Ammount);
    }

    [Fact]
    public void Balance_CarriesThroughGameData_NegativeIncluded()
    {
        var a = DataAsset.CreateInstance<CurrencyEventChannelSO>("a");
        var b = DataAsset.CreateInstance<CurrencyEventChannelSO>("b");
        a.Ammount = -1234;
        var data = new GameData();
        a.SaveData(data);
        b.LoadData(data);
        Assert.Equal(-1234, b.Ammount);
        int tooPoor = 0;
        b.OnTooPoor += () => tooPoor++;
        b.NotifyTooPoor();
        Assert.Equal((1, -1234), (tooPoor, b.Ammount));
    }
}
