using TolvaneGames;
using Trickle.Engine.Hosting;
using Trickle.Game;
using Trickle.Game.Boards;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

/// <summary>The solver plans for the count: the route whose gates put the most in the glass, with no joint left open off it.</summary>
public class CountPlanTests
{
    // A T under the start sends the stream left, through a x3 gate (30 balls), or right, through a x2
    // gate (20); a T over the end pipe takes either. The target of 25 only the left way reaches.
    private const string RouteChoice = """
        {
          "play": { "spawnerCount": 10, "targetEndPoint": 25 },
          "spawner": { "position": [0, 5.6] },
          "glass": { "position": [0, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [0, 4], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 3], "type": "T", "angle": 270 },
            { "cell": [-1, 3], "type": "Cross" },
            { "cell": [-1, 2], "type": "Line", "angle": 90 },
            { "cell": [-1, 1], "type": "Cross", "angle": 90 },
            { "cell": [1, 3], "type": "Cross", "angle": 270 },
            { "cell": [1, 2], "type": "Line", "angle": 90 },
            { "cell": [1, 1], "type": "Cross", "angle": 180 },
            { "cell": [0, 1], "type": "T" },
            { "cell": [0, 0], "type": "Line", "status": "End", "angle": 90, "static": true }
          ],
          "gates": [
            { "type": "Multiply", "value": 3, "position": [-1, 2], "size": [0.9, 0.3] },
            { "type": "Multiply", "value": 2, "position": [1, 2], "size": [0.9, 0.3] }
          ]
        }
        """;

    // Straight down through a turnable T: one of its sides faces a fixed Line lying across (a dead end
    // that no turn shuts), the other a loose Line that is joined when it lies across. 50 balls for 45.
    private const string DecoyUnderJunction = """
        {
          "play": { "spawnerCount": 10, "targetEndPoint": 45 },
          "spawner": { "position": [0, 4.6] },
          "glass": { "position": [0, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 2], "type": "T", "angle": 90 },
            { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true },
            { "cell": [1, 2], "type": "Line", "static": true },
            { "cell": [-1, 2], "type": "Line" }
          ],
          "gates": [{ "type": "Multiply", "value": 5, "position": [0, -3], "size": [2.2, 0.3] }]
        }
        """;

