/*
 * Drives the level editor as a player would, with taps and keys sent through the fixture's host,
 * and checks the draft, the board objects, the labels and the saved file. A test boots the editor
 * on a file in a temp folder, runs a few frames, then acts through the Press and Key helpers,
 * which run the frames that let the input take effect. LevelProver.Run and the PlaySession and
 * OwnPackLinks values are static and shared, so a test that depends on the prover sets it first.
 * Names such as pipes[0] belong to the editor's board and match the indexes in the draft.
 */
using System.Numerics;
using Trickle.Engine.Input;
using Trickle.Engine.UI;
using Trickle.Game.Content;
using Trickle.Game.Content.Editor;

namespace Trickle.Game.Tests;

public class EditorSceneTests
{
    // A new draft, to be saved as made.json in a folder of its own, with a Line placed between its start and end pipes.
    private static string OpenWithALine(GameFixture game)
    {
        string file = Path.Combine(TestFiles.TempFolder("trickle-editor-"), "made.json");
        // Boot returns null when the editor has opened, so a failure shows up here and not as a
        // missing button later.
        Assert.Null(LevelEditor.Boot(game.Runtime, file));
        game.Host.RunFrames(2);
        Press(game, "Tool Line");
        // The new draft already holds the start as pipes[0], at (0, 3), and the end as pipes[1],
        // so this Line becomes pipes[2]. It also stays selected, which later key presses rely on.
        game.Host.TapAtWorld(new Vector2(0, 2));
        game.Host.RunFrames(2);
        return file;
    }

    [Fact]
    public void A_level_built_by_pointer_and_keys_alone_saves_and_reads_back()
    {
        using var game = new GameFixture();
        string file = Path.Combine(TestFiles.TempFolder("trickle-editor-"), "made.json");
        Assert.Null(LevelEditor.Boot(game.Runtime, file));
        game.Host.RunFrames(2);
        EditorState state = LevelEditor.StateOf(game.Runtime)!;

        // A bend placed by the palette on (1, 2), turned by R, then a gate dragged from (0, -2) to (1, -3).
        Press(game, "Tool Cross");
        // Tapped off centre on purpose: (1.3, 2.2) has to land on the whole position (1, 2).
        game.Host.TapAtWorld(new Vector2(1.3f, 2.2f));
        game.Host.RunFrames(2);
        Key(game, Trickle.Engine.Input.Key.R);
        Press(game, "Tool ×N gate");
        game.Host.TapAtWorld(new Vector2(0, -2));
        game.Host.RunFrames(2);
        // The gate is grabbed a little off its centre and let go at (1.2, -3.2), which must give
        // (1, -3). Frames run between down, move and up so that the editor sees each as a separate
        // state.
        game.Host.PointerDownAtWorld(new Vector2(0.1f, -2.1f));
        game.Host.RunFrames(2);
        game.Host.PointerMove(game.Host.WorldToScreen(new Vector2(1.2f, -3.2f)));
        game.Host.RunFrames(2);
        game.Host.PointerUp();
        game.Host.RunFrames(2);
        Press(game, "SaveButton");

        Assert.StartsWith("Saved ", state.Status, StringComparison.Ordinal);
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, "made.json");
        // The saved file goes through the level reader, so this also proves that the editor writes
        // what the reader accepts.
        Assert.False(problems.Any, problems.ToString());
        PipePiece bend = Assert.Single(level!.Pipes, p => p.Type == PipeType.Cross);
        Assert.Equal((1, 2, 90), ((int)bend.X, (int)bend.Y, bend.Angle));
        Assert.Equal(new Vector2(1, -3), Assert.Single(level.Gates).Position);

