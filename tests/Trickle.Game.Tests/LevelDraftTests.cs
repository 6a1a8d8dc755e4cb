/*
 * Exercises LevelDraft, the editable form of a level file, from placing and turning objects to
 * undo, saving and the proven mark. A test gets a draft from New, Load or Parse, edits it through
 * DraftObject handles (a kind and an index into that kind's list), then compares Text, the exact
 * text of the file, or reads single fields with Get. A handle is only an index, so it can name
 * another object after a delete. Several tests lean on what New starts with: a start pipe at (0,
 * 3) as pipes[0] and an end pipe at (0, 1) as pipes[1].
 */
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;
using Trickle.Game.Commands;
using Trickle.Game.Content;
using Trickle.Game.Content.Editor;

namespace Trickle.Game.Tests;

public class LevelDraftTests
{
    /// <summary>
    /// Snapping goes to the nearest whole cell, also below zero: -2.51 gives -3, where cutting off
    /// the fraction would give -2, and -0.49 gives 0.
    /// </summary>
    [Theory]
    [InlineData(DraftTool.Line, 1.4f, 2.6f, 1f, 3f)]
    [InlineData(DraftTool.Cross, -2.51f, -0.49f, -3f, 0f)]
    [InlineData(DraftTool.GateMultiply, 0.6f, -2.2f, 1f, -2f)]
    [InlineData(DraftTool.Spawner, -1.2f, 5.7f, -1f, 6f)]
    [InlineData(DraftTool.Lava, 2.7f, 0.8f, 3f, 1f)]
    [InlineData(DraftTool.Plate, -3.3f, -3.4f, -3f, -3f)]
    [InlineData(DraftTool.Pin, 0.2f, 2.8f, 0f, 3f)]
    public void Place_and_move_snap_to_the_cell_under_the_pointer(DraftTool tool, float x, float y, float cellX, float cellY)
    {
        LevelDraft draft = LevelDraft.New();
        DraftObject placed = draft.Place(tool, new Vector2(x, y));
        Assert.Equal(new Vector2(cellX, cellY), draft.PositionOf(placed));
        // Picking works off centre, 0.3 to the side and 0.3 down. In the Pin row the start pipe
        // stands on the same cell (0, 3), so the pin has to win over the pipe beneath it.
        Assert.Equal(placed, draft.At(new Vector2(cellX + 0.3f, cellY - 0.3f)));

        Assert.True(draft.Move(placed, new Vector2(x - 2.2f, y - 1.1f)));
        // The expected cell comes from Snap itself because the first row moves to a y of about
        // 1.5, halfway between two cells.
        Vector2 moved = LevelDraft.Snap(new Vector2(x - 2.2f, y - 1.1f));
        Assert.Equal(moved, draft.PositionOf(placed));
        // The target is 0.2 off the cell the object already stands on and snaps back to it, so
        // nothing changes and Move says so.
        Assert.False(draft.Move(placed, moved + new Vector2(0.2f, -0.2f)));
    }

    [Fact]
    public void A_pipe_placed_on_a_taken_cell_replaces_the_piece_there()
    {
        // (0.1, 3.2) snaps to (0, 3), the cell of the new draft's start pipe. The T takes over
        // index 0 instead of being added, so the count stays at two.
        LevelDraft draft = LevelDraft.New();
        DraftObject start = draft.Place(DraftTool.T, new Vector2(0.1f, 3.2f));
        Assert.Equal(new DraftObject(DraftKind.Pipe, 0), start);
        Assert.Equal("T", draft.Get(start, "type")!.GetValue<string>());
        Assert.Equal(2, (draft.Get(null, "pipes") as JsonArray)!.Count);
    }