    private static (int X, int Y)[] RouteCells(TestHost host, SolvePlan plan)
    {
        PipeBoard board = PipeBoard.Read(host.Runtime.Scene);
        return [.. plan.Route.Select(i => board.Model.Pieces[i].Cell)];
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_route_choice_takes_the_way_whose_gates_reach_the_target_whatever_it_costs(int seed)
    {
        TestHost host = Levels.Boot(Levels.WriteTemp(RouteChoice), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.ReachesTarget, plan.Reason);
        Assert.Equal(30, plan.Balls);
        Assert.Equal(9, plan.Pours); // 27 of 25 with nine pours
        Assert.Contains((-1, 2), RouteCells(host, plan));
        Assert.Equal(0, plan.Leaks);

        // The right way is weighed too, and ranked after.
        IReadOnlyList<SolvePlan> plans = LevelSolver.Plans(host.Runtime.Scene);
        Assert.Contains(plans, p => p.Balls == 20 && !p.ReachesTarget);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_junction_turns_its_spare_end_away_from_a_fixed_dead_end_and_a_loose_decoy_is_shut(int seed)
    {
        TestHost host = Levels.Boot(Levels.WriteTemp(DecoyUnderJunction), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.ReachesTarget, plan.Reason);
        Assert.Equal(0, plan.Leaks);

        // The T's spare end faces left, where the loose Line ends up standing (its ends up and down).
        Pipe t = Levels.PipeAt(host.Runtime, 0, 2);
        Pipe decoy = Levels.PipeAt(host.Runtime, -1, 2);
        Assert.Equal(270, Levels.RestAngle(t, plan));
        Assert.Equal(90, Levels.RestAngle(decoy, plan) % 180);
    }

    public static TheoryData<string, int, int> WonBoards => new()
    {
        { nameof(RouteChoice), 1, 30 }, { nameof(RouteChoice), 2, 30 }, { nameof(RouteChoice), 3, 30 },
        { nameof(DecoyUnderJunction), 1, 50 }, { nameof(DecoyUnderJunction), 2, 50 }, { nameof(DecoyUnderJunction), 3, 50 }, { nameof(DecoyUnderJunction), 4, 50 },
    };

    [Theory]
    [MemberData(nameof(WonBoards))]
    public void The_autoplay_player_wins_the_board_with_no_ball_stuck_and_earns_three_stars(string board, int seed, int parBalls)
    {
        string json = board == nameof(RouteChoice) ? RouteChoice : DecoyUnderJunction;
        (SimulateResult? result, string? problem) = SimulateCommand.Play(new SimulateOptions { LevelFile = Levels.WriteTemp(json), Seed = seed, Autoplay = true, Settle = true });

        Assert.True(result != null, problem);
        Assert.Equal(Autoplay.PlayOutcome.Win, result.Result);
        Assert.Equal(0, result.Flow!.Stuck);
        Assert.True(result.Stars == 3, $"{result.Stars} stars with {result.Flow} against par {result.ParJson}");
        Assert.Equal(parBalls, result.Par!.Value.Balls);
    }

    [Fact]
    public void Every_shipped_level_has_a_plan_that_reaches_the_target_with_no_joint_left_open()
    {
        var problems = new List<string>();
        foreach (LevelEntry e in LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries)
        {
            TestHost host = Levels.Boot(e.Path, 1);
            SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);
            if (!plan.ReachesTarget || plan.Leaks > 0)
            {
                problems.Add($"{Path.GetFileName(e.Path)}: {plan.Balls} of {plan.Target}, {plan.Leaks} open");
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // From the best plan's board, and from every board one tap short of it, the hint never leads away:
    // it says joined on the solved board, and from a board one tap short, following its rings tap by
    // tap joins a board that pours to the target within a few taps.
    [Fact]
    public void On_every_shipped_level_the_hint_rings_nothing_when_solved_and_leads_back_when_one_tap_short()
    {
        var problems = new List<string>();
        foreach (LevelEntry e in LevelCatalog.Load(TrickleGame.DefaultLevelsFolder).Entries)
        {
            TestHost host = Levels.Boot(e.Path, 1);
            PipeBoard board = PipeBoard.Read(host.Runtime.Scene);
            BoardSetup solved = board.SetupOf(LevelSolver.Solve(board));
            string name = Path.GetFileName(e.Path);
            if (SolverHints.NextStep(board.After(solved)).Kind != HintKind.Joined)
            {
                problems.Add($"{name}: the solved board does not hint joined");
            }

            for (int i = 0; i < board.Pipes.Count; i++)
            {
                if (board.Model.Pieces[i].MaxTaps < 3)
                {
                    continue;
                }

                int[] taps = (int[])solved.Taps.Clone();
                taps[i] = (taps[i] + 3) % 4;
                PipeBoard at = board.After(solved with { Taps = taps });
                int followed = 0;
                HintStep step = SolverHints.NextStep(at);
                while (step.Kind is HintKind.Pipe or HintKind.Pin && followed < 6)
                {
                    at = at.After(TapOf(at, step));
                    followed++;
                    step = SolverHints.NextStep(at);
                }

                if (step.Kind != HintKind.Joined || followed > 3)
                {
                    problems.Add($"{name}: one tap short on {board.Model.Pieces[i].Cell}, {followed} hinted taps end on {step.Kind}");
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    // One tap on what the hint rings, as a setup of the board.
    private static BoardSetup TapOf(PipeBoard board, HintStep step)
    {
        var taps = new int[board.Pipes.Count];
        ulong pins = 0;
        for (int i = 0; i < taps.Length; i++)
        {
            taps[i] = step.Target == board.Pipes[i].rotator ? 1 : 0;
        }

        for (int k = 0; k < board.Pins.Count; k++)
        {
            pins |= step.Target == board.Pins[k] ? 1UL << k : 0;
        }

        return new BoardSetup(taps, pins);
    }

    [Fact]
    public void A_joined_board_that_falls_short_says_by_how_much_and_rings_nothing()
    {
        // Everything fixed and joined: 10 pours through a x2 gate give 20 of 30.
        TestHost host = Levels.Boot(Levels.WriteTemp("""
            {
              "play": { "spawnerCount": 10, "targetEndPoint": 30 },
              "spawner": { "position": [0, 4.6] },
              "glass": { "position": [0, -6.4], "width": 2.4 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
                { "cell": [0, 2], "type": "Line", "angle": 90, "static": true },
                { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
              ],
              "gates": [{ "type": "Multiply", "value": 2, "position": [0, -3], "size": [2.2, 0.3] }]
            }
            """), 1);

        HintStep step = new SolverHints().NextStep(host.Runtime.Scene);

        Assert.Equal(HintKind.Short, step.Kind);
        Assert.Null(step.Target);
        Assert.Equal("Joined, but this way gives 20 of 30", step.ShortfallText);
    }

    [Fact]
    public void A_board_joined_the_short_way_rings_the_way_to_the_target_and_names_the_shortfall()
    {
        // The route choice with every piece fixed on the x2 way but the T under the start.
        string json = RouteChoice
            .Replace("""{ "cell": [1, 3], "type": "Cross", "angle": 270 }""", """{ "cell": [1, 3], "type": "Cross", "angle": 270, "static": true }""")
            .Replace("""{ "cell": [1, 2], "type": "Line", "angle": 90 }""", """{ "cell": [1, 2], "type": "Line", "angle": 90, "static": true }""")
            .Replace("""{ "cell": [1, 1], "type": "Cross", "angle": 180 }""", """{ "cell": [1, 1], "type": "Cross", "angle": 180, "static": true }""")
            .Replace("""{ "cell": [0, 1], "type": "T" }""", """{ "cell": [0, 1], "type": "T", "static": true }""")
            .Replace("""{ "cell": [-1, 3], "type": "Cross" }""", """{ "cell": [-1, 3], "type": "Cross", "static": true }""")
            .Replace("""{ "cell": [-1, 1], "type": "Cross", "angle": 90 }""", """{ "cell": [-1, 1], "type": "Cross", "angle": 90, "static": true }""");
        TestHost host = Levels.Boot(Levels.WriteTemp(json), 1);
        PipeBoard board = PipeBoard.Read(host.Runtime.Scene);
        int t = board.Pipes.ToList().FindIndex(p => MathF.Round(p.Transform.Position.Y) == 3 && MathF.Round(p.Transform.Position.X) == 0);
        for (int k = 0; k < 4; k++)
        {
            int[] taps = new int[board.Pipes.Count];
            taps[t] = k;
            PipeBoard turned = board.After(new BoardSetup(taps, 0));
            if (LevelSolver.Evaluate(turned, BoardSetup.AsItStands(turned.Model)) is not { Balls: 20 } now || now.Route.Count == 0)
            {
                continue; // this turn of the T does not join the short way
            }

            HintStep step = SolverHints.NextStep(turned);
            Assert.Equal(HintKind.Pipe, step.Kind);
            Assert.Same(board.Pipes[t].rotator, step.Target);
            Assert.Equal("Joined, but this way gives 20 of 25", step.ShortfallText);
            return;
        }

        Assert.Fail("no turn of the T joins the short way");
    }

    [Fact]
    public void A_board_joined_to_the_target_a_poorer_way_rings_the_three_star_way_and_says_what_it_needs()
    {
        // Both ways reach a target of 15: the x2 way's 20 against the x3 way's 30, whose three stars need 28.
        string json = RouteChoice.Replace("\"targetEndPoint\": 25", "\"targetEndPoint\": 15");
        TestHost host = Levels.Boot(Levels.WriteTemp(json), 1);
        PipeBoard board = PipeBoard.Read(host.Runtime.Scene);
        SolvePlan best = LevelSolver.Solve(board);
        BoardSetup solved = board.SetupOf(best);
        Assert.Equal(30, best.Balls);
        Assert.Equal(HintKind.Joined, SolverHints.NextStep(board.After(solved)).Kind);

        // The same board joined the x2 way: every piece of the route as a plan of the right-hand way sets it.
        SolvePlan poorer = LevelSolver.Plans(board).First(p => p.Solved && p.Balls == 20);
        PipeBoard joinedPoorly = board.After(board.SetupOf(poorer));
        HintStep step = SolverHints.NextStep(joinedPoorly);

        Assert.Equal(HintKind.Pipe, step.Kind);
        Assert.Equal("Joined, but this way gives 20: three stars need 28", step.ShortfallText);
        int followed = 0;
        while (step.Kind is HintKind.Pipe or HintKind.Pin && followed++ < 8)
        {
            joinedPoorly = joinedPoorly.After(TapOf(joinedPoorly, step));
            step = SolverHints.NextStep(joinedPoorly);
        }

        Assert.Equal(HintKind.Joined, step.Kind);
        Assert.Equal(30, LevelSolver.Evaluate(joinedPoorly, BoardSetup.AsItStands(joinedPoorly.Model)).Balls);
    }
}
