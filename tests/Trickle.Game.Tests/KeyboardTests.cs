/*
 * Drives a booted game through key states and whole frames, then reads the scene, the log and the
 * focus ring to see what the keys did. A test makes its own GameFixture, boots a level, usually
 * calls PressStart, and sends keys through Press. TabRound collects the names the ring visits, to
 * be held against the buttons and pieces found in the scene. TurnMiddlePiece and HoldAPour play
 * one seeded game by pointer and one by key, and the two results must be equal. The last test
 * compares the keys card with the Controls section of the README.
 */
using System.Text.RegularExpressions;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.UI;
using Trickle.Tests.Shared;

namespace Trickle.Game.Tests;

/// <summary>Play by keys: the focus ring reaches what a press could, Enter acts as the press, P pours, F1 lists the keys.</summary>
public partial class KeyboardTests
{
    /// <summary>
    /// The game sees a key by running a frame while it is down, so the state is set first and the
    /// frame runs after. The second frame runs with the key up; without it two calls in a row would
    /// have no frame between them in which the key was released.
    /// </summary>
    private static void Press(GameFixture fx, Key key, Key? with = null)
    {
        InputState input = fx.Runtime.Input;
        // The held key goes down before the main key and comes up after it, so the first frame
        // sees both: LeftShift with Tab is read as Shift+Tab.
        if (with is { } held)
        {
            input.SetKey(held, true);
        }

        input.SetKey(key, true);
        fx.Host.RunFrame();
        input.SetKey(key, false);
        if (with is { } h)
        {
            input.SetKey(h, false);
        }

        fx.Host.RunFrame();
    }

    /// <summary>
    /// Looked up afresh at each call, so a test need not carry a reference across a change of
    /// scene.
    /// </summary>
    private static KeyboardFocus Focus(GameFixture fx) => fx.Runtime.Scene.FindFirst<KeyboardFocus>()!;

    // Tab until the ring is back where it began; the names in the order the ring visited them.
    private static List<string> TabRound(GameFixture fx, Key? with = null)
    {
        // With a ring of A, B, C standing on A, the first Tab gives B, then C and A are added, and
        // the next B ends the round: B, C, A. Names stand for objects here, so a second object
        // sharing the first one's name would end the round early.
        var seen = new List<string>();
        Press(fx, Key.Tab, with);
        string first = Focus(fx).Focused!.Name;
        seen.Add(first);
        // The limit turns a ring that never returns to the first name into a failure instead of an
        // endless loop.
        for (int i = 0; i < 200; i++)
        {
            Press(fx, Key.Tab, with);
            string name = Focus(fx).Focused!.Name;
            if (name == first)
            {
                return seen;
            }

            seen.Add(name);
        }

        throw new InvalidOperationException("the ring never came round");
    }

