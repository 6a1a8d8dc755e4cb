/*
 * Plays levels with lava, either booted from a level file or built as a small GateKit board, and
 * checks the count of balls in play, the glass and the outcome. The lava is read from the lava
 * spawner's own drops, while the count comes from the GameManager. Several tests record the lowest
 * count seen along the way, because a dip that is made good later would be missed by a check at
 * the end. The last two tests share a helper that lays out a row of lava and cools it to stone,
 * then watch what water does to it.
 */
using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Gates;

/// <summary>
/// Lava in a play: it stays where the level lays it unless something pushes it, the glass counts only
/// water, and lava never moves the count of balls in play.
/// </summary>
public class LavaPlayTests
{
    // A blob of lava that falls straight into the glass below it; the water alone (4 balls) cannot
    // reach the target of 8.
    private const string LavaOverTheGlass = """
        {
          "play": { "spawnerCount": 4, "targetEndPoint": 8 },
          "spawner": { "position": [0, 5.5] },
          "glass": { "position": [0, -6.4], "width": 2.6 },
          "lava": {
            "spawner": { "position": [3.5, 6.5], "gravityScale": 1,
                         "filler": { "shape": "Box", "position": [0, -3], "size": [1.3, 0.45] } }
          }
        }
        """;

    /// <summary>
    /// One name stands for the level held in the constant, which is written to a temporary folder
    /// so that it is booted from a file like the others. Any other name is looked up as a path in
    /// the repository.
    /// </summary>
    private static string LevelPath(string which)
    {
        if (which == "lava-over-the-glass")
        {
            string path = Path.Combine(TestFiles.TempFolder("trickle-lava-"), "lava-over-the-glass.json");
            File.WriteAllText(path, LavaOverTheGlass);
            return path;
        }

        return TestFiles.RepositoryFile(which);
    }

