/*
 * Checks the record kept for each level (plays, wins, fewest pours, hints, stars, skipped) from
 * the moment of play to the settings file and the stats page. Full plays go through GameFixture
 * and taps, while the smaller tests call Data on a store directly. A restart is imitated by a
 * second fixture on the first one's data folder. Data.Store and Hints.Source are static, so a test
 * must point them at its own objects before relying on them.
 */
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

public class LevelRecordTests : IDisposable
{
    private const int Level = PlayHelpers.PlainLevel;

    /// <summary>
    /// The test framework disposes the instance after each test; clearing the static source keeps
    /// it from reaching the next one.
    /// </summary>
    public void Dispose()
    {
        Hints.Source = null;
        GC.SuppressFinalize(this);
    }

    // Enough of a hint source for the hint button to take a hint; its step rings nothing.
    private sealed class QuietSource : IHintSource
    {
        public HintStep NextStep(Scene scene) => default;

        public LevelPar? ParOf(Scene scene) => null;

        /// <summary>
        /// Throws so that a test which unexpectedly starts a guided play fails loudly.
        /// </summary>
        public IPointerPlayer CreatePlayer(Runtime runtime) => throw new InvalidOperationException("no play in this test");
    }

    /// <summary>
    /// Each tap on free board is one pour, and the wait after it keeps two taps from running
    /// together.
    /// </summary>
    private static void Pour(GameFixture fx, int times)
    {
        for (int i = 0; i < times; i++)
        {
            fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
            fx.Host.RunSeconds(0.4f);
        }
    }

    /// <summary>
    /// Needs the start panel on screen, since the map button sits there: call it before PressStart,
    /// or after a finished level has been left.
    /// </summary>
    private static StatsPage OpenStats(GameFixture fx)
    {
        fx.Host.RunSeconds(1f);
        fx.TapOn("Canvas/StartPanel/MapButton");
        fx.Host.RunSeconds(0.5f);
        fx.TapOn("Canvas/LevelMap/TitleBar/StatsButton");
        fx.Host.RunSeconds(0.5f);
        StatsPage page = fx.Runtime.Scene.FindFirst<StatsPage>()!;
        Assert.True(page.IsOpen);
        return page;
    }

    /// <summary>
    /// A page shows one pack, so the level is turned into a row within it: with 20 rows, level 22
    /// gives (22 - 1) % 20 = 1. It does not turn the page, so the right pack must already be
    /// showing.
    /// </summary>
    private static string[] Row(StatsPage page, int level) =>
        [.. page.rows[(level - 1) % page.rows.Count].Select(t => t.Text)];

    [Fact]
    public void ScriptedPlaysAreCountedShownOnThePageAndReadBackAfterARestart()
    {
        using var fx = new GameFixture();
        Hints.Source = new QuietSource();
        fx.Boot(Level);

        // A loss with a hint taken (the second press of the guided play is free), then a win in two pours.
        fx.PressStart();
        fx.TapOn("Canvas/InGamePanel/HintButton");
        fx.Host.RunFrames(2);
        fx.TapOn("Canvas/InGamePanel/HintButton");
        fx.Host.RunFrames(2);
        Pour(fx, 1);
        // Ends the level directly as a loss, which spares the test a real failing play.
        GameManager.Finish(false);
        fx.Host.RunSeconds(1f);
        fx.TapOn(PlayHelpers.ContinueButton);
        fx.Host.RunFrames(3);
        fx.PressStart();
        Pour(fx, 2);
        GameManager.Finish(true);
        // Stars are stored some time after the win, so the test runs on until they appear before
        // it reads the file.
        Assert.True(fx.Host.RunUntil(() => Data.GetStars(Level) > 0, 60 * 20));

        IReadOnlyDictionary<string, int> disk = fx.StoredOnDisk();
        Assert.Equal(2, disk["Plays" + Level]);
        Assert.Equal(1, disk["Wins" + Level]);
        // The lost play had one pour, fewer than the two of the win, so 2 shows that a loss does
        // not count towards the fewest.
        Assert.Equal(2, disk["FewestPours" + Level]);
        Assert.Equal(1, disk["HintsUsed" + Level]);
        // How many stars the win earns is not the point here, so the number is read and reused for
        // the expected row.
        int stars = disk["Stars" + Level];

        // A new run on the same settings reads the same record.
        using var again = new GameFixture(dataFolder: fx.DataFolder);
        again.Boot();
        StatsPage page = OpenStats(again);
        // The columns are level, plays, wins, stars, fewest pours and hints.
        Assert.Equal(["2", "2", "1", new string('\u2605', stars), "2", "1"], Row(page, Level));
        // A level without a record shows 0 for its counts but a dash for stars and fewest pours.
        Assert.Equal(["1", "0", "0", "\u2013", "\u2013", "0"], Row(page, 1));
        Assert.StartsWith("All levels: 2 plays \u00b7 1 win \u00b7 " + stars + " / ", page.totals!.Text);
    }

