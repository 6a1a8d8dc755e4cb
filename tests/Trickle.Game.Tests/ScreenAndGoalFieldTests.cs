/*
 * Feeds short JSON texts to LevelReader.ReadText and checks both halves of its result: the level
 * with its screen, glass and bottle settings, and the list of problems. The file name passed in is
 * used only to label the messages.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

public class ScreenAndGoalFieldTests
{
    /// <summary>
    /// Fields left out inside a given section fall back one by one: the glass has a width but keeps
    /// height 0, and the bottle has a theme but keeps its default position. An empty object is a
    /// valid level too.
    /// </summary>
    [Fact]
    public void FieldsAreReadAndLeftOutOnesKeepTheirDefaults()
    {
        (LevelFile? level, _) = LevelReader.ReadText(
            """
            {
              "tutorial": true,
              "screens": { "releaseButton": true },
              "glass": { "position": [0.5, -6], "width": 3 },
              "bottle": { "theme": "Theme4" }
            }
            """, "x.json");

        Assert.NotNull(level);
        Assert.True(level.Tutorial);
        Assert.True(level.Screens.ReleaseButton);
        Assert.Equal(new Vector2(0.5f, -6f), level.Glass.Position);
        Assert.Equal(3f, level.Glass.Width);
        Assert.Equal(0f, level.Glass.Height);
        Assert.Equal(WaterBottler.BottlerTypes.Theme4, level.Bottle.Theme);
        Assert.Equal(new BottleSettings().Position, level.Bottle.Position);

        (LevelFile? plain, _) = LevelReader.ReadText("{}", "y.json");
        Assert.False(plain!.Tutorial);
        Assert.False(plain.Screens.ReleaseButton);
    }

    /// <summary>
    /// One bad field is enough to yield no level at all. Messages are matched by their beginning,
    /// so text may follow, and other problems may be listed beside the expected one.
    /// </summary>
    [Theory]
    [InlineData("""{ "tutorial": "yes" }""", "x.json: tutorial: must be true or false")]
    [InlineData("""{ "glass": { "width": 0.1 } }""", "x.json: glass.width: must be a number from 0.5 to 9, got 0.1")]
    [InlineData("""{ "glass": { "height": -1 } }""", "x.json: glass.height: must be a number from 0 to 12, got -1")]
    [InlineData("""{ "glass": { "position": [0, 99] } }""", "x.json: glass.position: must be a point [x, y] with coordinates from -20 to 20, got a list")]
    [InlineData("""{ "bottle": { "theme": "Theme_4" } }""", "x.json: bottle.theme: \"Theme_4\" is not a BottlerTypes (one of Theme_1, Theme_2, Theme_3, Theme4)")]
    [InlineData("""{ "bottle": { "colour": 1 } }""", "x.json: bottle.colour: unknown field (known fields here: position, theme)")]
    public void BadFieldsNameTheFileAndPath(string json, string expected)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");

        Assert.Null(level);
        Assert.Contains(problems.Lines, l => l.StartsWith(expected, StringComparison.Ordinal));
    }
}