    /// <summary>
    /// The walk begins at the object itself, so an object counts as under its own name. It compares
    /// names, not references, and gives false once the parents run out.
    /// </summary>
    private static bool Under(SceneObject obj, string ancestor)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            if (o.Name == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    // What a player sees to press during the play: every shown button (its panels faded in), every
    // pipe that turns and every pin.
    private static SortedSet<string> ShownInPlay(GameFixture fx)
    {
        Scene scene = fx.Runtime.Scene;
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (Button b in scene.FindAll<Button>())
        {
            // EffectiveAlpha is asked for because a button can be in the scene while its panel is
            // faded out. A button without a UiRect is left out.
            if (b.GetComponent<UiRect>() is { } r && r.EffectiveAlpha > 0.99f)
            {
                names.Add(b.Owner.Name);
            }
        }

        foreach (PipeRotator r in scene.FindAll<PipeRotator>())
        {
            if (!r.IsStatic)
            {
                names.Add(r.Owner.Name);
            }
        }

        foreach (PipePin p in scene.FindAll<PipePin>())
        {
            names.Add(p.Owner.Name);
        }

        return names;
    }

    [Theory]
    [InlineData(2, 3, 0)]
    [InlineData(4, 3, 0)]
    [InlineData(5, 0, 2)]
    [InlineData(9, 3, 0)]
    [InlineData(40, 12, 0)]
    public void TabGoesRoundEveryTurningPiecePinAndShownButtonOnceAndShiftTabGoesBack(int level, int leastPieces, int leastPins)
    {
        using var fx = new GameFixture();
        fx.Boot(level);
        fx.PressStart();

        List<string> round = TabRound(fx);
        SortedSet<string> expected = ShownInPlay(fx);
        Assert.Equal(expected, new SortedSet<string>(round, StringComparer.Ordinal));
        // The sets compared above drop duplicates, so this count is what catches an object visited
        // twice in one round.
        Assert.Equal(round.Count, round.Distinct().Count());
        Assert.Contains("RetryButton", round);
        // The least counts come from the test data and keep the comparison from passing when
        // neither side holds any pieces or pins.
        Assert.True(round.Count(n => n.StartsWith("Pipe ", StringComparison.Ordinal)) >= leastPieces, string.Join(", ", round));
        Assert.True(round.Count(n => n.StartsWith("Pin ", StringComparison.Ordinal)) >= leastPins, string.Join(", ", round));

        // Fixed pieces never take the ring: a tap does nothing to them.
        foreach (PipeRotator r in fx.Runtime.Scene.FindAll<PipeRotator>().Where(r => r.IsStatic))
        {
            Assert.DoesNotContain(r.Owner.Name, round);
        }

        // Shift+Tab goes round the other way.
        List<string> back = TabRound(fx, Key.LeftShift);
        int at = round.IndexOf(back[0]);
        // The backward round may begin at any name, so the expected order is the forward one
        // reversed from that point and wrapped. For A, B, C, D with back starting at C, the index
        // is 2: A, B, C reversed gives C, B, A, and the rest reversed gives D.
        Assert.Equal([.. round[..(at + 1)].AsEnumerable().Reverse(), .. round[(at + 1)..].AsEnumerable().Reverse()], back);
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.KeypadEnter)]
    public void OnTheStartCardStartHasTheRingOnlyTheCardAndTheSwitchesAreReachedAndEnterStarts(Key enter)
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.Host.RunSeconds(1.05f);
        Assert.Equal("StartButton", Focus(fx).Focused?.Name);
        Assert.Contains(fx.Host.LogLines.Messages, l => l.Contains("Focus StartButton", StringComparison.Ordinal));

        // The board and the buttons of the play lie under the card: out of reach.
        List<string> round = TabRound(fx);
        var onCard = fx.Runtime.Scene.FindAll<Button>().Where(b => Under(b.Owner, "StartPanel")).Select(b => b.Owner.Name);
        Assert.Equal(new SortedSet<string>([.. onCard, "SoundButton", "VibrationButton"], StringComparer.Ordinal), new SortedSet<string>(round, StringComparer.Ordinal));

        // TabRound stops on the first name it visited, which is the one after StartButton, so the
        // ring has to be tabbed on before Enter can press Start.
        while (Focus(fx).Focused?.Name != "StartButton")
        {
            Press(fx, Key.Tab);
        }