    [Fact]
    public void Turn_steps_a_pipe_a_quarter_round_and_stands_a_gate_bar_upright()
    {
        LevelDraft draft = LevelDraft.New();
        DraftObject pipe = draft.Place(DraftTool.Cross, new Vector2(1, 2));
        int[] seen = new int[5];
        // Five turns, one more than a full round, show that the angle wraps from 270 to 0 and goes
        // on to 90.
        for (int i = 0; i < 5; i++)
        {
            Assert.True(draft.Turn(pipe));
            seen[i] = (int)LevelDraft.ReadNumber(draft.Get(pipe, "angle"))!;
        }

        Assert.Equal([90, 180, 270, 0, 90], seen);
        DraftObject gate = draft.Place(DraftTool.GatePlus, new Vector2(0, -2));
        Assert.True(draft.Turn(gate));
        Assert.Equal("[0.3, 0.9]", Compact(draft.Get(gate, "size")));
        // Glass has no turned form, so Turn refuses it by returning false.
        Assert.False(draft.Turn(draft.Place(DraftTool.Glass, new Vector2(0, -6))));
    }

    /// <summary>
    /// Pins refer to pipes by index, so a delete has to renumber them. The new draft's own pipes
    /// are 0 and 1, which makes the placed ones 2 and 3. Deleting 2 empties the lids of its pin,
    /// while the other pin's 3 becomes 2 and still means the pipe on (2, 2).
    /// </summary>
    [Fact]
    public void Deleting_a_pipe_keeps_the_pins_on_the_pieces_they_held()
    {
        LevelDraft draft = LevelDraft.New();
        DraftObject a = draft.Place(DraftTool.Line, new Vector2(1, 2));
        draft.Place(DraftTool.Line, new Vector2(2, 2));
        DraftObject pinA = draft.Place(DraftTool.Pin, new Vector2(1, 2));
        DraftObject pinB = draft.Place(DraftTool.Pin, new Vector2(2, 2));
        Assert.Equal(2d, LevelDraft.ReadNumber(draft.Get(pinA, "lids")![0]!["pipe"]));
        Assert.Equal(3d, LevelDraft.ReadNumber(draft.Get(pinB, "lids")![0]!["pipe"]));

        Assert.True(draft.Delete(a));
        Assert.Empty((JsonArray)draft.Get(pinA, "lids")!);
        Assert.Equal(2d, LevelDraft.ReadNumber(draft.Get(pinB, "lids")![0]!["pipe"]));
        Assert.Equal(new Vector2(2, 2), draft.PositionOf(new DraftObject(DraftKind.Pipe, 2)));
    }

    [Fact]
    public void Undo_and_redo_give_back_each_step_exactly()
    {
        (LevelDraft? draft, _) = LevelDraft.Load(TestFiles.RepositoryFile("levels/07-hot-pour.json"));
        Assert.NotNull(draft);
        // Holds the text before the first edit and after each one, so that texts[i] is the state
        // after i edits.
        var texts = new List<string> { draft.Text() };
        DraftObject pipe = draft.Place(DraftTool.Plus, new Vector2(3, -1));
        texts.Add(draft.Text());
        draft.Turn(pipe);
        texts.Add(draft.Text());
        draft.Move(new DraftObject(DraftKind.Lava, 0), new Vector2(-3, -2));
        texts.Add(draft.Text());
        draft.Delete(new DraftObject(DraftKind.Pipe, 1));
        texts.Add(draft.Text());
        draft.Set(null, "play.targetEndPoint", 33);
        texts.Add(draft.Text());
        // Two equal neighbours would mean an edit that changed nothing, and the walk back below
        // could not tell its step apart.
        Assert.Equal(texts.Count, texts.Distinct().Count());

        // Starts one before the last entry, since the last is the state the draft is in now.
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(draft.Undo());
            Assert.Equal(texts[i], draft.Text());
        }

        Assert.False(draft.Undo());
        for (int i = 1; i < texts.Count; i++)
        {
            Assert.True(draft.Redo());
            Assert.Equal(texts[i], draft.Text());
        }