        // Undo takes back the drag, then the gate; the board shows what the draft holds.
        Key(game, Trickle.Engine.Input.Key.Z, control: true);
        Assert.Equal(new Vector2(0, -2), state.Draft.PositionOf(new DraftObject(DraftKind.Gate, 0)));
        Key(game, Trickle.Engine.Input.Key.Z, control: true);
        Assert.Null(state.Draft.Node(new DraftObject(DraftKind.Gate, 0)));
        Assert.Null(game.Host.Scene.FindByName("gates[0]"));
    }

    [Fact]
    public void Test_plays_the_draft_and_escape_comes_back_to_it_unchanged()
    {
        using var game = new GameFixture();
        string file = OpenWithALine(game);
        string before = LevelEditor.StateOf(game.Runtime)!.Draft.Text();

        Press(game, "TestButton");
        game.Host.RunFrames(3);
        Assert.Equal(1, game.Runtime.Scenes.ActiveIndex);
        // A win in a test play must not count as the player's own progress.
        Assert.False(TolvaneGames.PlaySession.StoresProgress);
        // The level scene itself: pipes that turn, and none of the editor's board.
        Assert.Equal(3, game.Host.Scene.FindAll<Pipe>().Count);
        Assert.Null(game.Host.Scene.FindByName("pipes[0]"));

        Key(game, Trickle.Engine.Input.Key.Escape);
        game.Host.RunFrames(3);
        Assert.Equal(0, game.Runtime.Scenes.ActiveIndex);
        Assert.Equal(before, LevelEditor.StateOf(game.Runtime)!.Draft.Text());
        Assert.NotNull(game.Host.Scene.FindByName("pipes[2]"));
        // The test play takes the draft from memory, so nothing has been written to the file.
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_test_play_is_titled_as_one_and_Continue_at_its_end_plays_the_draft_again()
    {
        using var game = new GameFixture();
        string file = OpenWithALine(game);
        Press(game, "TestButton");
        game.Host.RunFrames(3);
        int testIndex = game.Runtime.Scenes.ActiveIndex;
        Assert.Equal("Test play", game.Host.Scene.FindByName("Title")!.GetComponent<UiText>()!.Text);
        global::GameManager first = global::GameManager.getInstance!;

        // The end card's Continue: there is no stored level behind a test play, so it is played again.
        global::GameManager.Continue();
        game.Host.RunFrames(3);

        // The same index would also be seen if Continue did nothing, so the check for a different
        // GameManager below is what shows that the scene was loaded again.
        Assert.Equal(testIndex, game.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(global::GameManager.getInstance);
        Assert.NotSame(first, global::GameManager.getInstance);
        Assert.Equal(3, game.Host.Scene.FindAll<Pipe>().Count);
        Assert.Equal("Test play", game.Host.Scene.FindByName("LevelLabel")!.GetComponent<UiText>()!.Text);
        Assert.False(File.Exists(file));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Prove_shows_each_result_marks_the_level_proven_and_a_change_after_makes_it_stale(bool dataFolder)
    {
        // Run is a static hook that another test replaces with a stub, so the real proof is set
        // here whatever ran before.
        LevelProver.Run = Trickle.Autoplay.LevelProof.Run;
        using var game = new GameFixture();
        // With the game's data folder known, the proven level joins My levels.
        TolvaneGames.OwnPackLinks.DataFolder = dataFolder ? game.DataFolder : null;
        string file = OpenWithALine(game);
        EditorState state = LevelEditor.StateOf(game.Runtime)!;

        Press(game, "ProveButton");
        UiRect bar = game.Host.Scene.FindByName("ProofBar")!.GetComponent<UiRect>()!;
        // The width just after the press is the base for the check that the bar has grown by the
        // end.
        float empty = bar.Size.X;
        // The plays run on their own thread; the frames go on while they do (bounded, in case it hangs).
        for (int frame = 0; frame < 6000 && !state.Status.StartsWith("Proven", StringComparison.Ordinal); frame++)
        {
#pragma warning disable RS0030 // the proof's plays run on a worker thread of their own: the frames wait for it, bounded
            // At 10 ms a frame, 6000 frames give the proof at least a minute before the status
            // check below fails.
            Thread.Sleep(10);
#pragma warning restore RS0030
            game.Host.RunFrame();
        }

        Assert.Equal(dataFolder ? "Proven: every check passed; kept in My levels" : "Proven: every check passed", state.Status);
        // Listed from the game's folder in both cases, so the false case shows that nothing was
        // kept there.
        var (kept, _) = MyLevels.List(game.DataFolder);
        Assert.Equal(dataFolder ? 1 : 0, kept.Count);
        if (dataFolder)
        {
            // The pipe at (0, 2) is the Line placed above, which tells that the kept level is this
            // draft.
            Assert.Contains(kept[0].Level.Pipes, p => p.X == 0 && p.Y == 2);
        }

        UiText results = game.Host.Scene.FindByName("Proof")!.GetComponent<UiText>()!;
        // The text holds one line for each step with no trailing newline, so the split count
        // equals StepCount.
        Assert.Equal(LevelProver.StepCount, results.Text.Split('\n').Length);
        Assert.All(results.Text.Split('\n'), line => Assert.StartsWith("pass ", line, StringComparison.Ordinal));
        Assert.True(bar.Size.X > empty * 100, $"the bar stayed at {bar.Size.X}");

        // R turns the Line that is still selected. That is an edit, so the old results are cleared
        // as they no longer speak for the draft.
        Key(game, Trickle.Engine.Input.Key.R);
        Assert.Equal("", results.Text);
        Assert.StartsWith("Changed since the proof", state.Status, StringComparison.Ordinal);
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void A_passed_proof_is_saved_with_the_level_shown_again_when_it_opens_and_dropped_by_an_edit()
    {
        // A prover that passes every step: what is tested here is the mark, not the proof.
        LevelProver.Run = (_, report, _) =>
        {
            // Reports a full set of StepCount passing steps before returning true, the verdict for
            // the whole proof.
            for (int i = 0; i < LevelProver.StepCount; i++)
            {
                report(new ProofStep("step " + i, true, "ok"));
            }

            return true;
        };
        using var game = new GameFixture();
        string file = Path.Combine(TestFiles.TempFolder("trickle-editor-"), "made.json");
        Assert.Null(LevelEditor.Boot(game.Runtime, file));
        game.Host.RunFrames(2);
        EditorState state = LevelEditor.StateOf(game.Runtime)!;
        Press(game, "ProveButton");
        for (int frame = 0; frame < 6000 && !state.Status.StartsWith("Proven", StringComparison.Ordinal); frame++)
        {
#pragma warning disable RS0030 // the proof runs on a worker thread of its own: the frames wait for it, bounded
            // The stub has little to do but still runs on the worker thread, so the wait is
            // needed; 6000 frames of 5 ms bound it at about half a minute.
            Thread.Sleep(5);
#pragma warning restore RS0030
            game.Host.RunFrame();
        }

        game.Host.RunFrames(2);
        Assert.True(state.Draft.Proven);
        Assert.EndsWith("proven", Label(game, "Level values"), StringComparison.Ordinal);
        Press(game, "SaveButton");
        // The mark is text at the very start of the file, which is how a later opening can know of
        // the proof.
        Assert.StartsWith(LevelDraft.ProvenPrefix, File.ReadAllText(file), StringComparison.Ordinal);

        // Opened again, it is proven as saved, until the first change.
        Assert.Null(LevelEditor.Boot(game.Runtime, file));
        game.Host.RunFrames(3);
        // Fetched again, because the second Boot opens the file afresh and the earlier state
        // belongs to the first opening.
        state = LevelEditor.StateOf(game.Runtime)!;
        Assert.True(state.Draft.Proven);
        Assert.EndsWith(": proven, as saved", state.Status, StringComparison.Ordinal);
        Assert.EndsWith("proven", Label(game, "Level values"), StringComparison.Ordinal);
        Press(game, "Releases more");
        Assert.False(state.Draft.Proven);
        Assert.DoesNotContain("proven", Label(game, "Level values"), StringComparison.Ordinal);
        Press(game, "SaveButton");
        // Saving after the edit has to drop the mark, or the file would claim a proof for a level
        // that was not checked.
        Assert.DoesNotContain(LevelDraft.ProvenPrefix, File.ReadAllText(file), StringComparison.Ordinal);
    }

    [Fact]
    public void The_maps_create_button_opens_the_editor_and_close_comes_back_to_the_level()
    {
        using var game = new GameFixture();
        game.Boot();
        Assert.True(game.Host.RunUntil(() => game.Runtime.Scenes.ActiveIndex == 1, 10));
        game.Host.RunSeconds(0.6f);
        Press(game, "Canvas/StartPanel/MapButton");
        game.Host.RunSeconds(1f); // the map fades in before its buttons take a press
        Press(game, "Canvas/LevelMap/TitleBar/CreateButton");
        game.Host.RunFrames(3);
        Assert.Equal("Editor", game.Runtime.Scenes.ActiveName);
        Assert.Equal(LevelEditor.WideAspect, game.Runtime.Screen.BoardAspect);
        Assert.NotNull(game.Host.Scene.FindByName("pipes[0]"));
        Press(game, "TestButton");
        game.Host.RunFrames(3);
        Assert.False(TolvaneGames.PlaySession.StoresProgress);
        // Escape ends the test play and returns to the editor, not to the level from which the
        // editor was opened.
        Key(game, Trickle.Engine.Input.Key.Escape);
        game.Host.RunFrames(3);
        Assert.Equal("Editor", game.Runtime.Scenes.ActiveName);

        // Back on the level, the player's wins store progress again.
        Press(game, "CloseButton");
        game.Host.RunFrames(3);
        Assert.Equal(1, game.Runtime.Scenes.ActiveIndex);
        // PlaySession is static, so a false left over from the test play would keep later wins
        // from being stored.
        Assert.True(TolvaneGames.PlaySession.StoresProgress);
        Assert.Null(TolvaneGames.PlaySession.ChosenLevel);
        // The editor widened the board to WideAspect; closing it must bring back the upright 9:16.
        Assert.Equal(9f / 16f, game.Runtime.Screen.BoardAspect);
    }

    // Typed one a frame: \b is Backspace, \n Enter, \x1b Escape, \t a press on the board; the rest are characters.
    [Theory]
    [InlineData("\b\b\b\b\bPond\n", "new Pond")]
    [InlineData("r\bR!\u00e9\n", "new levelR!\u00e9")]
    [InlineData("xyz\x1b", "new level")]
    [InlineData("\b\b\b\b\b\b\b\b\bBrook\t", "Brook")]
    public void The_name_is_typed_in_its_field_and_the_keys_do_not_edit_the_board_meanwhile(string keys, string name)
    {
        using var game = new GameFixture();
        Assert.Null(LevelEditor.Boot(game.Runtime, Path.Combine(TestFiles.TempFolder("trickle-editor-"), "made.json")));
        game.Host.RunFrames(2);
        EditorState state = LevelEditor.StateOf(game.Runtime)!;
        // Selects the start pipe first, so a Backspace that reached the board would have something
        // to remove.
        game.Host.TapAtWorld(new Vector2(0, 3));
        game.Host.RunFrames(2);
        Assert.Equal(new DraftObject(DraftKind.Pipe, 0), state.Selected);
        string before = state.Draft.Text();

        Press(game, "NameField");
        Assert.True(game.Runtime.Input.TextFocus);
        // "new level" has nine characters: five Backspaces leave "new ", and Pond makes "new
        // Pond", while nine empty the field before Brook. Escape drops the typed xyz and keeps the
        // old name.
        foreach (char c in keys)
        {
            switch (c)
            {
                case '\b':
                    Key(game, Trickle.Engine.Input.Key.Backspace);
                    break;
                case '\n':
                    Key(game, Trickle.Engine.Input.Key.Enter);
                    break;
                case '\x1b':
                    Key(game, Trickle.Engine.Input.Key.Escape);
                    break;
                case '\t':
                    game.Host.TapAtWorld(new Vector2(3, -3));
                    game.Host.RunFrames(2);
                    break;
                default:
                    // Characters arrive as typed text, apart from the key states that the Key
                    // helper sets.
                    game.Runtime.Input.AddTyped(c);
                    game.Host.RunFrame();
                    break;
            }
        }

        // Enter, Escape and a press on the board each have to give up the text focus, or later
        // keys would still go to the field.
        Assert.False(game.Runtime.Input.TextFocus);
        Assert.Equal(name, state.Draft.Get(null, "name")!.ToString());
        Assert.Equal(name, game.Host.Scene.FindByName("NameField")!.FindChild("Text")!.GetComponent<UiText>()!.Text);
        // The start pipe was not turned by the R, nor removed by the Backspaces; one undo takes the name back.
        Assert.Equal(90d, LevelDraft.ReadNumber(state.Draft.Get(new DraftObject(DraftKind.Pipe, 0), "angle")));
        Assert.Equal(2, ((System.Text.Json.Nodes.JsonArray)state.Draft.Get(null, "pipes")!).Count);
        // The Escape case changed nothing, so there is no step to undo. In the others a single
        // undo must restore the text, however many keys were typed.
        if (name != "new level")
        {
            Assert.True(state.Draft.Undo());
        }

        Assert.Equal(before, state.Draft.Text());
    }

    [Fact]
    public void A_name_longer_than_the_reader_takes_is_cut_and_still_saves()
    {
        using var game = new GameFixture();
        string file = Path.Combine(TestFiles.TempFolder("trickle-editor-"), "made.json");
        Assert.Null(LevelEditor.Boot(game.Runtime, file));
        game.Host.RunFrames(2);
        Press(game, "NameField");
        for (int i = 0; i < 100; i++)
        {
            game.Runtime.Input.AddTyped('a');
            game.Host.RunFrame();
        }

        Key(game, Trickle.Engine.Input.Key.Enter);
        Press(game, "SaveButton");
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, "made.json");
        Assert.False(problems.Any, problems.ToString());
        // The result is MaxNameLength long: nine characters of "new level", then as many of the
        // typed letters as still fit.
        Assert.Equal("new level" + new string('a', EditorView.MaxNameLength - 9), level!.Name);
    }

    [Fact]
    public void A_picked_plate_and_pin_show_their_own_controls_and_step_them()
    {
        using var game = new GameFixture();
        Assert.Null(LevelEditor.Boot(game.Runtime, Path.Combine(TestFiles.TempFolder("trickle-editor-"), "made.json")));
        game.Host.RunFrames(2);
        EditorState state = LevelEditor.StateOf(game.Runtime)!;
        Press(game, "Tool Plate");
        game.Host.TapAtWorld(new Vector2(2, -7));
        game.Host.RunFrames(2);
        var plate = new DraftObject(DraftKind.Plate, 0);
        Assert.Equal(plate, state.Selected);
        Assert.Null(game.Host.Scene.FindByName("Pin Up"));
        // The value controls take their meaning from the selection; for a plate they are width,
        // height and speed.
        Press(game, "Value more");
        Press(game, "Value2 less");
        Press(game, "Value3 more");
        Assert.Equal("[0.4,0.6]", state.Draft.Get(plate, "size")!.ToJsonString());
        // Speed is read with a null object because it belongs to the level's mover, not to the one
        // plate.
        Assert.Equal(2d, LevelDraft.ReadNumber(state.Draft.Get(null, "mover.speed")));
        Assert.Equal("Width 0.4", Label(game, "Value"));
        Assert.Equal("Height 0.6", Label(game, "Value2"));
        Assert.Equal("Speed 2", Label(game, "Value3"));
        Assert.Equal("mover.plates[0]\n", Label(game, "Selection"));

        // A Line stood upright between the start and end pipes, and a pin on it: Down holds its lower joint from both sides.
        Press(game, "Tool Line");
        game.Host.TapAtWorld(new Vector2(0, 2));
        game.Host.RunFrames(2);
        // The Line is turned upright so that its lower end meets the end pipe, giving Pin Down a
        // joint to hold.
        Key(game, Trickle.Engine.Input.Key.R);
        Press(game, "Tool Pin");
        game.Host.TapAtWorld(new Vector2(0, 2));
        game.Host.RunFrames(2);
        Assert.NotNull(game.Host.Scene.FindByName("Pin Up"));
        Assert.Null(game.Host.Scene.FindByName("Value more"));
        Press(game, "Pin Down");
        DraftObject pin = state.Selected!.Value;
        Assert.Equal(DraftKind.Pin, pin.Kind);
        // The flag at index 1 was on from the placing; Pin Down added the one at index 3, as the
        // undo at the end confirms.
        Assert.Equal([false, true, false, true], state.Draft.PinSides(pin));
        Assert.Equal("pins[0]\npinned true\nholds pipes[2] Right, Left\npipes[1] Right", Label(game, "Selection"));
        // Three lids: the Right and Left of pipes[2], and the Right of pipes[1] across the lower
        // joint.
        Assert.Equal(3, ((System.Text.Json.Nodes.JsonArray)state.Draft.Get(pin, "lids")!).Count);
        Assert.Empty(state.Draft.Problems());
        Key(game, Trickle.Engine.Input.Key.Z, control: true);
        Assert.Equal([false, true, false, false], state.Draft.PinSides(pin));
    }

    private static string Label(GameFixture game, string name) => game.Host.Scene.FindByName(name)!.GetComponent<UiText>()!.Text;

    private static void Press(GameFixture game, string button)
    {
        // The tap goes to the centre of the button's rectangle through the pointer input, so the
        // button must exist and take a press there. A missing name fails on this line.
        UiRect rect = game.Host.Scene.FindByName(button)!.GetComponent<UiRect>()!;
        game.Host.Tap(game.Runtime.Ui.CanvasToScreen(rect.Center));
        game.Host.RunFrames(2);
    }

    private static void Key(GameFixture game, Key key, bool control = false)
    {
        // Control is set before the key, so the frame that sees the key go down also sees the
        // modifier. Both are then released and two frames run, so the next call counts as a new
        // press even with the same key.
        game.Runtime.Input.SetKey(Trickle.Engine.Input.Key.LeftControl, control);
        game.Runtime.Input.SetKey(key, true);
        game.Host.RunFrame();
        game.Runtime.Input.SetKey(key, false);
        game.Runtime.Input.SetKey(Trickle.Engine.Input.Key.LeftControl, false);
        game.Host.RunFrames(2);
    }
}
