/*
 * Measures where the parts of a level screen land and reports pairs that overlap and parts that
 * run past the board. The classes named after window shapes each pass a size and a theme to
 * LayoutTests.NothingOverlaps, which boots one level after another and takes named rectangles from
 * ScreenLayout.Measure. ScreenLayout also says which pairs may overlap and which parts may leave
 * the board; Overlap and Inside do the geometry. The remaining tests check the checker, by moving
 * a part to a bad place and by asking about known pairs.
 */
using TolvaneGames;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

// One class a window size: the three sizes are measured side by side.
public class PortraitLayoutTests
{
    /// <summary>
    /// xUnit by default runs the tests of one class in turn and different classes in parallel,
    /// which is why the sizes are not cases of one theory.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NothingOnAShippedLevelScreenOverlapsAnythingElse(int theme) => LayoutTests.NothingOverlaps(540, 960, theme);
}

public class TallLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NothingOnAShippedLevelScreenOverlapsAnythingElse(int theme) => LayoutTests.NothingOverlaps(720, 1280, theme);
}

public class LandscapeLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NothingOnAShippedLevelScreenOverlapsAnythingElse(int theme) => LayoutTests.NothingOverlaps(1280, 720, theme);
}

public class LargePortraitLayoutTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void NothingOnAShippedLevelScreenOverlapsAnythingElse(int theme) => LayoutTests.NothingOverlaps(1080, 1920, theme);
}