        Assert.False(draft.Redo());
        // An edit made after an undo starts a new line of steps, so the step that could have been
        // redone must be gone.
        draft.Undo();
        draft.Place(DraftTool.Glass, new Vector2(1, -6));
        Assert.False(draft.CanRedo);
    }

    [Theory]
    [InlineData("levels/05-pull-the-pins.json")]
    [InlineData("levels/07-hot-pour.json")]
    [InlineData("levels/61-ferry.json")]
    [InlineData("levels/62-braid.json")]
    [InlineData("samples/pour.json")]
    public void Saving_a_loaded_level_keeps_its_fields_and_leading_comment(string file)
    {
        string path = TestFiles.RepositoryFile(file);
        (LevelDraft? draft, _) = LevelDraft.Load(path);
        Assert.NotNull(draft);
        string saved = Path.Combine(TestFiles.TempFolder("trickle-draft-"), "saved.json");
        // Save gives back null when the file was written.
        Assert.Null(draft.Save(saved));

        string original = File.ReadAllText(path);
        string text = File.ReadAllText(saved);
        // Only files that open with a comment are checked here. TrimEnd drops a carriage return
        // left by the split, so just the words of the first line have to match.
        if (original.TrimStart().StartsWith("//", StringComparison.Ordinal))
        {
            Assert.StartsWith(original.TrimStart().Split('\n')[0].TrimEnd(), text, StringComparison.Ordinal);
        }

        // Compares fields and values only: Node skips comments, and spacing is lost in parsing.
        Assert.True(JsonNode.DeepEquals(Node(original), Node(text)));
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(saved, "saved.json");
        Assert.False(problems.Any, problems.ToString());
        Assert.NotNull(level);
    }

    [Theory]
    [InlineData("levels/05-pull-the-pins.json")]
    [InlineData("levels/07-hot-pour.json")]
    [InlineData("levels/10-order-of-things.json")]
    [InlineData("levels/19-grand-pour.json")]
    public void An_unchanged_level_is_written_back_in_its_own_layout(string file)
    {
        string path = TestFiles.RepositoryFile(file);
        (LevelDraft? draft, _) = LevelDraft.Load(path);
        // Text gives \n line ends, so the file is brought to the same before comparing, whatever
        // line ends it has on disk.
        Assert.Equal(File.ReadAllText(path).ReplaceLineEndings("\n"), draft!.Text());
    }

    /// <summary>
    /// Feeds the theory below with one row per file, as paths relative to the repository. Only the
    /// top of each folder is listed, in ordinal order so the rows do not depend on the file system,
    /// and game-data.json is left out because it is not a level.
    /// </summary>
    public static TheoryData<string> ShippedLevels()
    {
        var files = new TheoryData<string>();
        foreach (string folder in new[] { "levels", "samples" })
        {
            foreach (string path in Directory.GetFiles(TestFiles.RepositoryFile(folder), "*.json").Order(StringComparer.Ordinal))
            {
                if (Path.GetFileName(path) != "game-data.json")
                {
                    files.Add(folder + "/" + Path.GetFileName(path));
                }
            }
        }

        return files;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_saved_unchanged_comes_back_byte_for_byte(string file)
    {
        string path = TestFiles.RepositoryFile(file);
        (LevelDraft? draft, _) = LevelDraft.Load(path);
        string saved = Path.Combine(TestFiles.TempFolder("trickle-draft-"), "saved.json");
        Assert.Null(draft!.Save(saved));
        // Comparing bytes instead of text makes line ends, a byte order mark and the last newline
        // count too.
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(saved));
    }

    /// <summary>
    /// Has a comment in each kind of place: above the level, before a field, before an entry,
    /// inside an entry, after the last entry and before the closing brace. The empty line at the
    /// end of the literal gives the text its final newline.
    /// </summary>
    private const string Commented = """
        // A level with notes inside.
        {
          "name": "notes",
          // how many fall
          "play": { "spawnerCount": 10, "targetEndPoint": 10 },
          "spawner": { "position": [0, 5] },
          "glass": { "position": [0, -6], "width": 2.6 },
          "pipes": [
            // the start
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            /* the one to turn */
            { "cell": [0, 2], "type": "Line", "angle": 90 },
            {
              // the end, bolted
              "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true
            }
            // after the last pipe
          ],
          "gates": [
            { "type": "Multiply", "value": 2, "position": [0, -2], "size": [0.9, 0.3] }
          ],
          "pins": [
            { "lids": [
              // the top of the end pipe
              { "pipe": 2, "end": "Right" }] }
          ]
          // the end of the level
        }

        """;

    // Each edit, then what the saved file holds (\n between lines) and what it no longer does. A part
    // still as it was keeps the file's own layout (the pin's lids below), though its object changed.
    [Theory]
    [InlineData("turn the second pipe",
        new[] { "  // how many fall\n  \"play\": { \"spawnerCount\": 10, \"targetEndPoint\": 10 },",
            "    // the start\n    { \"cell\": [0, 3],", "    /* the one to turn */\n    { \"cell\": [0, 2], \"type\": \"Line\", \"angle\": 180 },",
            "    {\n      // the end, bolted\n      \"cell\": [0, 1],", "  // the end of the level\n}" },
        new[] { "// after the last pipe" })]
    [InlineData("delete the first pipe",
        new[] { "  \"pipes\": [\n    /* the one to turn */\n    { \"cell\": [0, 2]", "// the end, bolted" },
        new[] { "// the start", "// after the last pipe" })]
    [InlineData("set the target",
        new[] { "  // how many fall\n  \"play\": { \"spawnerCount\": 10, \"targetEndPoint\": 20 },", "// the start", "// after the last pipe" },
        new string[0])]
    [InlineData("pin it",
        new[] { "    {\n      \"lids\": [\n      // the top of the end pipe\n      { \"pipe\": 2, \"end\": \"Right\" }],\n      \"pinned\": true\n    }" },
        new string[0])]
    [InlineData("rename",
        new[] { "\"name\": \"Tom's notes\"", "// how many fall", "// the end of the level" },
        new[] { "\\u0027" })]
    public void Comments_inside_the_level_stay_with_the_field_or_entry_they_led(string edit, string[] kept, string[] gone)
    {
        (LevelDraft? draft, _) = LevelDraft.Parse(Encoding.UTF8.GetBytes(Commented));
        // Unedited, the text must come back whole; otherwise a later mismatch could not be laid to
        // the edit.
        Assert.Equal(Commented, draft!.Text());
        switch (edit)
        {
            case "turn the second pipe":
                // Turning writes the pipes list anew. The comments that lead an entry move with
                // it, but the one after the last pipe leads none and is dropped. Setting the
                // target leaves the list alone, so there that comment stays.
                draft.Turn(new DraftObject(DraftKind.Pipe, 1));
                break;
            case "delete the first pipe":
                draft.Delete(new DraftObject(DraftKind.Pipe, 0));
                break;
            case "set the target":
                draft.Set(null, "play.targetEndPoint", 20);
                break;
            case "pin it":
                draft.Set(new DraftObject(DraftKind.Pin, 0), "pinned", true);
                break;
            default:
                draft.Set(null, "name", "Tom's notes");
                break;
        }

        string text = draft.Text();
        foreach (string part in kept)
        {
            Assert.True(text.Contains(part, StringComparison.Ordinal), $"not in:\n{text}");
        }

        foreach (string part in gone)
        {
            Assert.DoesNotContain(part, text, StringComparison.Ordinal);
        }

        // The file reads as a level, opens again as it was saved, and undo gives back the first bytes.
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(text, "notes.json");
        Assert.False(problems.Any, problems.ToString());
        Assert.NotNull(level);
        (LevelDraft? again, _) = LevelDraft.Parse(Encoding.UTF8.GetBytes(text));
        Assert.Equal(text, again!.Text());
        // One undo is enough because each edit is a single step, and it also brings back the
        // comments the edit dropped.
        Assert.True(draft.Undo());
        Assert.Equal(Commented, draft.Text());
    }

    [Fact]
    public void A_proven_draft_saves_its_mark_opens_proven_and_any_edit_drops_it()
    {
        LevelDraft draft = LevelDraft.New();
        Assert.False(draft.Proven);
        // MarkProven takes the body that was proven and refuses it unless it is exactly the
        // draft's present one; a single added space is enough to fail.
        Assert.False(draft.MarkProven(draft.Body() + " "));
        Assert.True(draft.MarkProven(draft.Body()));
        string file = Path.Combine(TestFiles.TempFolder("trickle-draft-"), "proven.json");
        Assert.Null(draft.Save(file));
        string text = File.ReadAllText(file);
        // The mark is a first line of its own above the body. The checksum is taken here from the
        // whole saved text, mark included, and still equals the number in that mark, so the mark's
        // own line must not count towards it.
        Assert.StartsWith(LevelDraft.ProvenPrefix + LevelDraft.Checksum(text) + "\n{", text, StringComparison.Ordinal);

        (LevelDraft? opened, _) = LevelDraft.Load(file);
        Assert.True(opened!.Proven);
        Assert.Equal(text, opened.Text());
        opened.Set(null, "play.targetEndPoint", 11);
        Assert.False(opened.Proven);
        Assert.DoesNotContain(LevelDraft.ProvenPrefix, opened.Text(), StringComparison.Ordinal);
        // Undo restores the level but not its mark: once edited, the draft has to be proven again.
        Assert.True(opened.Undo());
        Assert.False(opened.Proven);
    }

    // A hand edit after the save: only a change of the level itself unproves it.
    [Theory]
    [InlineData("\"targetEndPoint\": 10", "\"targetEndPoint\": 11", false)]
    [InlineData("\"cell\": [0, 1]", "\"cell\": [0, 0]", false)]
    [InlineData("  \"name\"", "      \"name\"", true)]
    [InlineData("{\n", "{\n  // a note of the author's\n", true)]
    [InlineData("// proven: ", "// proven: 00", false)]
    public void The_proven_mark_is_checked_against_the_level_when_it_opens(string from, string to, bool proven)
    {
        LevelDraft draft = LevelDraft.New();
        Assert.True(draft.MarkProven(draft.Body()));
        string text = draft.Text().Replace(from, to, StringComparison.Ordinal);
        // If the text to replace were missing, the draft would stay proven for no reason; this
        // makes such a row fail.
        Assert.NotEqual(draft.Text(), text);

        (LevelDraft? opened, _) = LevelDraft.Parse(Encoding.UTF8.GetBytes(text));
        Assert.Equal(proven, opened!.Proven);
        // A mark that does not match is also left out of the draft's text, so the next save cannot
        // carry it on.
        Assert.Equal(proven, opened.Text().Contains(LevelDraft.ProvenPrefix, StringComparison.Ordinal));
    }

    /// <summary>
    /// A placed plate is 0.3 by 0.7. Height down by 0.1 takes six steps to the least size, 0.1, and
    /// the other four tries are refused. Width up by 1 takes eight steps to 8.3, then a ninth that
    /// is cut to the greatest size, 9.
    /// </summary>
    [Theory]
    [InlineData(0, 0.1f, 2, "[0.5, 0.7]", 2)]
    [InlineData(1, -0.1f, 10, "[0.3, 0.1]", 6)]
    [InlineData(0, 1f, 20, "[9, 0.7]", 9)]
    public void A_plates_size_steps_within_its_bounds_and_each_step_undoes(int axis, float by, int times, string size, int steps)
    {
        LevelDraft draft = LevelDraft.New();
        DraftObject plate = draft.Place(DraftTool.Plate, new Vector2(0, -7));
        string placed = draft.Text();
        int taken = 0;
        for (int i = 0; i < times; i++)
        {
            // Counts only the steps that changed the size; a refused one must leave nothing to
            // undo, which the loop of undos below relies on.
            taken += draft.StepPlateSize(plate, axis, by) ? 1 : 0;
        }

        Assert.Equal(size, Compact(draft.Get(plate, "size")));
        Assert.Equal(steps, taken);
        Assert.Empty(draft.Problems());
        for (int i = 0; i < steps; i++)
        {
            Assert.True(draft.Undo());
        }

        Assert.Equal(placed, draft.Text());
    }

    [Fact]
    public void A_plate_without_a_size_steps_from_the_plates_default_and_the_speed_from_its_own()
    {
        (LevelDraft? draft, _) = LevelDraft.Parse(Encoding.UTF8.GetBytes(
            "{ \"mover\": { \"plates\": [ { \"position\": [0, -7.6] } ] } }"));
        var plate = new DraftObject(DraftKind.Plate, 0);
        // The file gives no size, so the step starts from 2 by 0.2 and writes both numbers, not
        // only the height it changed.
        Assert.True(draft!.StepPlateSize(plate, 1, 0.1f));
        Assert.Equal("[2, 0.3]", Compact(draft.Get(plate, "size")));
        // With no speed in the file the step starts from the 1.8 handed in: 1.8 - 0.2 = 1.6,
        // within 0 to 100.
        Assert.True(draft.Step(null, "mover.speed", -0.2, 1.8, 0, 100));
        Assert.Equal(1.6, LevelDraft.ReadNumber(draft.Get(null, "mover.speed")));
        // The speed is already at this call's upper bound of 1.6, so adding 200 is cut back to the
        // same value and counts as no change.
        Assert.False(draft.Step(null, "mover.speed", 200, 1.8, 0, 1.6));
    }

    // A Line stood upright on (0, 2) between the start pipe (0, 3) and the end pipe (0, 1), a pin on it
    // holding its right end (its top, turned). Sides: 0 right, 1 up, 2 left, 3 down, as the board shows them.
    [Theory]
    [InlineData(3, null, "2 Right, 2 Left, 1 Right", "0101")]
    [InlineData(1, null, "", "0000")]
    [InlineData(0, "pipes[2] has no end on that side", "2 Right", "0100")]
    [InlineData(2, "pipes[2] has no end on that side", "2 Right", "0100")]
    public void A_pins_side_holds_the_lid_there_and_the_facing_lid_of_the_piece_beside_it(int side, string? why, string lids, string sides)
    {
        // The placed Line becomes pipes[2], after the two of the new draft. Toggling side 3 adds
        // its lower lid and the facing lid of pipes[1]; toggling side 1 lets go of the upper lid
        // the pin already held; sides 0 and 2 have no end to hold and give a reason.
        LevelDraft draft = LevelDraft.New();
        DraftObject line = draft.Place(DraftTool.Line, new Vector2(0, 2));
        draft.Turn(line);
        DraftObject pin = draft.Place(DraftTool.Pin, new Vector2(0, 2));
        Assert.Equal(2, draft.PinPipe(pin));
        string before = draft.Text();

        Assert.Equal(why, draft.TogglePinSide(pin, side));
        var held = (JsonArray)draft.Get(pin, "lids")!;
        Assert.Equal(lids, string.Join(", ", held.Select(l => $"{l!["pipe"]} {l["end"]}")));
        Assert.Equal(sides, string.Concat(draft.PinSides(pin).Select(b => b ? '1' : '0')));
        // Only a toggle that worked is a step. After a refused one, Undo would take back the
        // placing of the pin instead.
        if (why == null)
        {
            Assert.True(draft.Undo());
        }

        Assert.Equal(before, draft.Text());
    }

    /// <summary>
    /// Both lids lie at (0, 2.5), the edge shared by two neighbouring cells, so their middle is
    /// that point and is not snapped to a whole cell. The only side held is 3, down.
    /// </summary>
    [Fact]
    public void A_pin_without_a_position_stands_at_the_middle_of_its_lids_and_can_be_picked()
    {
        (LevelDraft? draft, _) = LevelDraft.Load(TestFiles.RepositoryFile("levels/05-pull-the-pins.json"));
        var pin = new DraftObject(DraftKind.Pin, 0);
        Assert.Equal(new Vector2(0, 2.5f), draft!.PositionOf(pin));
        Assert.Equal(pin, draft.At(new Vector2(0.1f, 2.3f)));
        Assert.Equal("0001", string.Concat(draft.PinSides(pin).Select(b => b ? '1' : '0')));
        Assert.Equal([new Vector2(0, 2.5f), new Vector2(0, 2.5f)], draft.PinLidPoints(pin));
    }

    [Fact]
    public void A_built_level_saves_to_a_file_that_levels_accepts()
    {
        LevelDraft draft = LevelDraft.New();
        draft.Place(DraftTool.Line, new Vector2(0, 2));
        draft.Place(DraftTool.GateMultiply, new Vector2(0, -2));
        Assert.Empty(draft.Problems());

        string dir = TestFiles.LevelsFolder();
        // Saves the same draft six times under different names; the count of 6 in the output also
        // shows that the folder held no other level files.
        for (int i = 1; i <= 6; i++)
        {
            Assert.Null(draft.Save(Path.Combine(dir, $"0{i}-made.json")));
        }

        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, LevelsCommand.Run(dir, output, error));
        Assert.Equal("", error.ToString());
        Assert.Contains("6 level files, all valid.", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row places one object that brings exactly one problem. Place neither refuses nor pulls
    /// back a bad position: the gate at x = 6 stays off the board and is only warned about. A
    /// second start pipe is an error, the others are warnings.
    /// </summary>
    [Theory]
    [InlineData(DraftTool.Start, 2f, 3f, DraftKind.Pipe, 2, "status", "a level has one start pipe; pipes[0] is one already", false)]
    [InlineData(DraftTool.Spawner, 3f, 5f, DraftKind.Spawner, 0, "spawners[0]", "not above the start pipe at (0, 3)", true)]
    [InlineData(DraftTool.GatePlus, 6f, 0f, DraftKind.Gate, 0, "gates[0]", "lies outside the board (x from -4.5 to 4.5, y from -8 to 8)", true)]
    [InlineData(DraftTool.Glass, 3f, -6f, DraftKind.Glass, 0, "glass", "not below the end pipe at (0, 1)", true)]
    public void A_problem_names_the_object_it_is_about(DraftTool tool, float x, float y, DraftKind kind, int index, string path, string message, bool warning)
    {
        LevelDraft draft = LevelDraft.New();
        Assert.Empty(draft.Problems());
        DraftObject placed = draft.Place(tool, new Vector2(x, y));
        Assert.Equal(new DraftObject(kind, index), placed);

        DraftProblem problem = Assert.Single(draft.Problems());
        Assert.Equal(placed, problem.Object);
        // Matches the end of the path, so the first row can give just the field, "status".
        Assert.EndsWith(path, problem.Path, StringComparison.Ordinal);
        Assert.Equal(message, problem.Message);
        Assert.Equal(warning, problem.IsWarning);

        Assert.True(draft.Undo());
        Assert.Empty(draft.Problems());
    }

    [Fact]
    public void A_problem_of_the_level_as_a_whole_names_no_object()
    {
        LevelDraft draft = LevelDraft.New();
        draft.Set(null, "play.targetEndPoint", 0);
        DraftProblem problem = Assert.Single(draft.Problems());
        // No placed object stands behind this field, so the problem can be found only by its path.
        Assert.Null(problem.Object);
        Assert.Equal("play.targetEndPoint", problem.Path);
    }

    /// <summary>
    /// One text is valid JSON but an array, the other breaks off in the middle. Both give a null
    /// draft and a reason, not an exception.
    /// </summary>
    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"name\": ")]
    public void A_file_that_is_not_one_object_opens_no_draft(string text)
    {
        (LevelDraft? draft, string? problem) = LevelDraft.Parse(Encoding.UTF8.GetBytes(text));
        Assert.Null(draft);
        Assert.False(string.IsNullOrEmpty(problem));
    }

    /// <summary>
    /// Parsing refuses comments unless told to skip them, and level files may hold them.
    /// </summary>
    private static JsonNode Node(string text) =>
        JsonNode.Parse(text, null, new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!;

    /// <summary>
    /// Adds a space after each comma to match how the expected sizes are written. It would change
    /// commas inside strings too, so it suits only lists of numbers.
    /// </summary>
    private static string Compact(JsonNode? node) => node!.ToJsonString().Replace(",", ", ", StringComparison.Ordinal);
}