    /// <summary>
    /// A level with reported problems fails here with their text, before the play can give a
    /// misleading result. The caller owns the fixture and must dispose of it.
    /// </summary>
    private static GameFixture Boot(string which, int seed = 1)
    {
        var fx = new GameFixture(seed: seed);
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, LevelPath(which));
        Assert.False(problems.Any, problems.ToString());
        return fx;
    }

    /// <summary>
    /// The drops array can hold empty places as well as destroyed or inactive objects; the pattern
    /// skips all three, and null fails it too. The result is a new list, so a caller can keep it
    /// and follow the same balls through later frames.
    /// </summary>
    private static List<MetaballParticleClass> LavaBalls(GameFixture fx) =>
        [.. fx.Runtime.Scene.FindByName(LevelBuilder.LavaSpawnerName)!.GetComponent<Rillet_Spawner>()!.WaterDropsObjects!
            .Where(o => o is { IsDestroyed: false, ActiveSelf: true })
            .Select(o => o!.GetComponent<MetaballParticleClass>()!)];

    /// <summary>
    /// Filters by tag, so a lava ball wrongly taken into the glass would not pass as water when a
    /// win is judged.
    /// </summary>
    private static int WaterInTheGlass() => Glass.Instance!.EndedParticles.Count(b => b.Tag == Rillet_Spawner.BallTag);

    [Theory]
    [InlineData(0f)]
    [InlineData(1f)]
    public void Laid_out_lava_falls_only_as_its_gravity_scale_says(float gravityScale)
    {
        using GateKit kit = GateKit.Level($$"""
            "spawner": { "position": [0, 6], "speed": 0 },
            "lava": { "spawner": { "position": [3, 6], "gravityScale": {{gravityScale}}, "linearDrag": 4,
                                   "filler": { "position": [3, 0], "size": [0.6, 0.3] } } }
            """, gravity: true);
        kit.Host.RunSeconds(0.5f); // the filler lays its balls out after the start
        List<MetaballParticleClass> lava = LavaBalls(kit.Fx);
        Assert.NotEmpty(lava);
        // Kept in the same order as the lava list, so index i pairs a ball with the place where it
        // was laid.
        Vector2[] laid = [.. lava.Select(b => b.Transform.Position)];

        kit.Host.RunSeconds(3f);
        // The largest drop of any ball. At about 2.4 units a second, three seconds allow some 7
        // units, so the limit of 3 leaves ample room for getting under way.
        float fell = lava.Select((b, i) => laid[i].Y - b.Transform.Position.Y).Max();
        if (gravityScale == 0f)
        {
            Assert.All(lava, (b, i) => Assert.True(Vector2.Distance(laid[i], b.Transform.Position) < 1e-3f, $"ball {i} moved from {laid[i]} to {b.Transform.Position}"));
        }
        else
        {
            // Falling against a drag of 4: about 2.4 units a second once under way.
            Assert.True(fell > 3f, $"fell {fell}");
        }
    }

    /// <summary>
    /// Nothing is poured: the play is started but the pointer is never pressed. Any change in the
    /// count or the glass must therefore come from the lava.
    /// </summary>
    [Fact]
    public void Lava_that_falls_into_the_glass_is_not_collected_and_leaves_the_count_alone()
    {
        using GameFixture fx = Boot("lava-over-the-glass");
        fx.PressStart();
        int lowest = 0;
        // The condition doubles as a probe: each time it is evaluated it also notes the lowest
        // count so far.
        fx.Host.RunUntil(() =>
        {
            lowest = Math.Min(lowest, GameManager.MetaBallCount);
            return LavaBalls(fx).All(b => b.Transform.Position.Y < -5.5f);
        }, 600);

        // Asserted again because the wait above may have ended at its limit with lava still on its
        // way.
        Assert.All(LavaBalls(fx), b => Assert.True(b.Transform.Position.Y < -5.5f, $"lava at {b.Transform.Position}"));
        Assert.Equal(0, Glass.Instance!.CurrentEndedPointCount);
        Assert.Empty(Glass.Instance.EndedParticles);
        Assert.Equal(0, lowest);
        Assert.Equal(0, GameManager.MetaBallCount);
        Assert.False(PlayHelpers.Controller.PlayEnded);
    }

    /// <summary>
    /// Each level is played with two seeds through three stages: pour until the spawner is empty,
    /// wait for the play to end, then run on. The lowest count is tracked through all of them.
    /// </summary>
    [Theory]
    [InlineData("samples/lava.json", 1)]
    [InlineData("samples/lava.json", 2)]
    [InlineData("lava-over-the-glass", 1)]
    [InlineData("lava-over-the-glass", 2)]
    public void A_poured_lava_level_ends_never_wins_without_the_water_and_never_counts_below_zero(string which, int seed)
    {
        using GameFixture fx = Boot(which, seed);
        fx.PressStart();
        int lowest = 0;
        // Holding the pointer on a free part of the board keeps the water pouring; it is let go
        // once no pours are left.
        fx.Host.PointerDown(fx.Board(PlayHelpers.FreeBoard));
        fx.Host.RunUntil(() =>
        {
            lowest = Math.Min(lowest, GameManager.MetaBallCount);
            return PlayHelpers.Controller.spawnerCount <= 0;
        }, 60 * 60);
        fx.Host.PointerUp();
        fx.Host.RunUntil(() =>
        {
            lowest = Math.Min(lowest, GameManager.MetaBallCount);
            return PlayHelpers.Controller.PlayEnded;
        }, 90 * 60);

        GameManager gm = PlayHelpers.Controller;
        // The message gives the glass and the balls in play, which tells a play stuck on loose
        // balls from one that merely ran out of time.
        Assert.True(gm.PlayEnded, $"{which}: no end; {Glass.Instance!.CurrentEndedPointCount} in the glass, {GameManager.MetaBallCount} in play");

        // Lava that lands after the end must not be counted either.
        for (int frame = 0; frame < 30 * 60; frame++)
        {
            fx.Host.RunFrame();
            lowest = Math.Min(lowest, GameManager.MetaBallCount);
        }

        Assert.True(lowest >= 0, $"{which}: the balls in play went down to {lowest}");
        Assert.All(Glass.Instance!.EndedParticles, b => Assert.Equal(Rillet_Spawner.BallTag, b.Tag));
        // Reads as: if the play was won, there was enough water in the glass. A loss passes, since
        // not every seed has to win.
        Assert.True(!gm.Won || WaterInTheGlass() >= gm.targetEndPoint, $"{which}: won with {WaterInTheGlass()} water balls of {gm.targetEndPoint}");
        // This level has 4 water balls for a target of 8, so a win would mean that lava was
        // counted.
        if (which == "lava-over-the-glass")
        {
            Assert.False(gm.Won);
        }
    }

    /// <summary>
    /// No water is poured, so the glass must stay at zero. The loop stops early if the play ends by
    /// itself, and either way it must not be a win.
    /// </summary>
    [Fact]
    public void The_lava_sample_left_untouched_after_start_is_not_won()
    {
        using GameFixture fx = Boot("samples/lava.json");
        fx.PressStart();
        int lowest = 0;
        for (int frame = 0; frame < 90 * 60 && !PlayHelpers.Controller.PlayEnded; frame++)
        {
            fx.Host.RunFrame();
            lowest = Math.Min(lowest, GameManager.MetaBallCount);
        }

        Assert.False(PlayHelpers.Controller.Won);
        Assert.Equal(0, Glass.Instance!.CurrentEndedPointCount);
        Assert.Equal(0, lowest);
    }

    [Theory]
    [InlineData("glass")]
    [InlineData("EscaperChecker")]
    [InlineData("OutCheckers")]
    [InlineData("Minus")]
    public void Lava_passing_any_area_that_takes_balls_out_of_play_leaves_the_count_alone(string area)
    {
        // The extra JSON begins with a comma because it is appended after the lava entry. The
        // glass needs nothing extra, as the board below always has one.
        string places = area switch
        {
            "glass" => "",
            "Minus" => """, "gates": [{ "type": "Minus", "value": 50, "position": [3, -3], "size": [2, 0.3] }]""",
            _ => $$""", "detectors": [{ "kind": "{{area}}", "position": [3, -3], "size": [2, 1] }]""",
        };
        // Lays the lava straight above the area under test: over the glass at 0, or over the gate
        // or detector at 3.
        float x = area == "glass" ? 0f : 3f;
        using GateKit kit = GateKit.Level($$"""
            "spawner": { "position": [-3, 6], "speed": 0 },
            "glass": { "position": [0, -6.4], "width": 2.6 },
            "lava": { "spawner": { "position": [3, 6], "gravityScale": 1,
                                   "filler": { "position": [{{x}}, 0], "size": [0.6, 0.3] } } }
            {{places}}
            """, gravity: true);
        // One water ball hangs motionless, without speed or gravity, to keep the count at one. A
        // lava ball wrongly taken off then shows as 0, without the count having to go below zero.
        MetaballParticleClass water = kit.Release(new Vector2(-3, 5), Vector2.Zero);
        water.rb!.GravityScale = 0f;
        int lowest = GameManager.MetaBallCount;
        for (int frame = 0; frame < 5 * 60; frame++)
        {
            kit.Host.RunFrame();
            lowest = Math.Min(lowest, GameManager.MetaBallCount);
        }

        List<MetaballParticleClass> lava = LavaBalls(kit.Fx);
        Assert.NotEmpty(lava);
        // Proves that the lava got below the height of the gate and the detectors; otherwise an
        // unchanged count would mean nothing.
        Assert.All(lava, b => Assert.True(b.Transform.Position.Y < -3f, $"lava at {b.Transform.Position} never reached the {area}"));
        Assert.Equal(1, lowest);
        Assert.Equal(1, GameManager.MetaBallCount);
        Assert.Empty(Glass.Instance!.EndedParticles);
    }

    // A row of lava laid out with no gravity, away from everything else, then cooled to stone.
    private static (GateKit Kit, List<MetaballParticleClass> Stone) StoneRow()
    {
        // The kit is handed back still open, and the caller has to dispose of it.
        GateKit kit = GateKit.Level("""
            "spawner": { "position": [0, 6], "speed": 0 },
            "lava": { "spawner": { "position": [3, 6], "gravityScale": 0, "linearDrag": 4,
                                   "filler": { "position": [3, 0], "size": [1.2, 0.15] } },
                      "steam": 2 }
            """, gravity: true);
        kit.Host.RunSeconds(0.5f);
        List<MetaballParticleClass> stone = LavaBalls(kit.Fx);
        // The tests pick out single stones by index, so a row that came out too short should fail
        // here with its size.
        Assert.True(stone.Count >= 4, $"{stone.Count} lava balls");
        LavaEvents events = kit.Scene.FindFirst<LavaEvents>()!;
        // This ball stays in play at rest, well away from the row, so it adds one to the count in
        // every test that uses the helper.
        MetaballParticleClass cooler = kit.Release(new Vector2(-3, 0), Vector2.Zero);
        cooler.rb!.GravityScale = 0f;
        // The collision handler is called directly for each lava ball, so all of them freeze
        // without water having to touch the row.
        foreach (MetaballParticleClass lava in stone)
        {
            events.OnCollideLava(cooler.Owner, lava.Owner);
        }

        Assert.All(stone, b => Assert.True(b.GetFreeze()));
        return (kit, stone);
    }

    [Fact]
    public void Stone_that_holds_a_water_ball_still_crumbles_and_lets_it_fall()
    {
        (GateKit kit, List<MetaballParticleClass> stone) = StoneRow();
        using GateKit _ = kit;
        float row = stone[0].Transform.Position.Y;
        // Starts 0.4 above the row and slightly off the second stone's centre, so it comes down on
        // the row and not beside it.
        MetaballParticleClass water = kit.Release(new Vector2(stone[1].Transform.Position.X + 0.05f, row + 0.4f), Vector2.Zero);

        // It lands on the stone and rests there.
        kit.Host.RunSeconds(1f);
        Assert.True(water.Transform.Position.Y > row, $"water at {water.Transform.Position}, stone at {row}");
        // After one second the whole row must still be there: stone bears the water for a while
        // before it gives way.
        Assert.All(stone, b => Assert.True(b.Active));

        kit.Host.RunSeconds(3f);
        // One crumbled stone is enough, since the water need not load them all. The drop below the
        // row is what shows that the ball was let through.
        Assert.Contains(stone, b => !b.Active);
        Assert.True(water.Transform.Position.Y < row - 0.5f, $"water still at {water.Transform.Position}");
        Assert.Contains(kit.Scene.FindFirst<LavaEvents>()!.steamP, s => s!.StartedAt > 0f);
        Assert.Equal(2, GameManager.MetaBallCount); // the stone was never counted; both water balls still are
    }

    [Fact]
    public void Stone_with_no_water_resting_on_it_stays()
    {
        (GateKit kit, List<MetaballParticleClass> stone) = StoneRow();
        using GateKit _ = kit;

        // A water ball falls past the row's end without stopping on it.
        kit.Release(new Vector2(stone[^1].Transform.Position.X + 0.4f, stone[0].Transform.Position.Y + 0.5f), Vector2.Zero);
        // Five seconds is longer than the four within which loaded stone crumbles in the test
        // above, so stone that fell apart merely with age would be caught.
        kit.Host.RunSeconds(5f);
        Assert.All(stone, b => Assert.True(b.Active && b.GetFreeze()));
    }
}
