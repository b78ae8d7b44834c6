using Brenvik.Content.Events;
using Brenvik.Content.Save;
using Brenvik.SaveSystem;
using Engine.Core;

namespace Game.Tests.Modules.SaveSytem;

/// <summary>
/// Saves that are still being written on a slow machine when the run ends or the save manager is made anew: what
/// was saved is what the next start reads, never an older file, and never written over by that older state.
/// </summary>
[Collection(GameCollection.Name)]
public sealed class SlowSaveWriteTests : FrameTest
{
    private static readonly TimeSpan Lag = TimeSpan.FromSeconds(0.4);
    private readonly SaveTestFolder _folder;

    public SlowSaveWriteTests() => _folder = Owned(new SaveTestFolder());

    private int MoneyInFile()
    {
        using var doc = SaveFileDecoder.Json(File.ReadAllBytes(_folder.Slot()));
        return doc.RootElement.GetProperty("PlayerMoney").GetInt32();
    }

    private static Task<bool> EarnAndSave(int amount)
    {
        GameChannels.Money.ModifyAmmount(amount);
        return DataPersistenceManager.Instance!.SaveGame();
    }

    [Fact]
    public async Task ASaveStillBeingWritten_WhenTheGameQuits_IsOnTheDiskBeforeTheRunEnds()
    {
        SaveManagerObject.Create();
        using (new SlowBackgroundWork(Lag))
        {
            var save = EarnAndSave(250);
            Assert.False(save.IsCompleted);

            App.RaiseQuitting();

            Assert.True(save.IsCompleted);
            Assert.True(await save);
        }
        Assert.Equal(GameChannels.NewGameMoney + 250, MoneyInFile());
    }

    [Fact]
    public void ARestartWhileSavesAreStillBeingWritten_LoadsTheNewestSave()
    {
        using (new SlowBackgroundWork(Lag))
        {
            SaveManagerObject.Create();
            var first = EarnAndSave(100);
            var last = EarnAndSave(150);
            Assert.False(last.IsCompleted);

            FrameLoop.ResetAll(); // a new world over the same folder, as the next start of the game
            var manager = SaveManagerObject.Create();

            Assert.True(first.IsCompleted && last.IsCompleted);
            Assert.Equal(GameChannels.NewGameMoney + 250, GameChannels.Money.Ammount);
            Assert.Equal(GameChannels.NewGameMoney + 250, manager.gameData!.PlayerMoney);
            Assert.True(FileDataHandler.WaitForWrites(TimeSpan.FromSeconds(30)));
        }
        Assert.Equal(GameChannels.NewGameMoney + 250, MoneyInFile());
    }
}