        Assert.False(GameManager.IsGameStarted);
        Press(fx, enter);
        Assert.True(GameManager.IsGameStarted);
    }

    /// <summary>
    /// As a record struct it compares field by field, so a single Assert.Equal covers the whole
    /// outcome of a game. The floats are compared exactly.
    /// </summary>
    private readonly record struct TurnSeen(float Start, bool Turning, int Waiting, float RestsAt, int Remembered, float Angle, int Joined);

    // One game on a fixed seed: the middle piece pressed by the pointer, or ringed and pressed by Enter.
    private static TurnSeen TurnMiddlePiece(bool byKey, int presses)
    {
        // Both ways of pressing use this seed and level, so a difference in the result comes from
        // the way of pressing.
        using var fx = new GameFixture(seed: 5);
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        PipeRotator piece = fx.Find("Pipes/Pipe 2 (Line)").GetComponent<PipeRotator>()!;
        float start = piece.WillRestAt;
        if (byKey)
        {
            Assert.True(Focus(fx).MoveTo(piece.Owner));
        }

        for (int i = 0; i < presses; i++)
        {
            if (byKey)
            {
                Press(fx, Key.Enter);
            }
            else
            {
                fx.Host.TapAtWorld(piece.Transform.Position);
                fx.Host.RunFrame();
            }
        }

        (bool turning, int waiting, float restsAt) = (piece.block, piece.TurnsWaiting, piece.WillRestAt);
        int remembered = fx.Runtime.Scene.FindFirst<UndoButton>()!.Remembered;
        // The turning state, waiting turns and undo count are read before this, while turns are
        // still under way. The four seconds let the owed turns finish, so that the angle and
        // joined pipes returned below are those of a piece at rest.
        fx.Host.RunSeconds(4f);
        Assert.False(piece.block);
        return new TurnSeen(start, turning, waiting, restsAt, remembered, piece.Transform.Angle, piece.pipe!.ConnectedPipes.Length);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void EnterOnARingedPieceTurnsItAsThatManyTapsWould(int presses)
    {
        TurnSeen tapped = TurnMiddlePiece(byKey: false, presses);
        TurnSeen keyed = TurnMiddlePiece(byKey: true, presses);
        Assert.Equal(tapped, keyed);

        // A turn at once, the rest owed; at most three quarter turns owed at once, so a fourth press is not taken.
        int taken = Math.Min(presses, PipeRotator.MaxTurnsAhead);
        Assert.True(keyed.Turning);
        Assert.Equal(taken - 1, keyed.Waiting);
        // Each turn taken subtracts 90 degrees. In C# the remainder keeps the sign of the left
        // side, so 360 is added and the remainder taken again to land in 0 to 360: from 0 with one
        // press, -90 becomes 270; from 90 with three turns taken, -180 becomes 180.
        Assert.Equal((((keyed.Start - (90f * taken)) % 360f) + 360f) % 360f, keyed.RestsAt, 3);
        Assert.Equal(taken, keyed.Remembered);
    }

    [Fact]
    public void EnterOnARingedPinFlipsItAndArrowsWalkTheColumnOfPieces()
    {
        using var pins = new GameFixture();
        pins.Boot(5);
        pins.PressStart();
        PipePin pin = pins.Runtime.Scene.FindFirst<PipePin>()!;
        bool before = pin.pinned;
        Assert.True(Focus(pins).MoveTo(pin.Owner));
        Press(pins, Key.Enter);
        Assert.NotEqual(before, pin.pinned);

        // Level 2's three pieces stand in one column, top to bottom.
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        Assert.True(Focus(fx).MoveTo(fx.Find("Pipes/Pipe 1 (Line)")));
        Press(fx, Key.Down);
        Assert.Equal("Pipe 2 (Line)", Focus(fx).Focused!.Name);
        Press(fx, Key.Down);
        Assert.Equal("Pipe 3 (Line)", Focus(fx).Focused!.Name);
        Press(fx, Key.Up);
        Assert.Equal("Pipe 2 (Line)", Focus(fx).Focused!.Name);
        Assert.Contains(fx.Host.LogLines.Messages, l => l.Contains("Focus Pipe 3 (Line)", StringComparison.Ordinal));

        // Up from the top piece leaves the board for the buttons along the top.
        Press(fx, Key.Up);
        // The ring stood on Pipe 2, so the Up before this one only reached Pipe 1; this second Up
        // is the one that leaves the pieces.
        Press(fx, Key.Up);
        Assert.NotNull(Focus(fx).Focused!.GetComponent<Button>());
    }

    // Releases left after each tenth of a second of a pour held by the pointer on free board, or by P.
    private static List<int> HoldAPour(bool byKey)
    {
        using var fx = new GameFixture(seed: 3);
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        // The count before the pour comes first, then one after each of the eight steps, so the
        // list has nine entries. The key or pointer stays down throughout and is never released in
        // this game.
        var left = new List<int> { ReleasesLeft(fx) };
        if (byKey)
        {
            fx.Runtime.Input.SetKey(Key.P, true);
        }
        else
        {
            fx.Host.PointerDownAtWorld(PlayHelpers.FreeBoard);
        }

        for (int i = 0; i < 8; i++)
        {
            fx.Host.RunSeconds(0.1f);
            left.Add(ReleasesLeft(fx));
        }

        return left;
    }

    [Fact]
    public void EnterOpensTheLevelMapAndTheArrowsScrollItToLevelsOutOfView()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.Host.RunSeconds(1.05f);
        // Ten Tabs at most. If the ring has not reached MapButton by then, Enter presses something
        // else and the check that the map is open fails.
        for (int i = 0; i < 10 && Focus(fx).Focused?.Name != "MapButton"; i++)
        {
            Press(fx, Key.Tab);
        }

        Press(fx, Key.Enter);
        LevelMap map = LevelMap.Instance!;
        Assert.True(map.IsOpen);
        fx.Host.RunSeconds(0.5f);
        // The level names the ring can reach before any scrolling. They are copied into a set now,
        // since Targets would give others once the map has moved.
        var inView = Focus(fx).Targets().Select(t => t.Object.Name).Where(n => n.StartsWith("Level ", StringComparison.Ordinal)).ToHashSet();
        Assert.NotEmpty(inView);
        Assert.Equal(0f, map.Scroll);

        var reached = new HashSet<string>();
        for (int i = 0; i < 40; i++)
        {
            Press(fx, Key.Down);
            reached.Add(Focus(fx).Focused?.Name ?? "");
        }

        Assert.True(map.Scroll > 0f);
        // A name in reached but not in inView shows that the ring got to a level that was no
        // target at first; a larger Scroll alone would not prove that. The empty name, added when
        // nothing is focused, is dropped by the prefix test.
        Assert.NotEmpty(reached.Where(n => n.StartsWith("Level ", StringComparison.Ordinal)).Except(inView));
    }

    [Fact]
    public void OnALevelThatCannotBeLoadedTheRingIsOnNextLevelAndEnterGoesOn()
    {
        // The first file is well-formed JSON, but its speed is text, and the test expects the
        // problem screen for it. The second level is there so that Next Level has somewhere to go;
        // indices count from 1, so it is level 2.
        string levels = TestFiles.LevelsFolder(
            ("01-bad.json", """{ "spawner": { "speed": "fast" } }"""),
            ("02-good.json", """{ "play": { "spawnerCount": 3, "targetEndPoint": 40 }, "spawner": { "position": [0, 5.5] } }"""));
        using var fx = new GameFixture(levelsFolder: levels);
        fx.Boot(1);
        fx.Host.RunFrames(2);
        Assert.NotNull(fx.Runtime.Scene.FindByName("Canvas/ProblemTitle"));
        Assert.Equal("NextLevelButton", Focus(fx).Focused?.Name);

        Press(fx, Key.Enter);
        fx.Host.RunFrames(2);
        Assert.Equal(2, fx.Runtime.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData("Pipes/Pipe 2 (Line)")]
    [InlineData("Canvas/InGamePanel/RetryButton")]
    [InlineData("")]
    public void ARingThatFollowsAPieceOrAButtonAllocatesNothingFrameByFrame(string focused)
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        if (focused.Length > 0)
        {
            Assert.True(Focus(fx).MoveTo(fx.Find(focused)));
        }

        // These frames let work done once, such as filling caches or first-time compiling,
        // allocate before the count begins.
        fx.Host.RunFrames(30);
        // The counter covers this thread alone and only ever grows, so the difference is what the
        // 120 frames allocated, whether or not a collection ran. The lookup of FocusRing comes
        // after the measurement and does not count.
        long before = GC.GetAllocatedBytesForCurrentThread();
        fx.Host.RunFrames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The case with no name never moves the ring, and there it must stay hidden, so an unseen
        // ring is measured as well.
        Assert.Equal(focused.Length > 0, fx.Find("Canvas/FocusRing").ActiveSelf);
    }

    [Fact]
    public void HoldingPPoursAsAHeldTouchOnFreeBoardAndNotWhilePaused()
    {
        List<int> touch = HoldAPour(byKey: false);
        List<int> keys = HoldAPour(byKey: true);
        Assert.Equal(touch, keys);
        // Equal lists would also come from two games that poured nothing. This asks for at least
        // four releases within 0.8 seconds: from 40 the last entry must be 36 or less.
        Assert.True(keys[^1] < keys[0] - 3, string.Join(", ", keys));

        // Paused, or under the keys card, P pours nothing.
        foreach (Key cover in new[] { Key.Escape, Key.F1 })
        {
            using var fx = new GameFixture(seed: 3);
            fx.Boot(PlayHelpers.PlainLevel);
            fx.PressStart();
            int left = ReleasesLeft(fx);
            Press(fx, cover);
            fx.Runtime.Input.SetKey(Key.P, true);
            // One second is longer than the 0.8 seconds in which HoldAPour must lose at least four
            // releases, so an unchanged count here means that P was held back.
            fx.Host.RunSeconds(1f);
            fx.Runtime.Input.SetKey(Key.P, false);
            Assert.Equal(left, ReleasesLeft(fx));
        }
    }

    /// <summary>
    /// The field is the number of releases still to come, so it falls as the game pours.
    /// </summary>
    private static int ReleasesLeft(GameFixture fx) => fx.Runtime.Scene.FindFirst<GameManager>()!.spawnerCount;

    [Fact]
    public void RPressesRetryAndHWithoutAHintSourceDoesNothing()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        // The instance serves as a mark of the running game: H must leave the same one in place,
        // while R must bring a new one whose play has not started.
        GameManager before = PlayHelpers.Controller;
        Press(fx, Key.H);
        Assert.Same(before, GameManager.getInstance);
        Press(fx, Key.R);
        fx.Host.RunFrames(3);
        Assert.NotSame(before, GameManager.getInstance);
        Assert.False(GameManager.IsGameStarted);
    }

    [Fact]
    public void F1ShowsTheKeysCardWhichHoldsThePlayAndF1HidesIt()
    {
        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        fx.PressStart();
        // A tap on free board releases a ball, and the frames set it moving. The test needs a
        // moving body to tell a held play from a running one.
        fx.Host.TapAtWorld(PlayHelpers.FreeBoard);
        fx.Host.RunFrames(10);
        var ball = fx.Runtime.Scene.FindFirst<Rillet.MetaballParticleClass>()!;

        Press(fx, Key.F1);
        PanelGroup card = fx.Find("Canvas/KeysCard").GetComponent<PanelGroup>()!;
        Assert.Equal(1f, card.Alpha);
        Assert.Contains(fx.Host.LogLines.Messages, l => l.Contains(KeysCard.ShownLine, StringComparison.Ordinal));
        Assert.Equal("CloseButton", Focus(fx).Focused?.Name); // the card covers all else
        var at = ball.Transform.Position;
        fx.Host.RunSeconds(1f);
        // The position must be exactly the same after a full second, so no step of the movement
        // may run under the card.
        Assert.Equal(at, ball.Transform.Position);

        Press(fx, Key.F1);
        Assert.Equal(0f, card.Alpha);
        fx.Host.RunSeconds(0.5f);
        Assert.NotEqual(at, ball.Transform.Position);

        // Its Close button, reached by the ring, hides it as well.
        Press(fx, Key.F1);
        Press(fx, Key.Enter);
        Assert.Equal(0f, card.Alpha);
    }

    /// <summary>
    /// The word boundaries keep Enter from matching inside a longer word and Space from matching
    /// inside Backspace. Shift+Tab is consumed as one match, so its Tab is not counted on its own.
    /// </summary>
    [GeneratedRegex(@"\b(F\d{1,2}|Ctrl\+[A-Z]|Shift\+Tab|Tab|Enter|Escape|Space|Backspace)\b")]
    private static partial Regex NamedKey();

    // A bullet that opens with a lone letter key: "- F, or the x2 button", "- P: pours".
    [GeneratedRegex(@"^\s*- `?([A-Z])`?[,:( ]", RegexOptions.Multiline)]
    private static partial Regex LetterBullet();

    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Quoted();

    /// <summary>
    /// Gathers the single keys from the texts named Key under the card. Inactive objects are
    /// included, so the card can be read without being opened first.
    /// </summary>
    private static HashSet<string> CardKeys(GameFixture fx)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        SceneObject card = fx.Find("Canvas/KeysCard");
        foreach (UiText text in fx.Runtime.Scene.FindAll<UiText>(includeInactive: true))
        {
            if (text.Owner.Name == "Key" && Under(text.Owner, card.Name))
            {
                // Bracketed remarks go first, so that a comma or slash inside them splits nothing.
                // "A / B (x, y)" gives A and B, while a combination such as Shift+Tab stays whole.
                foreach (string part in Regex.Replace(text.Text, @"\(.*?\)", "").Split(['/', ','], StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                {
                    keys.Add(part);
                }
            }
        }

        return keys;
    }

    [Fact]
    public void TheKeysCardListsTheKeysTheReadmeControlsName()
    {
        string readme = File.ReadAllText(TestFiles.RepositoryFile("README.md"));
        int from = readme.IndexOf("\n## Controls", StringComparison.Ordinal);
        // The search starts past this section's own heading mark, which would otherwise be found
        // again. A heading of the same rank must follow Controls, or the index is -1 and the next
        // check fails.
        int to = readme.IndexOf("\n## ", from + 5, StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from);
        string controls = readme[from..to];

        // The list of keys in the Controls, one `key` or more a line.
        int list = controls.IndexOf("\n- Keys:", StringComparison.Ordinal);
        Assert.True(list >= 0, "no list of keys in the Controls");
        string[] lines = controls[(list + 1)..].Split('\n');
        var listed = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 1; i < lines.Length && !lines[i].StartsWith("- ", StringComparison.Ordinal); i++)
        {
            if (lines[i].StartsWith("  - ", StringComparison.Ordinal))
            {
                // Only the text before the first colon is searched, so a quoted word in the
                // explanation is not taken for a key: "  - `A`, `B`: like `C`" gives A and B. An
                // indented bullet without a colon makes the slice throw.
                string head = lines[i][..lines[i].IndexOf(':', StringComparison.Ordinal)];
                foreach (Match m in Quoted().Matches(head))
                {
                    listed.Add(m.Groups[1].Value);
                }
            }
        }

        using var fx = new GameFixture();
        fx.Boot(PlayHelpers.PlainLevel);
        HashSet<string> card = CardKeys(fx);
        // Guards against a lookup that finds hardly any texts, and prints the keys it did find.
        Assert.True(card.Count >= 10, string.Join(", ", card));
        // Both sides are sorted because sets have no order to rely on. This works both ways: a key
        // missing from the card fails, and so does one missing from the README.
        Assert.Equal(listed.Order(StringComparer.Ordinal), card.Order(StringComparer.Ordinal));

        // And every key the rest of the Controls speaks of is on the card.
        var named = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match m in NamedKey().Matches(controls))
        {
            named.Add(m.Groups[1].Value);
        }

        foreach (Match m in LetterBullet().Matches(controls))
        {
            named.Add(m.Groups[1].Value);
        }

        // One key is expected from each pattern: NamedKey needs a digit after F, so a lone F can
        // only come from LetterBullet. Without these, a pattern that matched nothing would pass
        // the check below.
        Assert.Contains("F11", named);
        Assert.Contains("F", named);
        Assert.Empty(named.Except(card));

        // Each line of the card fits its column.
        SceneObject root = fx.Find("Canvas/KeysCard");
        int rows = 0;
        // The "or" belongs to the name pattern, so the test for lying under the card applies to
        // both names.
        foreach (UiText text in fx.Runtime.Scene.FindAll<UiText>(includeInactive: true).Where(t => t.Owner.Name is "Key" or "Does" && Under(t.Owner, root.Name)))
        {
            // LineEms gives the width in ems, so it is multiplied by the font size to compare with
            // the column: 10 ems at size 20 need 200.
            float width = Trickle.Game.Content.LevelBuilder.LineEms(text.Text) * text.FontSize;
            Assert.True(width <= text.GetComponent<UiRect>()!.Size.X, $"'{text.Text}' is {width:0} wide");
            rows++;
        }

        // Every row has a Key text and a Does text. The count proves that the loop measured them
        // all and did not pass on an empty search.
        Assert.Equal(2 * KeysCard.Rows.Length, rows);
    }
}
