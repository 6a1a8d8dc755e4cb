/*
 * Checks the plans LevelSolver makes for a scrambled board: which pipes to tap, how often, and
 * which pins to pull or set. Each test boots a level file or inline JSON with a seed, solves the
 * built scene, and compares the plan with the pipes found by cell. Pipe angles are read from the
 * scene as they lie before a tap, so a plan is judged by the angles its taps would lead to,
 * without turning anything. The boards cover fewest taps, lids and pins, boards with no solution,
 * and the avoidance of Minus gates. The last test checks the tile geometry that matches gates to
 * cells.
 */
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
        TestHost host = Levels.Boot(TestFiles.RepositoryFile("samples/junctions.json"), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        (int X, int Y, int[] Angles)[] wanted =
        [
            (-2, 2, [180]), (-1, 2, [270]), (-1, 1, [0, 90, 180, 270]), (-1, 0, [90]), (0, 0, [0, 180]), (1, 0, [270]),
        ];
        // Each row gives a cell and the rest angles that fit the path there. Straight pieces fit
        // at two angles half a turn apart, bends at one, and the piece at (-1, 1) at all four.
        foreach ((int x, int y, int[] angles) in wanted)
        {
            Pipe pipe = Levels.PipeAt(host.Runtime, x, y);
            int taps = plan.TapsOf(pipe);
            Assert.InRange(taps, 0, 3);
            // Each tap takes 90 degrees off. The remainder keeps its sign in C#, so 360 is added
            // and the remainder taken again to land in 0 to 359: from 0, one tap gives -90, which
            // becomes 270.
            int end = (int)(((pipe.rotator!.currentZ - (90 * taps)) % 360 + 360) % 360);
            Assert.Contains(end, angles);

            // Fewest taps: no smaller count reaches an accepted angle.
            for (int fewer = 0; fewer < taps; fewer++)
            {
                // A piece at 270 that must end at 180 needs one tap, and zero taps leaves it at
                // 270, which is not accepted. From 90 it takes three, as taps go one way only. The
                // piece that fits at all four angles must therefore get no tap.
                Assert.DoesNotContain((int)(((pipe.rotator.currentZ - (90 * fewer)) % 360 + 360) % 360), angles);
            }
        }
    }

    [Fact]
    public void One_turn_with_seed_1_is_one_tap_on_the_middle_pipe()
    {
        TestHost host = Levels.Boot(TestFiles.RepositoryFile("samples/one-turn.json"), 1);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        Assert.Equal(1, plan.TapsOf(Levels.PipeAt(host.Runtime, 0, 2)));
        // With the tap on the middle pipe above, a total of one leaves none for any other pipe.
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
        TestHost host = Levels.Boot(TestFiles.RepositoryFile("samples/one-turn.json"), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        // The random start never leaves the one Line upright: the board would be joined before a turn.
        Pipe middle = Levels.PipeAt(host.Runtime, 0, 2);
        // True for 0, 180 and -180 alike, since a Line looks the same after half a turn. It must
        // lie across, so exactly one tap sets it upright.
        Assert.Equal(0, ((int)middle.rotator!.currentZ % 180 + 180) % 180);
        Assert.True(plan.Solved, plan.Reason);
        Assert.Equal(1, plan.TotalTaps);
    }

    // With three scrambled Lines (level 2), about one start in five would land every piece upright.
    [Theory]
    [InlineData("samples/one-turn.json")]
    [InlineData("levels/02-first-turn.json")]
    [InlineData("samples/junctions.json")]
    public void No_random_start_shows_the_board_already_joined(string level)
    {
        var joined = new List<int>();
        for (int seed = 1; seed <= 30; seed++)
        {
            TestHost host = Levels.Boot(TestFiles.RepositoryFile(level), seed);
            SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);
            // An unsolved plan also has zero taps, so it must be ruled out before zero taps can
            // mean that the board is joined.
            Assert.True(plan.Solved, $"seed {seed}: {plan.Reason}");
            // A board that needs only a pin tap is not joined yet, so both kinds of tap must be
            // missing.
            if (plan.TotalTaps == 0 && plan.PinTaps.Count == 0)
            {
                joined.Add(seed);
            }
        }

        Assert.True(joined.Count == 0, $"joined before a turn with seeds {string.Join(", ", joined)}");
    }

    [Fact]
    public void A_lid_on_the_path_held_by_a_pin_puts_the_pin_in_the_plan()
    {
        // Nothing can turn on this board, which leaves the pins as the only possible moves. The
        // "pipe" numbers count from zero in the list above them: 1 is the middle pipe at (0, 2),
        // on the path, and 3 is the lone pipe at (2, 2), beside it.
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
        // Both pins start pinned, but only one blocks the path, so the plan must leave the other
        // alone.
        PipePin pin = Assert.Single(plan.PinTaps);
        // Ties the planned pin to the middle pipe by its lid: the one pinned lid on that pipe has
        // to be the same object as the pin's only lid.
        Assert.Same(Levels.PipeAt(host.Runtime, 0, 2).lids.Single(l => l.pinned), Assert.Single(pin.pinablePipeLids));
    }

    [Theory]
    [InlineData("""{ "cell": [0, 2], "type": "Line", "angle": 0, "static": true }""")]
    [InlineData("""{ "cell": [1, 2], "type": "Line", "angle": 90 }""")]
    public void A_board_no_turn_can_join_is_reported_unsolved(string middle)
    {
        // The first row puts a fixed Line across the path at (0, 2). The second leaves that cell
        // empty and puts a turnable Line beside it, which no turn can bring into the path.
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
        // A failed solve hands out no half plan: the taps stay at zero.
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
        // The three bends can all turn, so the pieces could be set to form a joined pipe by shape.
        // The plan fails because of the direction: the path would drop to row 2 and climb back to
        // row 3.
        TestHost host = Levels.Boot(file, 1);

        Assert.False(LevelSolver.Solve(host.Runtime.Scene).Solved);
    }

    // A bend under the start picks the way down: left through a -15 gate on (-1, 2), or right past a
    // turnable Line, which costs its taps on top. A bend above the end pipe joins either way.
    private static string MinusJunction(bool gate) => $$"""
        {
          "play": { "spawnerCount": 10, "targetEndPoint": 8 },
          "spawner": { "position": [0, 5.6] },
          "glass": { "position": [0, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [0, 4], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 3], "type": "Cross" },
            { "cell": [-1, 3], "type": "Cross", "static": true },
            { "cell": [-1, 2], "type": "Line", "angle": 90, "static": true },
            { "cell": [-1, 1], "type": "Cross", "angle": 90, "static": true },
            { "cell": [1, 3], "type": "Cross", "angle": 270, "static": true },
            { "cell": [1, 2], "type": "Line", "angle": 90 },
            { "cell": [1, 1], "type": "Cross", "angle": 180, "static": true },
            { "cell": [0, 1], "type": "Cross" },
            { "cell": [0, 0], "type": "Line", "status": "End", "angle": 90, "static": true }
          ],
          "gates": [{{(gate ? """{ "type": "Minus", "value": 15, "position": [-1, 2], "size": [0.9, 0.3] }""" : "")}}]
        }
        """;


    // Seeds whose scramble makes the left way the cheaper one (checked below on the board without the gate).
    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void A_path_through_a_Minus_gate_comes_after_a_dearer_clean_one(int seed)
    {
        // Both boards use the same seed, so their pipes start at the same angles and the gate is
        // the only difference between the two plans.
        TestHost clean = Levels.Boot(Levels.WriteTemp(MinusJunction(gate: false)), seed);
        SolvePlan cheapest = LevelSolver.Solve(clean.Runtime.Scene);
        Assert.True(cheapest.Solved, cheapest.Reason);

        // The bend under the start turned to the left (up and left ends: 180 degrees) is the cheapest plan.
        Assert.Equal(180, Levels.RestAngle(Levels.PipeAt(clean.Runtime, 0, 3), cheapest));

        TestHost host = Levels.Boot(Levels.WriteTemp(MinusJunction(gate: true)), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        // The plan must accept more taps to stay clear of the gate, so tap count comes second to a
        // clean path.
        Assert.True(plan.TotalTaps > cheapest.TotalTaps);
        // At 90 degrees the bend has its up and right ends open, which sends the flow right, away
        // from the gate on (-1, 2).
        Assert.Equal(90, Levels.RestAngle(Levels.PipeAt(host.Runtime, 0, 3), plan));
        // At 0 degrees this bend opens to the right and down, taking the flow from the right way
        // into the end pipe.
        Assert.Equal(0, Levels.RestAngle(Levels.PipeAt(host.Runtime, 0, 1), plan));
        // Taken modulo 180, because the Line is upright at 90 and at 270.
        Assert.Equal(90, Levels.RestAngle(Levels.PipeAt(host.Runtime, 1, 2), plan) % 180);
    }

    // A fixed T under the start has its third end to the left: a turnable Line with a -15 gate sits
    // there (joined when it lies across), or a fixed bend leads down to it (joined when it stands).
    private static string MinusBranch(bool viaBend) => $$"""
        {
          "play": { "spawnerCount": 10, "targetEndPoint": 8 },
          "spawner": { "position": [0, 4.6] },
          "glass": { "position": [0, -6.4], "width": 2.4 },
          "pipes": [
            { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
            { "cell": [0, 2], "type": "T", "angle": 270, "static": true },
            { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true },
            {{(viaBend ? """{ "cell": [-1, 2], "type": "Cross", "static": true }, { "cell": [-1, 1], "type": "Line" }""" : """{ "cell": [-1, 2], "type": "Line" }""")}}
          ],
          "gates": [{ "type": "Minus", "value": 15, "position": {{(viaBend ? "[-1, 1]" : "[-1, 2]")}}, "size": [0.9, 0.3] }]
        }
        """;

    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(false, 3)]
    [InlineData(false, 4)]
    [InlineData(true, 1)]
    [InlineData(true, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void A_Minus_branch_the_scramble_joins_to_the_path_is_turned_away(bool viaBend, int seed)
    {
        TestHost host = Levels.Boot(Levels.WriteTemp(MinusBranch(viaBend)), seed);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        // Shut: the Line stands beside the T, or lies across under the bend.
        int shut = viaBend ? 0 : 90;
        // The gated Line sits at (-1, 1) under the bend, or at (-1, 2) right beside the T.
        Pipe minus = Levels.PipeAt(host.Runtime, -1, viaBend ? 1 : 2);
        // Read from the start angle, before a tap. Beside the T, a Line starting at 180 gives 0,
        // which is not the shut 90, so it counts as joined and needs one tap.
        bool joined = (int)((minus.rotator!.currentZ % 180 + 180) % 180) != shut;
        Assert.True(plan.Solved, plan.Reason);
        Assert.Equal(shut, Levels.RestAngle(minus, plan) % 180);
        // A quarter turn swaps across and upright, so one tap always shuts a joined Line, and a
        // Line that is already shut must be left as it is.
        Assert.Equal(joined ? 1 : 0, plan.TapsOf(minus));
        // The gated Line is the only piece that can turn, so its taps are the whole plan.
        Assert.Equal(plan.TapsOf(minus), plan.TotalTaps);
    }

    [Fact]
    public void In_a_pin_level_a_free_pin_that_shuts_a_Minus_branch_is_tapped()
    {
        // Nothing turns; the T's left end (its own down end) joins a Line with a -15 gate unless pinned.
        string file = Levels.WriteTemp("""
            {
              "play": { "spawnerCount": 10, "targetEndPoint": 8 },
              "spawner": { "position": [0, 4.6] },
              "glass": { "position": [0, -6.4], "width": 2.4 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90 },
                { "cell": [0, 2], "type": "T", "angle": 270 },
                { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90 },
                { "cell": [-1, 2], "type": "Line" }
              ],
              "gates": [{ "type": "Minus", "value": 15, "position": [-1, 2], "size": [0.9, 0.3] }],
              "pinVersion": true,
              "pins": [ { "lids": [ { "pipe": 1, "end": "Down" } ], "pinned": false } ]
            }
            """);
        // The path from start to end is already joined here, so a solver that only looked for a
        // path would return a plan without taps.
        TestHost host = Levels.Boot(file, 1);
        SolvePlan plan = LevelSolver.Solve(host.Runtime.Scene);

        Assert.True(plan.Solved, plan.Reason);
        // The pin starts free, so tapping it sets it: a pin tap can close a lid as well as open
        // one.
        PipePin pin = Assert.Single(plan.PinTaps);
        Pipe t = Levels.PipeAt(host.Runtime, 0, 2);
        // Found by position, not by name, as the T's 270 degree turn has carried its Down end to
        // the left. The 0.25 margin keeps out lids that lie near the pipe's middle line.
        Assert.Same(t.lids.Single(l => l.Transform.Position.X < t.Transform.Position.X - 0.25f), Assert.Single(pin.pinablePipeLids));
    }

    // A Minus bar on the tile around (0, 0): its middle inside, or its bar across an edge, even turned.
    [Theory]
    [InlineData(0.4f, 0.4f, 0f, 0f, 0f, true)]
    [InlineData(0.8f, 0f, 0.45f, 0.15f, 0f, true)]
    [InlineData(0.95f, 0f, 0.45f, 0.15f, 0f, false)]
    [InlineData(0f, 0.9f, 0.45f, 0.15f, 90f, true)]
    [InlineData(0f, 0.9f, 0.45f, 0.15f, 0f, false)]
    [InlineData(0.75f, 0.75f, 0.5f, 0.05f, 45f, true)]
    [InlineData(0.75f, 0.75f, 0.5f, 0.05f, -45f, false)]
    [InlineData(1f, -1f, 0.45f, 0.15f, 0f, false)]
    public void A_gate_bar_covers_a_tile_when_it_lies_inside_or_crosses_it(float x, float y, float halfX, float halfY, float angle, bool covers)
    {
        // The rows fit a tile that reaches 0.5 from its centre. A bar at x 0.8 with half length
        // 0.45 starts at 0.35 and crosses the edge; at 0.95 it starts at 0.5 and only touches,
        // which does not count. At (0.75, 0.75), a 45 degree bar of half length 0.5 has its near
        // end at about 0.4 on both axes, inside the tile, while at -45 it passes the corner by.
        Assert.Equal(covers, Trickle.Game.Boards.BoardModel.CoversTile((new(x, y), new(halfX, halfY), angle), System.Numerics.Vector2.Zero));
    }
}
