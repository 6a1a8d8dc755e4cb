/*
 * Checks what a player reads around a level: the lesson and goal on the start card, the coloured
 * bands in the bottle, and the pack summary after a win. The text rules are tested directly on
 * LevelReader, LevelBuilder and LevelColours. The rest writes level files to a folder, boots a
 * GameFixture on it and reads the resulting scene or its measured layout. Progress such as the
 * level and its stars is put into the store before Boot, since the opening level depends on it.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>The start card's lesson, the colours a level pours read before the first pour, and the win that ends a pack.</summary>
public class StartCardAndPackTests
{
    /// <summary>
    /// At 49 characters this is within the reader's limit of 80, and LessonLine shows it whole, so
    /// the card test can compare the text exactly.
    /// </summary>
    private const string Lesson = "New: pins. Tap a pin to pull it and open the way.";

    [Theory]
    [InlineData("""{ "lesson": "xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx" }""")] // 81
    [InlineData("""{ "lesson": "ring\u0007the bell" }""")]
    [InlineData("""{ "lesson": 5 }""")]
    public void A_bad_lesson_is_refused_with_the_file_and_the_field_named(string json)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");

        Assert.Null(level);
        string line = Assert.Single(problems.Lines);
        Assert.StartsWith("x.json: lesson: must be a text of at most 80 characters without control characters, got ", line);
        // The message quotes the refused value, so the control character must not reach the output
        // raw.
        Assert.DoesNotContain('\u0007', line);
    }

    [Fact]
    public void A_lesson_of_80_characters_is_read_and_none_reads_as_empty()
    {
        // The limit is inclusive: 80 characters pass here and 81 are refused above.
        string lesson = new('n', 80);
        Assert.Equal(lesson, LevelReader.ReadText($$"""{ "lesson": "{{lesson}}" }""", "x.json").Level!.Lesson);
        // A level without a lesson reads as an empty string, not null, and is still a valid level.
        Assert.Equal("", LevelReader.ReadText("{ }", "x.json").Level!.Lesson);
    }

    /// <summary>
    /// Outer spaces are trimmed. The third case holds a backslash and the letter n, not a line
    /// break, so it has to come through unchanged.
    /// </summary>
    [Theory]
    [InlineData(Lesson, Lesson)]
    [InlineData("  Tap a pin  ", "Tap a pin")]
    [InlineData("two\\nlines", "two\\nlines")]
    [InlineData("", "")]
    public void The_lesson_line_is_shown_whole_when_it_fits(string lesson, string shown) =>
        Assert.Equal(shown, LevelBuilder.LessonLine(lesson));

    [Fact]
    public void Every_shipped_lesson_is_shown_whole()
    {
        // Collects file names instead of asserting inside a loop, so a failure lists all the cut
        // lessons at once. Entries whose level is null, or whose lesson is empty, are passed over.
        var cut = LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries
            .Where(e => e.Level is { Lesson.Length: > 0 } l && LevelBuilder.LessonLine(l.Lesson) != l.Lesson)
            .Select(e => Path.GetFileName(e.Path)).ToList();

        Assert.Empty(cut);
    }

    [Theory]
    [InlineData("WWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWWW")]
    [InlineData("Mind the lava: water cools it to stone, and stone that holds water crumbles away.")]
    [InlineData("line\u001b[2J and more text after the escape that runs on past the edge of the card")]
    public void A_lesson_too_wide_for_its_row_is_cut_with_an_ellipsis_and_its_control_characters_escaped(string lesson)
    {
        string shown = LevelBuilder.LessonLine(lesson);
        Assert.EndsWith("\u2026", shown);
        // Width is measured in ems, not characters, and includes the ellipsis. Eighty wide letters
        // can overflow a row that holds a longer run of narrow ones.
        Assert.True(LevelBuilder.LineEms(shown) <= LevelBuilder.LessonLineEms, shown);
        Assert.DoesNotContain(shown, char.IsControl);
        // Without the ellipsis, the rest must be the start of the escaped lesson. This shows that
        // escaping comes before cutting, and that the cut only drops text from the end.
        Assert.StartsWith(shown[..^1].TrimEnd(), Trickle.Engine.IO.Printable.Escape(lesson));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_start_card_shows_the_lesson_under_the_three_star_line_and_above_Start(bool withLesson)
    {
        string level = withLesson ? $$"""{ "name": "pins", "lesson": "{{Lesson}}" }""" : """{ "name": "pins" }""";
        // The six files are identical, so the card reads the same whichever of them is opened.
        string dir = TestFiles.LevelsFolder([.. Enumerable.Range(1, 6).Select(i => ($"{i:00}-level.json", level))]);
        using var fx = new GameFixture(levelsFolder: dir);
        fx.Boot();
        fx.Host.RunFrame();

        Trickle.Engine.SceneObject? news = fx.Runtime.Scene.FindByName("Canvas/StartPanel/Lesson");
        Assert.Equal(withLesson, news != null);
        List<(string Name, RectF Rect)> items = ScreenLayout.Measure(fx.Runtime);
        RectF card = items.Single(i => i.Name == "start card").Rect;
        RectF start = items.Single(i => i.Name == "start button").Rect;
        RectF title = items.Single(i => i.Name == "start title").Rect;
        if (withLesson)
        {
            Assert.Equal(Lesson, news!.FindChild("Text")!.GetComponent<UiText>()!.Text);
            RectF lesson = items.Single(i => i.Name == "start lesson").Rect;
            RectF par = items.Single(i => i.Name == "start three stars").Rect;
            // Y grows downwards here, so a row's lower edge is Y + Height. Edges may touch but not
            // overlap.
            Assert.True(par.Y + par.Height <= lesson.Y && lesson.Y + lesson.Height <= start.Y, $"{par} {lesson} {start}");
            Assert.True(card.X <= lesson.X && lesson.X + lesson.Width <= card.X + card.Width && card.Y <= title.Y);
        }

        // The button stays where taps have always found it, with or without a lesson.
        Assert.Equal(fx.Runtime.Ui.CanvasToScreen(new Vector2(270, 600)), start.Center);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    [InlineData(1280, 720)]
    public void Nothing_overlaps_on_shipped_levels_given_the_longest_name_and_lesson(int width, int height)
    {
        // Levels of each kind (one colour, two colours, a pack's end, a tall glass), each with a lesson
        // and a name as wide as the card takes.
        string[] picks = ["01-", "05-", "20-", "23-", "36-", "54-"];
        var files = new List<(string, string)>();
        for (int i = 0; i < picks.Length; i++)
        {
            // Single throws when a prefix matches no file or several, so a renumbered level folder
            // shows up here and not as a test of the wrong level.
            string text = File.ReadAllText(Directory.GetFiles(TrickleGame.DefaultLevelsFolder, picks[i] + "*.json").Single());
            // The level's own lesson goes first, so that the one inserted after the opening brace
            // is not a duplicate key. The pattern needs a comma after the value and no escaped
            // quotes within it.
            text = System.Text.RegularExpressions.Regex.Replace(text, "\"lesson\": \"[^\"]*\",", "");
            int open = text.IndexOf('{', StringComparison.Ordinal);
            // Puts the new lesson in front of the other fields: { "name": … } becomes { "lesson":
            // "WWW…", "name": … }. Eighty is the longest lesson the reader accepts, and W is a
            // wide letter.
            text = text[..(open + 1)] + $$""" "lesson": "{{new string('W', 80)}}", """ + text[(open + 1)..];
            text = System.Text.RegularExpressions.Regex.Replace(text, "\"name\": \"[^\"]*\"", $"\"name\": \"{new string('W', 80)}\"");
            // Files are renumbered from 01, so the picks form a gapless set of six levels.
            files.Add(($"{i + 1:00}-level.json", text));
        }

        LayoutTests.NothingOverlaps(width, height, theme: 0, TestFiles.LevelsFolder([.. files]), expectLesson: true);
    }

    /// <summary>
    /// Two different blues share a name, which shows that the match is by nearness and not by
    /// equality.
    /// </summary>
    [Theory]
    [InlineData("#FF3B5C", "red")]
    [InlineData("#2ED573", "green")]
    [InlineData("#A55EEA", "purple")]
    [InlineData("#FFB020", "orange")]
    [InlineData("#1E7BFF", "blue")]
    [InlineData("#0070FF", "blue")]
    [InlineData("#1EC8E0", "teal")]
    [InlineData("#FF6FB5", "pink")]
    [InlineData("#FFE14D", "yellow")]
    [InlineData("#F0F0F0", "white")]
    [InlineData("#808080", "grey")]
    public void A_colour_is_named_by_the_nearest_of_the_palette(string hex, string name)
    {
        Assert.True(Trickle.Engine.Color4.TryParseHex(hex, out Trickle.Engine.Color4 c));
        Assert.Equal(name, LevelColours.Name(c));
    }

    /// <summary>
    /// Colours are named only when there are at least two. The pours are left out when the row gets
    /// too long: "1 drop, red and pink" still has room for them, while "5 drops, red and blue" does
    /// not. If the names themselves are too long, as with purple, teal and orange, a count of
    /// colours replaces them.
    /// </summary>
    [Theory]
    [InlineData(80, 10, "", "Fill the glass: 80 drops \u00b7 10 pours")]
    [InlineData(1, 1, "red", "Fill the glass: 1 drop \u00b7 1 pour")]
    [InlineData(80, 10, "red,green", "Fill the glass: 80 drops, red and green")]
    [InlineData(1, 1, "red,pink", "Fill the glass: 1 drop, red and pink \u00b7 1 pour")]
    [InlineData(5, 1, "red,blue", "Fill the glass: 5 drops, red and blue")]
    [InlineData(60, 10, "purple,teal,orange", "Fill the glass: 60 drops in 3 colours")]
    [InlineData(9, 10, "red,green,blue", "Fill the glass: 9 drops, red, green and blue")]
    public void The_goal_names_the_colours_of_several_spawners_as_far_as_its_row_holds_them(int target, int releases, string colours, string goal)
    {
        // Splitting an empty string gives one empty name, not none, so that case is handled apart.
        string[] names = colours.Length == 0 ? [] : colours.Split(',');
        Assert.Equal(goal, LevelBuilder.GoalLine(target, releases, names));
    }

    // Red and green water, and an orange lava blob that is no colour the glass wants.
    private const string TwoColoursAndLava = """
        { "play": { "spawnerCount": 4, "targetEndPoint": 40 },
          "spawner": { "position": [-0.12, 5.5], "fillColor": "#FF3B5C" },
          "spawners": [ { "position": [0.12, 5.5], "fillColor": "#2ED573" } ],
          "lava": { "spawner": { "gravityScale": 0, "fillColor": "#FF6A1A",
                                 "filler": { "shape": "Box", "position": [3, 1], "size": [0.6, 0.4] } } },
          "glass": { "position": [0, -6.4], "width": 3 },
          "bottle": { "position": [-1.4, 5.4] } }
        """;

    [Fact]
    public void A_level_of_two_colours_shows_both_in_the_bottle_and_names_both_in_the_goal_before_the_first_pour()
    {
        string dir = TestFiles.LevelsFolder([.. Enumerable.Range(1, 6).Select(i => ($"{i:00}-level.json", TwoColoursAndLava))]);
        using var fx = new GameFixture(levelsFolder: dir);
        fx.Boot();
        fx.Host.RunFrame();

        // The orange of the lava is not named, because the goal lists only the colours of the
        // water spawners.
        Assert.Equal("Fill the glass: 40 drops, red and green", fx.Find("Canvas/StartPanel/Hint").GetComponent<UiText>()!.Text);
        SpriteRenderer red = fx.Find("Bottle/MidBlue").GetComponent<SpriteRenderer>()!;
        SpriteRenderer green = fx.Find("Bottle/MidBlue 2").GetComponent<SpriteRenderer>()!;
        Assert.Null(fx.Runtime.Scene.FindByName("Bottle/MidBlue 3"));
        Assert.Equal("red", LevelColours.Name(red.Color));
        Assert.Equal("green", LevelColours.Name(green.Color));
        // Two colours share a full liquid of height 1, so each band is 0.5 high.
        AssertStacked(red, green, 0.5f);

        // Every pour takes from both: the bands go down together.
        fx.PressStart();
        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        // The pointer is held down until two of the four releases are left, so the bottle is
        // partly emptied when the bands are measured.
        fx.Host.RunUntil(() => PlayHelpers.Controller.spawnerCount <= 2, 600);
        fx.Host.PointerUp();
        fx.Host.RunSeconds(1f);
        // A loose range: it only shows that the band has shrunk from 0.5 and is not yet gone. The
        // next check takes red's measured height and requires green to match it.
        Assert.InRange(red.Size.Y, 0.05f, 0.45f);
        AssertStacked(red, green, red.Size.Y);
    }

    /// <summary>
    /// Checks two bands of equal height, the lower one resting on -0.5 and the upper one directly
    /// on top. Offsets are band centres: height 0.5 gives -0.25 and 0.25, and height 0.25 gives
    /// -0.375 and -0.125. Values are compared to four decimals.
    /// </summary>
    private static void AssertStacked(SpriteRenderer bottom, SpriteRenderer top, float height)
    {
        Assert.Equal(height, bottom.Size.Y, 4);
        Assert.Equal(height, top.Size.Y, 4);
        Assert.Equal(-0.5f + (height / 2f), bottom.Offset.Y, 4);
        Assert.Equal(bottom.Offset.Y + height, top.Offset.Y, 4);
    }

    [Fact]
    public void A_level_of_one_colour_keeps_one_liquid_and_its_goal()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.Host.RunFrame();
        Assert.Null(fx.Runtime.Scene.FindByName("Bottle/MidBlue 2"));
        // The expected text is built without colour names from the controller's own numbers, read
        // before a pour lowers spawnerCount.
        Assert.Equal(LevelBuilder.GoalLine(PlayHelpers.Controller.targetEndPoint, PlayHelpers.Controller.spawnerCount),
            fx.Find("Canvas/StartPanel/Hint").GetComponent<UiText>()!.Text);
    }

    /// <summary>
    /// A pack is 20 levels of three stars each, so level 20 is out of 60. The second pack has only
    /// levels 21 and 22, so it is out of 6. Level 19 ends no pack and expects no summary. The last
    /// number is the level that Continue must lead to.
    /// </summary>
    [Theory]
    [InlineData(20, "Pack 1 complete: {0} / 60 stars", "Pack 2 opens: levels 21\u201322", 21)]
    [InlineData(22, "Pack 2 complete: {0} / 6 stars", "That was the last pack: every level is open", 15)]
    [InlineData(19, null, null, 20)]
    public void Winning_the_last_level_of_a_pack_shows_the_packs_stars_from_the_store_and_the_next_pack(
        int level, string? starsLine, string? nextLine, int after)
    {
        // 22 levels: a full pack and two more. Stored stars on the levels before this one: 2, 1, 3, 2, 1, 3 …
        string dir = TestFiles.LevelsFolder([.. Enumerable.Range(1, 22).Select(i => ($"{i:00}-pour.json", File.ReadAllText(TestFiles.RepositoryFile("samples/pour.json"))))]);
        using var fx = new GameFixture(levelsFolder: dir);
        fx.Store.SetInt("Level", level);
        fx.Store.SetInt("LevelShow", level);
        int seeded = 0;
        // First level of the pack, by integer division: level 20 gives 19 / 20 * 20 + 1 = 1, and
        // level 22 gives 21 / 20 * 20 + 1 = 21.
        int first = ((level - 1) / 20 * 20) + 1;
        for (int i = 1; i < level; i++)
        {
            fx.Store.SetInt("Stars" + i, (i % 3) + 1);
            // Levels 1, 2 and 3 get 2, 3 and 1 stars, and so on. Only those in the current pack
            // count: 38 before level 20, and just 1, from level 21, before level 22.
            seeded += i >= first ? (i % 3) + 1 : 0;
        }

        fx.Boot();
        fx.Host.RunFrame();
        Assert.Equal(level, fx.Runtime.Scenes.ActiveIndex);
        fx.PressStart();
        fx.PourAll();
        Assert.True(fx.Host.RunUntil(() => PlayHelpers.Controller.PlayEnded, 60 * 60));
        Assert.True(PlayHelpers.Controller.Won);
        // The stars are awarded some time after the play ends, so the test waits for them before
        // it reads the panel.
        Assert.True(fx.Host.RunUntil(() => WinStars.Instance!.Awarded > 0, 600));
        fx.Host.RunSeconds(2f);

        Trickle.Engine.SceneObject? pack = fx.Runtime.Scene.FindByName("Canvas/EndPanel/TapToContinue/PackEnd");
        if (starsLine == null)
        {
            // Away from a pack's end the summary must be missing from the scene, not merely
            // hidden.
            Assert.Null(pack);
        }
        else
        {
            // Read from the game and not assumed, so the expected sum holds for one, two or three
            // stars.
            int awarded = WinStars.Instance!.Awarded;
            Assert.Equal(awarded, Data.GetStars(level));
            Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, starsLine, seeded + awarded), pack!.GetComponent<UiText>()!.Text);
            Assert.Equal(nextLine, pack.FindChild("Next")!.GetComponent<UiText>()!.Text);
            Assert.True(pack.GetComponent<UiText>()!.Visible);
        }

        // Continue still goes on to the next level.
        fx.TapOn(PlayHelpers.ContinueButton);
        // The index alone is not enough: the pattern also rejects a missing manager and one whose
        // play has already ended, so the next level has to be ready to play.
        Assert.True(fx.Host.RunUntil(() => fx.Runtime.Scenes.ActiveIndex == after && GameManager.getInstance is { PlayEnded: false }, 600));
    }
}
