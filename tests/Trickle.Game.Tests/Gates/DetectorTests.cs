/*
 * Checks the trigger areas that take balls out of play: OutCheckers, EscaperChecker,
 * DeleteParticles and PipeOffChecker, and the border a level gets when it names no detectors. A
 * test boots a small level through GateKit, mostly without gravity, places or launches balls by
 * hand, runs frames, and then compares the ball's state with GameManager.MetaBallCount. That count
 * and Glass.Instance are static state shared by the game, so a ball taken out must lower the count
 * once, and a ball already in the glass not at all.
 */
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Gates;

public class DetectorTests
{
    /// <summary>
    /// Frames in one simulated second, used to turn frame limits into seconds and back.
    /// </summary>
    private const int Frame60 = 60;

    /// <summary>
    /// With no gravity and a launch speed of 0, a ball moves only by the velocity the test gives
    /// it, so the time it reaches an area can be worked out from its start position.
    /// </summary>
    private static GateKit Detectors(string detectorsJson) => GateKit.Level($$"""
        "spawner": { "position": [0, 6], "speed": 0 },
        "detectors": {{detectorsJson}}
        """, gravity: false);

    /// <summary>
    /// Places the ball by its body, so the physics step sees it enter or leave an area, and wakes
    /// it because a body at rest may have fallen asleep.
    /// </summary>
    private static void MoveTo(MetaballParticleClass ball, Vector2 at)
    {
        ball.rb!.Position = at;
        ball.rb.WakeUp();
    }

    [Fact]
    public void Out_checkers_remove_a_ball_still_inside_at_the_first_check_after_09_s()
    {
        using GateKit kit = Detectors("""[{ "kind": "OutCheckers", "position": [0, 0], "size": [1, 1] }]""");
        MetaballParticleClass ball = kit.Release(Vector2.Zero, Vector2.Zero);
        kit.Host.RunUntil(() => kit.Scene.FindFirst<OutCheckers>()!.checkers.Count == 1, 10);
        float entered = kit.Runtime.Clock.UnscaledTime;
        kit.Host.RunUntil(() => GameManager.MetaBallCount == 0, 120);
        float removedAt = kit.Runtime.Clock.UnscaledTime - entered;
        // A record is judged only at a check, and checks lie up to 20 frames apart. With one frame
        // of slack the removal comes at most 21 / 60 = 0.35 s after the 0.9 s, so between 0.9 and
        // 1.25 s after entry.
        Assert.InRange(removedAt, 0.9f, 0.9f + (21f / Frame60));
        Assert.False(ball.IsDestroyed); // its object goes 0.1 s later
        kit.Host.RunSeconds(0.15f);
        Assert.True(ball.IsDestroyed);
        kit.AssertCountIsTrue();
    }

    /// <summary>
    /// At 4 units per second the ball goes from y = 1 to below the area's lower edge at -0.5 in
    /// about 0.4 s, well before its record is 0.9 s old. The check then finds it outside, drops the
    /// record and leaves the ball and the count alone.
    /// </summary>
    [Fact]
    public void Out_checkers_leave_a_ball_that_passes_through()
    {
        using GateKit kit = Detectors("""[{ "kind": "OutCheckers", "position": [0, 0], "size": [1, 1] }]""");
        MetaballParticleClass ball = kit.Release(new Vector2(0, 1), new Vector2(0, -4));
        kit.Host.RunSeconds(2f);
        Assert.False(ball.IsDestroyed);
        Assert.Equal(1, GameManager.MetaBallCount);
        Assert.Empty(kit.Scene.FindFirst<OutCheckers>()!.checkers);
    }

    [Fact]
    public void Each_entry_of_a_ball_gets_its_own_record_judged_by_itself()
    {
        using GateKit kit = Detectors("""[{ "kind": "OutCheckers", "position": [0, 0], "size": [1, 1] }]""");
        OutCheckers checker = kit.Scene.FindFirst<OutCheckers>()!;
        MetaballParticleClass ball = kit.Release(Vector2.Zero, Vector2.Zero);
        kit.Host.RunSeconds(0.2f);
        MoveTo(ball, new Vector2(3, 0));
        // Together with the 0.2 s inside, the record is now about 1.5 s old, past the 1.25 s by
        // which a check must have judged it.
        kit.Host.RunSeconds(1.3f);

        // The first record came of age while the ball was outside: it went without a removal.
        Assert.Empty(checker.checkers);
        MoveTo(ball, Vector2.Zero);
        kit.Host.RunUntil(() => checker.checkers.Count == 1, 10);
        float entered = kit.Runtime.Clock.UnscaledTime;
        kit.Host.RunUntil(() => GameManager.MetaBallCount == 0, 120);
        // The second stay is timed from its own entry; time from the first stay must not shorten
        // it.
        Assert.True(kit.Runtime.Clock.UnscaledTime - entered > 0.9f);
        kit.Host.RunSeconds(0.2f);
        Assert.True(ball.IsDestroyed);
        kit.AssertCountIsTrue();
    }

