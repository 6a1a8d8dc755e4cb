/*
 * Drives the level map from a tap on a cell to what the game hands to the static hooks of
 * OwnPackLinks. OpenMap points those hooks at a Linked record, boots the game and leaves the map
 * open. A test then sets the record's answers, presses a cell by its object name, and checks the
 * record, the map and the files in the data folder. The hooks are static, so every OpenMap call
 * replaces those left by an earlier one.
 */
using TolvaneGames;
using Trickle.Engine.UI;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>The map's own packs: the daily pour and endless cells open their packs; Import takes a pasted code.</summary>
public class OwnPacksMapTests
{
    /// <summary>
    /// The lists record what the hooks were called with. Clipboard and Refusal are read when a hook
    /// runs, not when it is set, so a test can fill them in after OpenMap has returned.
    /// </summary>
    private sealed class Linked
    {
        public readonly List<OwnChoice> Opened = [];
        public readonly List<string> Proved = [];
        public string? Clipboard;
        public string? Refusal;
    }

    /// <summary>
    /// The caller must dispose Fx. Passing the data folder of another fixture starts the game on
    /// what that one saved.
    /// </summary>
    private static (GameFixture Fx, Linked Links, LevelMap Map) OpenMap(string? dataFolder = null)
    {
        var fx = new GameFixture(dataFolder: dataFolder);
        var links = new Linked();
        OwnPackLinks.DataFolder = fx.DataFolder;
        // A fixed day number keeps the daily pack independent of the real date.
        OwnPackLinks.Today = 739_980;
        OwnPackLinks.Open = links.Opened.Add;
        OwnPackLinks.Prove = json =>
        {
            links.Proved.Add(json);
            return Task.FromResult(links.Refusal);
        };
        fx.Runtime.Input.ClipboardSource = () => links.Clipboard;
        fx.Boot();
        Assert.True(fx.Host.RunUntil(() => fx.Runtime.Scenes.ActiveIndex >= 1, 10));
        fx.Host.RunSeconds(0.6f);
        fx.TapOn("Canvas/StartPanel/MapButton");
        LevelMap map = LevelMap.Instance!;
        Assert.True(map.IsOpen);
        fx.Host.RunSeconds(0.4f); // the map's fade-in
        // Press taps a screen position, so the map has to be scrolled before a cell's position is
        // read.
        map.ScrollTo(float.MaxValue);
        return (fx, links, map);
    }

    private static void Press(GameFixture fx, LevelMap map, string cell)
    {
        // Single makes a missing cell, or two of the same name, fail here rather than tap the
        // wrong place.
        UiRect rect = map.ownCells.Single(c => c.Owner.Name == cell).Owner.GetComponent<UiRect>()!;
        fx.Host.Tap(fx.Runtime.Ui.CanvasToScreen(rect.Center));
        fx.Host.RunFrames(3);
    }

    private static string GoodCode() =>
        ShareCode.Encode(File.ReadAllText(TestFiles.RepositoryFile("levels/08-two-ways.json")), "08").Code!;

    [Theory]
    [InlineData("Daily", OwnPackKind.Daily)]
    [InlineData("Endless", OwnPackKind.Endless)]
    public void TheDailyAndEndlessCellsOpenTheirPacks(string cell, OwnPackKind kind)
    {
        (GameFixture fx, Linked links, LevelMap map) = OpenMap();
        using (fx)
        {
            Assert.Equal(["Daily", "Endless", "Import"], map.ownCells.Select(c => c.Owner.Name));
            Press(fx, map, cell);

            Assert.Equal(kind, Assert.Single(links.Opened).Kind);
            Assert.False(map.IsOpen);
        }
    }

    [Fact]
    public void TheStartCardOffersTheDailyPour()
    {
        (GameFixture fx, Linked links, LevelMap map) = OpenMap();
        using (fx)
        {
            fx.TapOn("Canvas/LevelMap/TitleBar/CloseButton");
            fx.Host.RunSeconds(0.6f);
            Assert.False(map.IsOpen);
            fx.TapOn("Canvas/StartPanel/DailyButton");
            fx.Host.RunFrames(3);

            Assert.Equal(OwnPackKind.Daily, Assert.Single(links.Opened).Kind);
        }
    }

    [Theory]
    [InlineData(null, false, "Copy a level code first")]
    [InlineData("hello there", false, "code: is not a Trickle level code")]
    [InlineData("good", true, "the level is not proven")]
    [InlineData("good", false, null)]
    public void ImportTakesAProvenCodeAndRefusesAnyOtherInOneLineKeepingNothing(string? clipboard, bool refused, string? says)
    {
        (GameFixture fx, Linked links, LevelMap map) = OpenMap();
        using (fx)
        {
            // Attribute arguments must be constants, so "good" stands for a code that is built
            // when the test runs.
            links.Clipboard = clipboard == "good" ? GoodCode() : clipboard;
            links.Refusal = refused ? "the level is not proven (autoplay seed 1: loss)" : null;
            Press(fx, map, "Import");
            fx.Host.RunFrames(3);

            string folder = MyLevels.Folder(fx.DataFolder);
            if (says != null)
            {
                Assert.Contains(says, map.LockedLineText, StringComparison.Ordinal);
                Assert.Empty(links.Opened);
                // The folder may not exist yet, and enumerating a missing folder throws, so its
                // existence is checked first.
                Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any());
                Assert.True(map.IsOpen);
                return;
            }

            // The level went through the proof exactly once before it was opened.
            Assert.Single(links.Proved);
            OwnChoice opened = Assert.Single(links.Opened);
            Assert.Equal(OwnPackKind.Mine, opened.Kind);
            Assert.Equal(Path.Combine(folder, opened.Id + ".json"), opened.Path);
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(opened.Path!, "mine");
            Assert.False(problems.Any, problems.ToString());
            // The target is read back from the saved file, so the level's content is checked after
            // encoding, import and saving.
            Assert.Equal(70, level!.Play.TargetEndPoint);
        }
    }

    [Fact]
    public void AnImportedLevelShowsInMyLevelsWithItsOwnStars()
    {
        // This fixture is never booted; it supplies the data folder and outlives the second game,
        // which runs on the same folder.
        using var first = new GameFixture();
        string json = System.Text.Encoding.UTF8.GetString(ShareCode.Canonical(File.ReadAllText(TestFiles.RepositoryFile("levels/08-two-ways.json"))));
        (string id, _) = MyLevels.Save(first.DataFolder, json);
        Assert.Equal(id, MyLevels.Save(first.DataFolder, json).Id); // the same level twice is one file
        // The stars are written to the store file before the second game starts, so the map can
        // only show them by loading them from disk.
        File.WriteAllText(first.StorePath, "{\"format\": 1, \"values\": {\"" + Data.MyStarsKey(id) + "\": 2}}");

        (GameFixture again, _, LevelMap opened) = OpenMap(first.DataFolder);
        using (again)
        {
            Assert.Equal(["Daily", "Endless", "1", "Import"], opened.ownCells.Select(c => c.Owner.Name));
            Assert.Equal(2, opened.ownCells[2].StarsShown);
            // The imported level's cell is named "1" too, but its two stars must not count for
            // level 1 of the build.
            Assert.Equal(0, Data.GetStars(1));
            Assert.Single(Directory.EnumerateFiles(MyLevels.Folder(first.DataFolder)));
        }
    }
}
