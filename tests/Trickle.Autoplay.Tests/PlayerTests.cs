
/*
 * Runs whole plays without a window through SimulateCommand and judges them by outcome, ball
 * counts and game time. Most tests go through the Play helper, which fixes a 30 second limit;
 * those that need their own taps or limit call the command directly. The last two enter by the
 * command line instead, one through Run with its exit code and output, the other through Parse
 * alone, which plays nothing.
 */
namespace Trickle.Autoplay.Tests;

public class PlayerTests
{
    /// <summary>
    /// A null result fails here with the reported problem as the message, so callers can read the
    /// returned result without a check of their own.
    /// </summary>
    private static SimulateResult Play(string file, int seed, bool autoplay)
    {
        (SimulateResult? result, string? problem) = SimulateCommand.Play(
            new SimulateOptions { LevelFile = file, Seed = seed, MaxSeconds = 30, Autoplay = autoplay });
        Assert.True(result != null, problem);
        return result;
    }

    [Fact]
    public void The_player_wins_one_turn_where_an_immediate_pour_does_not()
    {
        string file = TestFiles.RepositoryFile("samples/one-turn.json");

        // Both plays share the file and the seed, and so the same scramble, which leaves autoplay
        // as the only difference between them.
        SimulateResult poured = Play(file, 1, autoplay: false);
        SimulateResult played = Play(file, 1, autoplay: true);

        Assert.NotEqual(PlayOutcome.Win, poured.Result);
        Assert.Equal(0, poured.Collected);
        Assert.Equal(PlayOutcome.Win, played.Result);
        Assert.True(played.Collected >= played.Target);
    }

    [Fact]
    public void Balls_poured_by_spawners_that_pour_by_themselves_count_as_in_play()
    {
        // No release pours them, so the game's count of released balls stays at none.
        (SimulateResult? result, string? problem) = SimulateCommand.Play(
            new SimulateOptions { LevelFile = TestFiles.RepositoryFile("samples/ten-spawners.json"), Seed = 1, MaxSeconds = 2 });

        Assert.True(result != null, problem);
        // Two seconds is too short to judge an outcome by, so only the ball count is checked, with
        // both bounds included.
        Assert.InRange(result.BallsInPlay, 100, 4000);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_player_wins_junctions(int seed)
    {
        SimulateResult played = Play(TestFiles.RepositoryFile("samples/junctions.json"), seed, autoplay: true);

        Assert.Equal(PlayOutcome.Win, played.Result);
    }

    [Theory]
    [InlineData(0f, 1f, PlayOutcome.Loss)] // the fixed end pipe: the taps are made and the play goes on to its end
    [InlineData(0f, 2f, PlayOutcome.Win)] // one quarter turn of the middle pipe joins the path
    public void Fixed_taps_are_played_by_the_same_player_and_a_tap_that_cannot_turn_holds_nothing_up(float x, float y, PlayOutcome expected)
    {
        // The losing case taps the same fixed pipe twice, so the second tap must still get its
        // turn after the first moved nothing. The winning case taps once, because another quarter
        // turn would carry the middle pipe past its place.
        System.Numerics.Vector2[] taps = expected == PlayOutcome.Win ? [new(x, y)] : [new(x, y), new(x, y)];
        (SimulateResult? result, string? problem) = SimulateCommand.Play(
            new SimulateOptions { LevelFile = TestFiles.RepositoryFile("samples/one-turn.json"), Seed = 1, MaxSeconds = 40, Taps = taps });

        Assert.True(result != null, problem);
        Assert.Equal(expected, result.Result);
        // The bound is half of MaxSeconds, so a play that sat waiting on a dead tap until the
        // limit fails here even when its outcome matches.
        Assert.True(result.GameSeconds < 20, $"the play took {result.GameSeconds} s");
    }

    [Fact]
    public void The_player_taps_the_pin_that_holds_the_path_shut()
    {
        // All three pipes are static and share one angle, so no turn can decide this level and
        // only the pin is left to tap.
        string file = Levels.WriteTemp("""
            {
              "play": { "spawnerCount": 10, "targetEndPoint": 8 },
              "spawner": { "position": [0, 4.6] },
              "glass": { "position": [0, -6.4], "width": 2.4 },
              "pipes": [
                { "cell": [0, 3], "type": "Line", "status": "Start", "angle": 90, "static": true },
                { "cell": [0, 2], "type": "Line", "angle": 90, "static": true },
                { "cell": [0, 1], "type": "Line", "status": "End", "angle": 90, "static": true }
              ],
              "pins": [ { "lids": [ { "pipe": 1, "end": "Left" } ], "pinned": true } ]
            }
            """);

        // This first play proves that the lid really blocks the pour; without it, the win below
        // could come from a level that needs no tap.
        Assert.NotEqual(PlayOutcome.Win, Play(file, 1, autoplay: false).Result);
        Assert.Equal(PlayOutcome.Win, Play(file, 1, autoplay: true).Result);
    }

    [Fact]
    public void Simulate_with_autoplay_prints_the_win()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = SimulateCommand.Run(
            ["--level-file", TestFiles.RepositoryFile("samples/one-turn.json"), "--seed", "1", "--autoplay", "--json"], output, error);

        Assert.True(code == 0, error.ToString());
        Assert.Contains("\"result\":\"win\"", output.ToString());
    }

    [Fact]
    public void Simulate_autoplay_refuses_taps_of_its_own()
    {
        (SimulateOptions? options, string? problem) = SimulateCommand.Parse(["--level", "1", "--autoplay", "--tap", "0,2"]);

        // A refusal comes back as null options with a message, and the message has to name the
        // switch that clashes with the tap.
        Assert.Null(options);
        Assert.Contains("--autoplay", problem);
    }
}