public class LayoutTests
{
    /// <param name="folder">A levels folder of the test's own; the shipped levels when none.</param>
    /// <param name="expectLesson">Every level of the folder has a lesson, which must be measured (otherwise, those whose file has one).</param>
    internal static void NothingOverlaps(int width, int height, int theme, string? folder = null, bool expectLesson = false)
    {
        // Problems are collected over all levels and reported together at the end, so one run
        // lists every collision and not just the first.
        var problems = new List<string>();
        IReadOnlyList<LevelEntry> entries = LevelCatalog.Load(folder ?? TrickleGame.DefaultLevelsFolder).Entries;
        int levels = entries.Count;
        // Guards the shipped run against a folder that loads few or no levels, which would leave
        // the loop with little to measure.
        Assert.True(folder != null || levels >= 60, $"{levels} levels");

        // A fresh game for each level: booting one runtime again keeps the scenes of its first boot,
        // whose start-up scene opens the first level it was given, whatever index the next boot names.
        for (int index = 1; index <= levels; index++)
        {
            using var fx = new GameFixture(levelsFolder: folder);
            // The theme and the window size are set before Boot, so the level is built with them
            // from the start.
            fx.Store.SetInt("Theme", theme);
            fx.Runtime.Screen.Resize(width, height);
            fx.Boot(index);
            fx.Host.RunFrame();
            Assert.Equal(index, fx.Runtime.Scenes.ActiveIndex);
            List<(string Name, RectF Rect)> items = ScreenLayout.Measure(fx.Runtime);
            RectF board = fx.Runtime.Screen.Viewport;
            // Only measured parts can collide. If one of these were missing from the list, the
            // pair check would pass without having looked at it.
            Assert.Contains(items, i => i.Name == "glass");
            Assert.Contains(items, i => i.Name == "tilted bottle");
            Assert.Contains(items, i => i.Name == "hint");
            Assert.Contains(items, i => i.Name == "fast forward");
            Assert.Contains(items, i => i.Name == "undo");
            Assert.Contains(items, i => i.Name == "start button");
            // Entries count from 0 and levels from 1, hence the minus one. The pattern is false
            // for a null Level, a null Lesson and an empty one, and in those cases no lesson may
            // be on the card unless expectLesson is set.
            Assert.Equal(expectLesson || entries[index - 1].Level is { Lesson.Length: > 0 }, items.Any(i => i.Name == "start lesson"));
            for (int a = 0; a < items.Count; a++)
            {
                if (!ScreenLayout.MayReachPastTheBoard(items[a].Name) && !Inside(items[a].Rect, board))
                {
                    problems.Add($"level {index}: {items[a].Name} {items[a].Rect} runs past the board {board}");
                }

                // Starting at a + 1 visits each pair once and never sets a part against itself:
                // three parts give 0-1, 0-2 and 1-2. MayOverlap is thus asked in one order only,
                // so its answer must not depend on the order.
                for (int b = a + 1; b < items.Count; b++)
                {
                    if (!ScreenLayout.MayOverlap(items[a].Name, items[b].Name) && Overlap(items[a].Rect, items[b].Rect))
                    {
                        problems.Add($"level {index}: {items[a].Name} {items[a].Rect} overlaps {items[b].Name} {items[b].Rect}");
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void TheOverlapCheckSeesTheBottleOnTheLabelOfTheOldLayout()
    {
        // The check is only worth something if it finds a real collision: the label moved onto the bottle.
        using var fx = new GameFixture();
        fx.Boot(1);
        fx.Host.RunFrame();
        SceneObjectAt(fx, "Bottle").Transform.Position = new System.Numerics.Vector2(0, 7f);
        List<(string Name, RectF Rect)> items = ScreenLayout.Measure(fx.Runtime);
        // Single throws if the name is missing or appears twice, so a renamed part fails here
        // instead of being skipped.
        RectF label = items.Single(i => i.Name == "level label").Rect;
        RectF bottle = items.Single(i => i.Name == "bottle").Rect;
        Assert.True(Overlap(label, bottle));
    }

    private static Trickle.Engine.SceneObject SceneObjectAt(GameFixture fx, string name) => fx.Runtime.Scene.FindByName(name)!;

    [Fact]
    public void TheLayoutCheckSeesTheReleasesCounterRunOffTheScreen()
    {
        // The counter beside a bottle near the right edge, as it stood on level 19: only its first letters showed.
        using var fx = new GameFixture();
        fx.Boot(1);
        fx.Host.RunFrame();
        // Moved after the frame and measured at once, with no further frame in which the game
        // could place it again.
        SceneObjectAt(fx, "SpawnerCounter").Transform.Position = new System.Numerics.Vector2(4.4f, 5f);
        RectF counter = ScreenLayout.Measure(fx.Runtime).Single(i => i.Name == "pours left caption").Rect;
        Assert.False(Inside(counter, fx.Runtime.Screen.Viewport));
    }

    [Theory]
    [InlineData("hint", "pipe", false)]
    [InlineData("undo", "pipe", false)]
    [InlineData("undo", "retry", false)]
    [InlineData("undo", "level label", false)]
    [InlineData("pipe", "pour button", false)]
    [InlineData("hint banner", "pours left", false)]
    [InlineData("show me banner", "pours left caption", false)]
    [InlineData("hint banner", "hint", false)]
    [InlineData("confetti", "end win title", false)]
    [InlineData("end card", "confetti", false)]
    [InlineData("confetti", "glass", true)]
    [InlineData("hint banner", "pipe", true)]
    [InlineData("show me banner", "start card", true)]
    [InlineData("hint banner", "show me banner", true)]
    public void TheLayoutCheckKeepsTheButtonsOffThePiecesAndTheBannersAndConfettiOffWhatTheyWouldHide(string a, string b, bool mayOverlap)
    {
        // Asked both ways round, because NothingOverlaps passes the names in whatever order
        // Measure lists them.
        Assert.Equal(mayOverlap, ScreenLayout.MayOverlap(a, b));
        Assert.Equal(mayOverlap, ScreenLayout.MayOverlap(b, a));
    }

    /// <summary>
    /// Each edge may stick out by up to half a unit, which absorbs rounding. On a board from 0 to
    /// 540, a right edge at 540.4 is inside and one at 541 is not.
    /// </summary>
    private static bool Inside(RectF inner, RectF outer) =>
        inner.X >= outer.X - 0.5f && inner.Y >= outer.Y - 0.5f
        && inner.X + inner.Width <= outer.X + outer.Width + 0.5f && inner.Y + inner.Height <= outer.Y + outer.Height + 0.5f;

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: 0 to 10
    /// beside 10 to 20 is clear, while 0 to 10 and 9 to 20 collide if their heights cross as well.
    /// </summary>
    private static bool Overlap(RectF a, RectF b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