    /// <summary>
    /// The first record to come of age takes the ball out, and the second then refers to a ball
    /// already gone. It must disappear without lowering the count again, which would leave -1
    /// instead of 0.
    /// </summary>
    [Fact]
    public void A_ball_entering_twice_has_two_records_but_is_counted_out_once()
    {
        using GateKit kit = Detectors("""[{ "kind": "OutCheckers", "position": [0, 0], "size": [1, 1] }]""");
        OutCheckers checker = kit.Scene.FindFirst<OutCheckers>()!;
        MetaballParticleClass ball = kit.Release(Vector2.Zero, Vector2.Zero);
        kit.Host.RunFrames(4);
        MoveTo(ball, new Vector2(3, 0));
        kit.Host.RunFrames(4);
        MoveTo(ball, Vector2.Zero);
        kit.Host.RunFrames(4);
        Assert.Equal(2, checker.checkers.Count);

        kit.Host.RunSeconds(2.5f);
        Assert.True(ball.IsDestroyed);
        Assert.Equal(0, GameManager.MetaBallCount);
        Assert.Empty(checker.checkers);
    }

    /// <summary>
    /// Interval falls between checks and is drawn anew at a check, so a rise from one frame to the
    /// next marks a check. A drawn value of 10 to 19 gives a gap one frame longer, 11 to 20.
    /// </summary>
    [Fact]
    public void Out_checkers_check_on_their_first_frame_and_then_every_11_to_20_frames()
    {
        using GateKit kit = Detectors("""[{ "kind": "OutCheckers", "position": [0, 0], "size": [1, 1] }]""");
        OutCheckers checker = kit.Scene.FindFirst<OutCheckers>()!;
        Assert.InRange(checker.Interval, 10f, 19f); // the first check has run
        var gaps = new List<int>();
        float last = checker.Interval;
        int since = 0;
        for (int i = 0; i < 400; i++)
        {
            kit.Host.RunFrame();
            since++;
            if (checker.Interval > last)
            {
                gaps.Add(since);
                since = 0;
            }

            last = checker.Interval;
        }

        // Gaps of at most 20 frames must give at least 400 / 20 = 20 checks in the loop.
        Assert.True(gaps.Count >= 20);
        // The first gap is skipped because it is measured from the start of the loop and not from
        // a check.
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, 11, 20));
        Assert.True(gaps.Distinct().Count() >= 4, "the pauses between checks should vary");
    }

    /// <summary>
    /// A missing detectors field and an empty list mean different things: the first brings the
    /// three default border areas, the second leaves the level with none.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "EscaperChecker 0", "EscaperChecker 1", "EscaperChecker 2" })]
    [InlineData("\"detectors\": []", new string[0])]
    [InlineData("\"detectors\": [{ \"kind\": \"OutCheckers\", \"position\": [0, 0], \"size\": [1, 1] }]", new[] { "OutCheckers 0" })]
    public void A_level_that_names_no_detectors_gets_the_border_three_and_one_that_names_them_keeps_its_own(string detectors, string[] expected)
    {
        using GateKit kit = GateKit.Level($$"""
            "spawner": { "position": [0, 6], "speed": 0 }
            {{(detectors.Length > 0 ? "," + detectors : "")}}
            """);

        string[] built = [.. kit.Scene.Objects.Where(o => o.GetComponent<EscaperChecker>() != null || o.GetComponent<OutCheckers>() != null).Select(o => o.Name)];
        Assert.Equal(expected, built);
    }

    [Theory]
    [InlineData("01-tutorial.json")]
    [InlineData("12-minus.json")]
    [InlineData("50-wellspring.json")]
    public void The_default_border_is_built_where_a_written_one_is(string file)
    {
        string text = File.ReadAllText(Path.Combine(TrickleGame.DefaultLevelsFolder, file));
        Assert.DoesNotContain("\"detectors\"", text, StringComparison.Ordinal);
        // Finds the first brace that opens a line and steps past the newline and the brace, so the
        // new field becomes the first one of the level object. A level file whose object does not
        // open on a line of its own would be spliced in the wrong place.
        int open = text.IndexOf("\n{", StringComparison.Ordinal) + 2;
        string written = text[..open] + """
             "detectors": [
               { "kind": "EscaperChecker", "position": [0, -9.2], "size": [14, 1] },
               { "kind": "EscaperChecker", "position": [-5.6, 0], "size": [1, 20] },
               { "kind": "EscaperChecker", "position": [5.6, 0], "size": [1, 20] }
             ],
            """ + text[open..];

        // Order counts as well as content: the default areas must be made at the same point of the
        // build as written ones, or the two lists differ.
        Assert.Equal(SceneOf(written), SceneOf(text));
    }

    /// <summary>The names of the scene's objects in the order the build made them, and their places.</summary>
    private static string[] SceneOf(string levelText)
    {
        // Each call starts a fresh game, so the two builds being compared do not share a scene.
        using var fx = new GameFixture();
        string path = Path.Combine(fx.DataFolder, "level.json");
        File.WriteAllText(path, levelText);
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, path);
        Assert.False(problems.Any, problems.ToString());
        fx.Host.RunFrames(2);
        // A pool holder's name carries the spawner's instance id, which differs from one game to the next.
        return [.. fx.Runtime.Scene.Objects.Select(o => $"{System.Text.RegularExpressions.Regex.Replace(o.Name, "ID_[0-9]+$", "ID_")} {o.Transform.Position}")];
    }

    /// <summary>
    /// The ball starts at x = 4 or -4 and flies outward at 8 units per second. The side areas are 1
    /// wide and centred at 5.6, so it meets one at about 5.1; with an empty detector list nothing
    /// stops it and it stays counted.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 0)]
    [InlineData("", -1f, 0)]
    [InlineData("\"detectors\": [],", 1f, 1)]
    public void A_ball_leaving_the_board_sideways_is_taken_out_only_by_the_default_border(string detectors, float side, int inPlay)
    {
        using GateKit kit = GateKit.Level($$"""
            {{detectors}}
            "spawner": { "position": [0, 6], "speed": 0 }
            """, gravity: false);
        MetaballParticleClass ball = kit.Release(new Vector2(side * 4f, 0f), new Vector2(side * 8f, 0f));
        kit.Host.RunSeconds(1f);

        // Guards against a false pass: a ball that never moved would also be active and counted.
        Assert.True(MathF.Abs(ball.Transform.Position.X) > 5f || !ball.Active);
        Assert.Equal(inPlay, GameManager.MetaBallCount);
        Assert.Equal(inPlay == 1, ball.Active);
    }

    [Fact]
    public void An_escaper_checker_takes_each_ball_out_at_once_and_counts_it_once()
    {
        using GateKit kit = Detectors("""[{ "kind": "EscaperChecker", "position": [0, 0], "size": [2, 0.5] }]""");
        MetaballParticleClass[] balls = [.. Enumerable.Range(0, 3).Select(i => kit.Release(new Vector2((i - 1) * 0.5f, 1f), new Vector2(0, -3)))];
        kit.Host.RunSeconds(1f);
        Assert.All(balls, b => Assert.False(b.Active));
        Assert.Equal(0, GameManager.MetaBallCount);
        kit.AssertCountIsTrue();
    }

    [Fact]
    public void Overlapping_escaper_checkers_count_a_ball_that_enters_both_at_once_once()
    {
        // As where a level's side and bottom areas meet in a corner and a fast ball reaches both in one
        // step: here two areas lie one on the other, so both see the ball in the same step.
        using GateKit kit = Detectors("""
            [{ "kind": "EscaperChecker", "position": [0, 0], "size": [2, 0.5] },
             { "kind": "EscaperChecker", "position": [0, 0], "size": [2, 0.5] }]
            """);
        // This ball stays away from both areas, so the right count is 1 and a double subtraction
        // would show as 0.
        MetaballParticleClass stays = kit.Release(new Vector2(3f, 3f), Vector2.Zero);
        MetaballParticleClass ball = kit.Release(new Vector2(0f, 1.5f), new Vector2(0, -3));
        kit.Host.RunSeconds(1f);

        Assert.False(ball.Active);
        Assert.True(stays.Active);
        Assert.Equal(1, FlowTally.Escaped);
        Assert.Equal(1, GameManager.MetaBallCount);
        kit.AssertCountIsTrue();
    }

    /// <summary>
    /// Unlike the other detectors, this one does not spare a collected ball and does not touch the
    /// count: both balls are switched off, yet the count stays at 2. GateKit.AssertCountIsTrue
    /// would therefore not hold here.
    /// </summary>
    [Fact]
    public void Delete_particles_switch_balls_off_on_contact_and_leave_the_count_alone()
    {
        using GateKit kit = Detectors("""[{ "kind": "DeleteParticles", "position": [0, 0], "size": [3, 0.4] }]""");
        MetaballParticleClass ball = kit.Release(new Vector2(-0.5f, 1f), new Vector2(0, -3));
        MetaballParticleClass collected = kit.Release(new Vector2(0.5f, 1f), new Vector2(0, -3));
        Glass.Instance!.EndedParticles.Add(collected);
        kit.Host.RunSeconds(1f);
        Assert.False(ball.Active);
        Assert.False(collected.Active);
        Assert.Equal(2, GameManager.MetaBallCount);
    }

    [Theory]
    [InlineData("EscaperChecker")]
    [InlineData("OutCheckers")]
    [InlineData("PipeOffChecker")]
    public void A_ball_the_glass_has_collected_is_left_alone(string kind)
    {
        using GateKit kit = Detectors($$"""[{ "kind": "{{kind}}", "position": [0, 0], "size": [1, 1] }]""");
        MetaballParticleClass ball = kit.Release(new Vector2(0, 3), Vector2.Zero);
        // These two steps put the ball in the state of a collected one, on the glass's list and no
        // longer counted, before it is moved into the area. Taking it out again would bring the
        // count to -1.
        Glass.Instance!.EndedParticles.Add(ball);
        GameManager.MetaBallCount -= 1;
        MoveTo(ball, Vector2.Zero);
        // Longer than the 1.25 s an out checker needs at most and than the 2 s between two ticks
        // of a pipe checker.
        kit.Host.RunSeconds(3f);
        Assert.False(ball.IsDestroyed);
        Assert.True(ball.Active);
        Assert.Equal(0, GameManager.MetaBallCount);
    }

    /// <summary>
    /// Membership belongs to the list and to the very ball that was added. It does not travel with
    /// a ball's copied state, and a new list does not know a ball that another list holds.
    /// </summary>
    [Fact]
    public void The_glass_list_knows_its_own_balls_only_and_a_copy_of_a_collected_ball_is_not_collected()
    {
        using GateKit kit = Detectors("[]");
        MetaballParticleClass ball = kit.Release(new Vector2(0, 3), Vector2.Zero);
        MetaballParticleClass other = kit.Release(new Vector2(0.5f, 3), Vector2.Zero);
        CollectedBalls list = Glass.Instance!.EndedParticles;
        list.Add(ball);

        MetaballParticleClass copy = kit.Host.Scene.Copy(ball.Owner).GetComponent<MetaballParticleClass>()!;

        Assert.True(list.Contains(ball));
        Assert.False(list.Contains(other));
        Assert.False(list.Contains(copy));
        Assert.False(new CollectedBalls().Contains(ball));
        Assert.Equal([ball], list);
    }

    /// <summary>
    /// The checker's first tick passes empty, so all three balls, released 0.3 s apart, are inside
    /// before the next tick 2 s later. The order of removal then shows the order of entry and not
    /// the moment of arrival.
    /// </summary>
    [Fact]
    public void An_off_pipe_drains_its_balls_one_every_2_s_earliest_first()
    {
        using GateKit kit = Detectors("[]");
        PipeOffChecker checker = AddPipeChecker(kit, off: true);
        kit.Host.RunFrame(); // the checker's first frame: its first tick, with nothing inside
        MetaballParticleClass[] balls = new MetaballParticleClass[3];
        for (int i = 0; i < 3; i++)
        {
            kit.Host.RunSeconds(0.3f);
            balls[i] = kit.Release(new Vector2((i - 1) * 0.3f, 0), Vector2.Zero);
        }

        var gone = new List<(int Ball, int Frame)>();
        // The 8 s limit leaves room for the three ticks and ends the loop if a ball is never
        // removed.
        for (int frame = 0; frame < 8 * Frame60 && gone.Count < 3; frame++)
        {
            kit.Host.RunFrame();
            for (int i = 0; i < 3; i++)
            {
                if (balls[i].IsDestroyed && !gone.Exists(g => g.Ball == i))
                {
                    gone.Add((i, frame));
                }
            }
        }

        Assert.Equal([0, 1, 2], gone.Select(g => g.Ball));
        // 2 s at 60 frames is 120, with one frame of slack either way.
        Assert.InRange(gone[1].Frame - gone[0].Frame, 119, 121);
        Assert.InRange(gone[2].Frame - gone[1].Frame, 119, 121);
        Assert.Equal(0, GameManager.MetaBallCount);
        Assert.Empty(checker.metaBall);
    }

    [Fact]
    public void A_pipe_checker_in_a_piece_that_is_not_off_switches_itself_off()
    {
        using GateKit kit = Detectors("[]");
        PipeOffChecker checker = AddPipeChecker(kit, off: false);
        kit.Host.RunFrame();
        Assert.False(checker.Enabled);
        Assert.False(checker.Owner.ActiveSelf);
        MetaballParticleClass ball = kit.Release(Vector2.Zero, Vector2.Zero);
        // Long enough for two ticks, had the checker still been running.
        kit.Host.RunSeconds(5f);
        Assert.False(ball.IsDestroyed);
        Assert.Equal(1, GameManager.MetaBallCount);
    }

    /// <summary>
    /// The detector is given only a position, yet it ends up as a child of the piece in that place,
    /// and the piece's type then decides whether it stays on.
    /// </summary>
    [Fact]
    public void A_pipe_checker_placed_on_a_piece_becomes_part_of_it_and_acts_only_in_an_off_piece()
    {
        using GateKit kit = GateKit.Level("""
            "spawner": { "position": [0, 6], "speed": 0 },
            "pipes": [
              { "cell": [0, 4], "status": "Start", "angle": 90, "static": true },
              { "cell": [0, 3], "status": "End", "angle": 90, "static": true },
              { "cell": [-2, 0], "type": "Off" }, { "cell": [2, 0], "type": "T", "static": true }
            ],
            "detectors": [
              { "kind": "PipeOffChecker", "position": [-2, 0], "size": [0.9, 0.9] },
              { "kind": "PipeOffChecker", "position": [2, 0], "size": [0.9, 0.9] }
            ]
            """, gravity: false);
        // Inactive objects must be included, because the checker in the T piece has already
        // switched its own object off.
        List<PipeOffChecker> checkers = kit.Scene.FindAll<PipeOffChecker>(includeInactive: true);
        Assert.Equal(2, checkers.Count);
        PipeOffChecker inOff = checkers.Single(c => c.Transform.Position.X < 0);
        PipeOffChecker inT = checkers.Single(c => c.Transform.Position.X > 0);
        Assert.Equal(PipeType.Off, inOff.Owner.Parent!.GetComponent<PipeEditor>()!.pipeType);
        Assert.True(inOff.Owner.ActiveInHierarchy);
        Assert.Equal(PipeType.T, inT.Owner.Parent!.GetComponent<PipeEditor>()!.pipeType);
        Assert.False(inT.Owner.ActiveSelf);
    }

    /// <summary>
    /// Builds by hand what the level builder makes for a pipe checker: a trigger area as the child
    /// of a piece. The checker judges its parent's type on its first frame, so the type has to be
    /// set before any frame runs.
    /// </summary>
    private static PipeOffChecker AddPipeChecker(GateKit kit, bool off)
    {
        kit.Scene.BeginBatch();
        SceneObject pipe = kit.Scene.Create("Pipe");
        pipe.AddComponent<PipeEditor>().pipeType = off ? PipeType.Off : PipeType.T;
        SceneObject area = kit.Scene.Create("PipeOffChecker", pipe);
        area.Layer = GameLayers.Triggers;
        BoxCollider2D box = area.AddComponent<BoxCollider2D>();
        box.IsTrigger = true;
        box.Size = new Vector2(1, 1);
        PipeOffChecker checker = area.AddComponent<PipeOffChecker>();
        kit.Scene.EndBatch();
        return checker;
    }
}