    /// <summary>
    /// In the row 5, 3, 4 the record falls to 3 and the later 4 leaves it there. In the row 0, 4
    /// the zero sets no record, yet still counts as a win.
    /// </summary>
    [Theory]
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 3, 5 }, 3)]
    [InlineData(new[] { 5, 3, 4 }, 3)]
    [InlineData(new[] { 0, 4 }, 4)] // a win without a pour (a self-pouring level) names no fewest
    public void TheFewestPoursAreTheLeastOfTheWins(int[] wins, int fewest)
    {
        using var fx = new GameFixture();
        // No game is booted here, so Data has to be given its store by hand.
        Data.Store = fx.Store;
        foreach (int pours in wins)
        {
            Data.CountWin(7, pours);
        }

        Assert.Equal(fewest, Data.GetFewestPours(7));
        Assert.Equal(wins.Length, Data.GetWins(7));
        Assert.Equal(fewest, fx.StoredOnDisk()["FewestPours7"]);
    }

    /// <summary>
    /// Plays above the cap read as MaxCount and negative counts as 0. An impossible FewestPours
    /// reads as 0, meaning no record, because clamping it to the cap would invent one. Skipped
    /// holds only for exactly 1, so 5 reads as not skipped.
    /// </summary>
    [Theory]
    [InlineData("Plays", int.MaxValue, Data.MaxCount)]
    [InlineData("Plays", -3, 0)]
    [InlineData("Wins", -1, 0)]
    [InlineData("Wins", 12, 12)]
    [InlineData("HintsUsed", int.MinValue, 0)]
    [InlineData("FewestPours", int.MaxValue, 0)]
    [InlineData("FewestPours", -2, 0)]
    [InlineData("FewestPours", 4, 4)]
    [InlineData("Skipped", 5, 0)]
    [InlineData("Skipped", 1, 1)]
    public void AStoredRecordNoPlayCouldWriteIsClampedAndTheRestOfTheFileStays(string prefix, int stored, int read)
    {
        using var fx = new GameFixture();
        // The text is written before the second fixture is made, as that one reads the file. Three
        // dollar signs mean that only triple braces insert values, which leaves the JSON braces
        // alone.
        File.WriteAllText(fx.StorePath, $$$"""{"format": 1, "values": {"Level": 6, "LevelShow": 9, "Plays4": 7, "Stars4": 2, "Sound": 0, "{{{prefix}}}3": {{{stored}}}}}""");
        using var again = new GameFixture(dataFolder: fx.DataFolder);
        Data.Store = again.Store;

        int value = prefix switch
        {
            "Plays" => Data.GetPlays(3),
            "Wins" => Data.GetWins(3),
            "HintsUsed" => Data.GetHintsUsed(3),
            "FewestPours" => Data.GetFewestPours(3),
            _ => Data.IsSkipped(3) ? 1 : 0,
        };
        Assert.Equal(read, value);
        // One bad value must not cost the player the others, so the neighbouring values are
        // checked to read as written.
        Assert.Equal(6, Data.Level);
        Assert.Equal(9, Data.LevelShow);
        Assert.Equal(7, Data.GetPlays(4));
        Assert.Equal(2, Data.GetStars(4));
        Assert.False(Data.Sound);
    }

    [Fact]
    public void ACountAtItsCapStaysThereInPlayAndOnThePage()
    {
        using var fx = new GameFixture();
        File.WriteAllText(fx.StorePath, $$$"""{"format": 1, "values": {"Plays{{{Level}}}": {{{int.MaxValue}}}}}""");
        using var again = new GameFixture(dataFolder: fx.DataFolder);
        again.Boot(Level);
        again.PressStart();
        // Pressing start counts a play; from int.MaxValue a plain addition would overflow, but the
        // stored number settles at the cap.
        Assert.Equal(Data.MaxCount, again.StoredOnDisk()["Plays" + Level]);
        GameManager.Finish(false);
        again.Host.RunSeconds(1f);
        again.TapOn(PlayHelpers.ContinueButton);
        again.Host.RunFrames(3);
        StatsPage page = OpenStats(again);
        // Position 1 of a row is the plays column.
        Assert.Equal(Data.MaxCount.ToString(System.Globalization.CultureInfo.InvariantCulture), Row(page, Level)[1]);
    }

    /// <summary>
    /// The settings here have stars for level 2 but no plays, wins or skips, which must read as
    /// zero and not as a fault.
    /// </summary>
    [Fact]
    public void AnOldSettingsFileLoadsUnchangedWithNoRecordAndNothingSkipped()
    {
        using var fx = new GameFixture();
        const string old = """{"format": 1, "values": {"Haptic": 0, "Level": 4, "LevelShow": 4, "Sound": 1, "Stars2": 3, "Theme": 1}}""";
        File.WriteAllText(fx.StorePath, old);
        using var again = new GameFixture(dataFolder: fx.DataFolder);
        again.Boot();
        Assert.Equal(4, again.Runtime.Scenes.ActiveIndex);
        again.Host.RunSeconds(1f);
        again.TapOn("Canvas/StartPanel/MapButton");
        LevelMap map = LevelMap.Instance!;
        // Cells are indexed by level number, so position 0 is passed over.
        Assert.All(map.cells.Skip(1), c => Assert.False(c!.SkippedShown));
        Assert.Equal(3, map.cells[2]!.StarsShown);
        again.Host.RunSeconds(0.5f);
        again.TapOn("Canvas/LevelMap/TitleBar/StatsButton");
        StatsPage page = again.Runtime.Scene.FindFirst<StatsPage>()!;
        Assert.Equal(["2", "0", "0", "\u2605\u2605\u2605", "\u2013", "0"], Row(page, 2));

        // Reading it wrote nothing.
        Assert.Equal(old, File.ReadAllText(fx.StorePath));
    }

    [Fact]
    public void ThePackArrowsTurnThePageRoundThePacks()
    {
        using var fx = new GameFixture();
        fx.Boot(Level);
        StatsPage page = OpenStats(fx);
        // Rounds up so that a part-filled last pack counts: 41 levels in packs of 20 give (41 +
        // 19) / 20 = 3.
        int packs = (fx.Catalog.Entries.Count + LevelMap.PackSize - 1) / LevelMap.PackSize;
        // With two packs the last one would be pack 2 again, and the wrap below could not be told
        // from a press that did nothing.
        Assert.True(packs >= 3);
        Assert.Equal("Pack 1 \u00b7 levels 1\u201320", page.packTitle!.Text);
        fx.TapOn("Canvas/StatsPage/NextPack");
        Assert.Equal("Pack 2 \u00b7 levels 21\u201340", page.packTitle.Text);
        Assert.Equal("21", page.rows[0][0].Text);
        fx.TapOn("Canvas/StatsPage/PreviousPack");
        fx.TapOn("Canvas/StatsPage/PreviousPack");
        // From pack 2 the first press leads to pack 1 and the second goes round to the last.
        Assert.Equal(packs, page.Pack);
        // The first level of the last pack: with 3 packs of 20 it is 2 * 20 + 1 = 41.
        Assert.Equal(((packs - 1) * LevelMap.PackSize + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), page.rows[0][0].Text);

        // Back leaves the map open under it.
        fx.TapOn("Canvas/StatsPage/CloseButton");
        Assert.False(page.IsOpen);
        Assert.True(LevelMap.Instance!.IsOpen);
    }

    /// <summary>
    /// A key belongs to a level record only when the known prefix is followed by a number; the bare
    /// prefix, or one followed by letters, stays in the file.
    /// </summary>
    [Theory]
    [InlineData("Plays12", true)]
    [InlineData("Wins3", true)]
    [InlineData("FewestPours40", true)]
    [InlineData("HintsUsed1", true)]
    [InlineData("Skipped7", true)]
    [InlineData("Playsx", false)]
    [InlineData("Skippedness", false)]
    [InlineData("Wins", false)]
    public void ResettingTheProgressTakesTheLevelRecordsAndNothingElseOfUnknownName(string key, bool removed)
    {
        using var fx = new GameFixture();
        fx.Store.SetInt(key, 4);
        fx.Store.SetInt("Level", 3);
        // Written out first, so that a key absent afterwards was taken away by the command and not
        // merely never saved.
        fx.Store.Flush();
        var output = new StringWriter();
        Trickle.Game.Commands.ResetProgressCommand.Run(fx.Store, output);

        // The command prints what it removes with the old value, so the output must agree with the
        // file.
        Assert.Equal(removed, output.ToString().Contains(key + " = 4", StringComparison.Ordinal));
        Assert.Equal(!removed, fx.StoredOnDisk().ContainsKey(key));
        Assert.False(fx.StoredOnDisk().ContainsKey("Level"));
    }
}
