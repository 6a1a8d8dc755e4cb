/*
 * Checks how saved progress shows on the level map: which cells are open, which is marked and that
 * looking does not alter the save. One test boots the game on a settings file written by hand, the
 * other asks LevelMap directly. Both depend on the static Data, which reads from the store it is
 * currently given.
 */
using TolvaneGames;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

public class LevelMapProgressTests
{
    [Fact]
    public void An_old_settings_file_loads_unchanged_and_the_map_reads_it_without_writing()
    {
        using var fx = new GameFixture();
        const string old = """{"format": 1, "values": {"Haptic": 0, "Level": 7, "LevelShow": 7, "Sound": 1, "Theme": 2}}""";
        File.WriteAllText(fx.StorePath, old);
        // A second fixture on the same folder starts with the file written above already in place.
        using var again = new GameFixture(dataFolder: fx.DataFolder);
        again.Boot();
        Assert.True(again.Host.RunUntil(() => again.Runtime.Scenes.ActiveIndex == 7, 10));
        again.Host.RunSeconds(0.6f);

        UiText progress = again.Runtime.Scene.FindByName("Canvas/StartPanel/Progress")!.GetComponent<UiText>()!;
        Assert.Equal($"Level 7 / {again.Catalog.Entries.Count}", progress.Text);
        again.Host.Tap(again.Runtime.Ui.CanvasToScreen(again.Runtime.Scene.FindByName("Canvas/StartPanel/MapButton")!.GetComponent<UiRect>()!.Center));
        LevelMap map = LevelMap.Instance!;
        Assert.True(map.IsOpen);
        // Cells are indexed by level number, so the check starts at 1. With level 7 reached, 8 is
        // the first locked cell.
        for (int i = 1; i < map.cells.Count; i++)
        {
            Assert.Equal(i > 7, map.cells[i]!.Locked);
            Assert.Equal(0, map.cells[i]!.StarsShown);
            Assert.Equal(i == 7, map.cells[i]!.currentMark!.Visible);
        }

        Assert.Equal(old, File.ReadAllText(fx.StorePath));
        Assert.Equal(7, Data.Level);
        Assert.False(Data.Haptic);
        Assert.Equal(2, Data.Theme);
    }

    [Theory]
    [InlineData(5, 5, 21, 5, 5)] // the stored level is the one reached
    [InlineData(22, 22, 22, 21, 15)] // won the last level: the loader will wrap to 15, and every level is open
    [InlineData(15, 24, 22, 21, 15)] // gone round: every level stays open
    [InlineData(0, 1, 22, 1, 1)] // a stored 0 is the first level, as the loader reads it
    public void The_level_reached_and_the_current_level_follow_the_stored_progress(int level, int levelShow, int scenes, int reached, int current)
    {
        using var fx = new GameFixture();
        // Reached and Current receive only a count, so the store must be set before they are
        // called.
        Data.Store = fx.Store;
        fx.Store.SetInt("Level", level);
        fx.Store.SetInt("LevelShow", levelShow);

        // There is one more scene than there are levels: 22 scenes mean 21 levels, so a stored 22
        // is held to 21.
        Assert.Equal(reached, LevelMap.Reached(scenes - 1));
        Assert.Equal(current, LevelMap.Current(scenes));
    }
}
