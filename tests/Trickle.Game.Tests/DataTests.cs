/*
 * Checks how Data turns the integers of a KeyValueStore into the game's progress and options, and
 * what a win writes. Data works through one static Store, so a test points it at a store of its
 * own or boots a GameFixture before it reads or sets anything. Disk checks go through the
 * fixture's StoredOnDisk, and the count of writes shows whether values were saved together.
 */
using TolvaneGames;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Game.Tests;

public class DataTests
{
    [Fact]
    public void EmptyStoreGivesTheFirstRunValues()
    {
        Data.Store = KeyValueStore.InMemory(new Log());

        Assert.Equal(1, Data.Level);
        Assert.Equal(1, Data.LevelShow);
        Assert.True(Data.Haptic);
        Assert.True(Data.Sound);
        Assert.Equal(0, Data.Theme);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void BoolsReadTrueOnlyForExactlyOne(int stored, bool expected)
    {
        var store = KeyValueStore.InMemory(new Log());
        store.SetInt("Haptic", stored);
        store.SetInt("Sound", stored);
        Data.Store = store;

        Assert.Equal(expected, Data.Haptic);
        Assert.Equal(expected, Data.Sound);
    }

    [Fact]
    public void TogglingAStrayValueStoresOne()
    {
        var store = KeyValueStore.InMemory(new Log());
        store.SetInt("Haptic", 2);
        Data.Store = store;

        // The stored 2 reads as false, so the toggle sets true and 1 is written, not some change
        // to the 2 itself.
        Data.Haptic = !Data.Haptic;

        Assert.Equal(1, store.GetInt("Haptic"));
        Data.Haptic = false;
        Assert.Equal(0, store.GetInt("Haptic"));
    }

    [Fact]
    public void EverySetterIsOnDiskAtOnceUnderItsKey()
    {
        using var fx = new GameFixture();
        Data.Store = fx.Store;

        // No Flush is called between a setter and its check, so each setter has to reach the disk
        // by itself.
        Data.Level = 5;
        Assert.Equal(5, fx.StoredOnDisk()["Level"]);
        Data.LevelShow = 7;
        Assert.Equal(7, fx.StoredOnDisk()["LevelShow"]);
        Data.Haptic = false;
        Assert.Equal(0, fx.StoredOnDisk()["Haptic"]);
        Data.Sound = false;
        Assert.Equal(0, fx.StoredOnDisk()["Sound"]);
        Data.Theme = 2;
        Assert.Equal(2, fx.StoredOnDisk()["Theme"]);
    }

    [Fact]
    public void ThemeIndexesTheTuningRecordsLooks()
    {
        Data.Store = KeyValueStore.InMemory(new Log());
        var data = new GameData { preferences = [new WaterPreferences { name = "a" }, new WaterPreferences { name = "b" }] };

        Data.Theme = 1;
        Assert.Equal("b", data.getPreferences.name);
        // Two looks make 0 and 1 the valid indexes. Theme takes the 5 as it is, and the lookup
        // throws instead of falling back to a look.
        Data.Theme = 5;
        Assert.Throws<IndexOutOfRangeException>(() => data.getPreferences);
    }
}

public class WinWriteTests
{
    [Fact]
    public void AWinStoresLevelAndLevelShowInOneWrite()
    {
        using var fx = new GameFixture();
        fx.Boot();
        fx.Host.RunFrame();
        GameManager.StartGame();
        fx.Host.RunFrames(10);
        // Counted after the boot and the start, so their own writes stay out of the comparison.
        int before = fx.Store.Writes;

        GameManager.Finish(true);

        // Two writes would let a kill between them leave the label one level behind for good.
        Assert.Equal(before + 1, fx.Store.Writes);
        Assert.Equal(2, fx.StoredOnDisk()["Level"]);
        Assert.Equal(2, fx.StoredOnDisk()["LevelShow"]);

        // A single setter still writes at once.
        Data.Haptic = false;
        Assert.Equal(before + 2, fx.Store.Writes);
    }

    [Theory]
    [InlineData(int.MaxValue, int.MaxValue)]
    [InlineData(int.MaxValue - 1, int.MaxValue)]
    [InlineData(98, 99)]
    public void AWinRaisesTheShownLevelUpToTheIntMaximumAndNeverWrapsIt(int levelShow, int after)
    {
        using var fx = new GameFixture();
        fx.Store.SetInt("Level", 3);
        fx.Store.SetInt("LevelShow", levelShow);
        fx.Boot();
        fx.Host.RunFrame();
        fx.PressStart();
        GameManager.Finish(true);

        // Level and LevelShow rise separately: 3 becomes 4 even where LevelShow already stands at
        // int.MaxValue and stays there.
        Assert.Equal(4, fx.StoredOnDisk()["Level"]);
        Assert.Equal(after, fx.StoredOnDisk()["LevelShow"]);
        fx.Host.RunSeconds(2f);
        fx.TapOn(PlayHelpers.ContinueButton);
        // PlayEnded turning false marks the next play; the limit of 600 frames makes a stuck
        // Continue fail instead of hang.
        Assert.True(fx.Host.RunUntil(() => GameManager.getInstance is { PlayEnded: false }, 600));
        fx.Host.RunFrame();
        Assert.Equal("Level " + after.ToString(System.Globalization.CultureInfo.InvariantCulture), fx.Find("Canvas/LevelLabel").GetComponent<Trickle.Engine.UI.UiText>()!.Text);
    }

    [Fact]
    public void AGameLeftOpenDoesNotUndoAnotherGamesWinWhenItSavesAnOption()
    {
        using var a = new GameFixture();
        // Both fixtures use one data folder, so two stores share the same settings file.
        using var b = new GameFixture(dataFolder: a.DataFolder);

        // B plays and wins level 1 while A sits on its start panel with Level 1 in memory.
        b.Boot();
        b.Host.RunFrame();
        GameManager.StartGame();
        b.Host.RunFrames(10);
        GameManager.Finish(true);

        // Data.Store is shared by both games, so it is handed to A here to make the next setter
        // save through A's store. That save must change Haptic and keep the 2 and 2 that B wrote.
        Data.Store = a.Store;
        Data.Haptic = false;

        IReadOnlyDictionary<string, int> onDisk = a.StoredOnDisk();
        Assert.Equal(2, onDisk["Level"]);
        Assert.Equal(2, onDisk["LevelShow"]);
        Assert.Equal(0, onDisk["Haptic"]);
    }
}
