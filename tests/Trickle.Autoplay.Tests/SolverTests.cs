using Trickle.Engine.Hosting;
using Trickle.Game.Content;

namespace Trickle.Autoplay.Tests;

public class SolverTests
{
    // The end angle of each middle piece of junctions.json that carries the flow (a Line or Plus has two).
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Junctions_plan_turns_every_piece_into_the_path(int seed)
    {
        TestHost host = Levels.Boot(Levels.RepositoryFile("samples/junctions.json"), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        (int X, int Y, int[] Angles)[] wanted =
        [
            (-2, 2, [180]), (-1, 2, [270]), (-1, 1, [0, 90, 180, 270]), (-1, 0, [90]), (0, 0, [0, 180]), (1, 0, [270]),
        ];
        foreach ((int x, int y, int[] angles) in wanted)
        {
            Pipe pipe = Levels.PipeAt(host.Runtime, x, y);
            int taps = plan.TapsOf(pipe);
            Assert.InRange(taps, 0, 3);
            int end = (int)(((pipe.rotator!.currentZ - (90 * taps)) % 360 + 360) % 360);
            Assert.Contains(end, angles);

            // Fewest taps: no smaller count reaches an accepted angle.
            for (int fewer = 0; fewer < taps; fewer++)
            {
                Assert.DoesNotContain((int)(((pipe.rotator.currentZ - (90 * fewer)) % 360 + 360) % 360), angles);
            }
        }
    }

    [Fact]
    public void One_turn_with_seed_1_is_one_tap_on_the_middle_pipe()
    {
        TestHost host = Levels.Boot(Levels.RepositoryFile("samples/one-turn.json"), 1);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        Assert.Equal(1, plan.TapsOf(Levels.PipeAt(host.Runtime, 0, 2)));
        Assert.Equal(1, plan.TotalTaps);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void One_turn_taps_the_middle_pipe_only_when_it_lies_across(int seed)
    {
        TestHost host = Levels.Boot(Levels.RepositoryFile("samples/one-turn.json"), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Pipe middle = Levels.PipeAt(host.Runtime, 0, 2);
        bool upright = ((int)middle.rotator!.currentZ % 180 + 180) % 180 == 90;
        Assert.True(plan.Solved, plan.Reason);
        Assert.Equal(upright ? 0 : 1, plan.TotalTaps);
    }

    [Fact]
    public void A_lid_on_the_path_held_by_a_pin_puts_the_pin_in_the_plan()
    {
        string file = Levels.WriteTemp("""
            {
              "play": { "spawnerCount": 10, "targetEndPoint": 8 },
              "spawner": { "position": [0, 4.6] },
              "glass": { "position": [0, -6.4], "width": 2.4 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
                { "cell": [0, 2], "type": "Line", "angle": 90, "static": true },
                { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true },
                { "cell": [2, 2], "type": "Line", "static": true }
              ],
              "pins": [ { "lids": [ { "pipe": 1, "end": "Left" } ], "pinned": true },
                        { "lids": [ { "pipe": 3, "end": "Right" } ], "pinned": true } ]
            }
            """);
        TestHost host = Levels.Boot(file, 1);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        PipePin pin = Assert.Single(plan.PinTaps);
        Assert.Same(Levels.PipeAt(host.Runtime, 0, 2).lids.Single(l => l.pinned), Assert.Single(pin.pinablePipeLids));
    }

    [Theory]
    [InlineData("""{ "cell": [0, 2], "type": "Line", "angle": 0, "static": true }""")]
    [InlineData("""{ "cell": [1, 2], "type": "Line", "angle": 90 }""")]
    public void A_board_no_turn_can_join_is_reported_unsolved(string middle)
    {
        string file = Levels.WriteTemp($$"""
            {
              "play": { "spawnerCount": 10, "targetEndPoint": 8 },
              "spawner": { "position": [0, 4.6] },
              "glass": { "position": [0, -6.4], "width": 2.4 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
                {{middle}},
                { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
              ]
            }
            """);
        TestHost host = Levels.Boot(file, 1);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.False(plan.Solved);
        Assert.Contains("no orientation", plan.Reason);
        Assert.Equal(0, plan.TotalTaps);
    }

    [Fact]
    public void A_path_that_climbs_is_not_one_the_walk_takes()
    {
        // Down from the start, then up again to the end: the walk from the exit never goes down into the dip.
        string file = Levels.WriteTemp("""
            {
              "play": { "spawnerCount": 10, "targetEndPoint": 8 },
              "spawner": { "position": [0, 4.6] },
              "glass": { "position": [2, -6.4], "width": 2.4 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
                { "cell": [0, 2], "type": "Cross", "angle": 180 },
                { "cell": [1, 2], "type": "Cross", "angle": 90 },
                { "cell": [1, 3], "type": "Cross", "angle": 270 },
                { "cell": [2, 3], "type": "Line", "status": "End", "angle": 0, "static": true }
              ]
            }
            """);
        TestHost host = Levels.Boot(file, 1);

        Assert.False(LevelSolver.Solve(host.Runtime.Scene).Solved);
    }
}
