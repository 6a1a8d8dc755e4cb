/*
 * Follows a level file's fluid sections from JSON text to balls in play. The reader tests call
 * LevelReader.ReadText alone and check either the parsed settings or the exact problem reported.
 * The builder and pointer tests boot a real headless game, mostly through FluidKit.Level, which
 * writes the file, boots it and runs two frames so that the spawner's pool exists. The sample and
 * the bad file go through TrickleGame.BootLevelFile directly, since they check the scene that
 * comes up around the level.
 */
using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Fluid;

public class FluidLevelFileTests
{
    /// <summary>
    /// Climbs from the test binaries' folder towards the root and takes the first
    /// samples/fluid.json it meets, so the result does not depend on the working directory or on
    /// how deep the output folder lies.
    /// </summary>
    private static string SamplePath()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string p = Path.Combine(d.FullName, "samples", "fluid.json");
            if (File.Exists(p))
            {
                return p;
            }
        }

        throw new FileNotFoundException("samples/fluid.json not found above the test folder");
    }

    [Fact]
    public void SpawnerBallFillerPickerAndWallsAreRead()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(
            """
            {
              "spawner": {
                "position": [1, 5], "angle": 30, "simulateOnAwake": true, "style": "Glossy", "size": 0.5,
                "fillColor": "#FF0000", "speedLimiterY": [-10, 10], "friction": 0.2,
                "ball": { "sprite": "circle", "spriteSize": 0.6, "breathFrames": 3 },
                "filler": { "shape": "Polygon", "points": [[0, 0], [1, 0], [0, 1]], "masked": true },
                "colorPicker": { "delay": 1.5, "colors": ["#00FF00", [0, 0, 1]] },
                "pointerControl": true
              },
              "walls": [ { "points": [[-1, 0], [-1, -2], [1, -2]], "bounciness": 0.5 } ]
            }
            """, "x.json");

        Assert.False(problems.Any, problems.ToString());
        SpawnerSettings s = level!.Spawner;
        Assert.Equal(new Vector2(1, 5), s.Position);
        Assert.Equal(30f, s.Angle);
        Assert.True(s.SimulateOnAwake);
        Assert.Equal(Rillet_Spawner.EnumTypes.Glossy, s.Style);
        Assert.Equal(Color4.Red, s.FillColor);
        Assert.Equal(new Vector2(-10, 10), s.SpeedLimiterY);
        Assert.Equal(0.2f, s.Friction);
        // The file above leaves bounciness out. An absent optional field stays null and is not
        // filled with a number, so it can be told apart from a value that was written.
        Assert.Null(s.Bounciness);
        Assert.Equal(("circle", 0.6f, 3), (s.Ball.Sprite, s.Ball.SpriteSize, s.Ball.BreathFrames));
        Assert.Equal(Rillet_Spawner.FillerColliderType.Polygon, s.Filler!.Shape);
        Assert.Equal([new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1)], s.Filler.Points);
        Assert.True(s.Filler.Masked);
        // The two colours are written differently, one as a hex string and one as an [r, g, b]
        // list, and both must arrive as the same type in file order.
        Assert.Equal([Color4.Green, Color4.Blue], s.ColorPicker!.Colors);
        Assert.True(s.PointerControl);
        WallSettings wall = Assert.Single(level.Walls);
        Assert.Equal(3, wall.Points.Count);
        Assert.Equal(0.5f, wall.Bounciness);
    }

    /// <summary>
    /// Each expected text holds the file name, the path to the field and the reason. List positions
    /// in the path count from 0: in the case with three wall points the third is the bad one, so it
    /// is reported as points[2].
    /// </summary>
    [Theory]
    [InlineData("""{ "spawner": { "size": 0 } }""", "x.json: spawner.size: must be a number from 0.01 to 10, got 0")]
    [InlineData("""{ "spawner": { "style": "Shiny" } }""", "x.json: spawner.style: \"Shiny\" is not a EnumTypes (one of Regular, Refracting, Toon, Glossy, Refract_Glossy)")]
    [InlineData("""{ "spawner": { "fillColour": "#fff" } }""", "x.json: spawner.fillColour: unknown field")]
    [InlineData("""{ "spawner": { "ball": { "spriteSize": -1 } } }""", "x.json: spawner.ball.spriteSize: must be a number from 0.001 to 20, got -1")]
    [InlineData("""{ "spawner": { "filler": { "shape": "Polygon" } } }""", "x.json: spawner.filler.points: a Polygon filler needs its outline: 3 to 8 points [[x, y], ...]")]
    [InlineData("""{ "spawner": { "filler": { "points": [[0, 0], [1, 0]] } } }""", "x.json: spawner.filler.points: must be a list of 3 to 8 points [[x, y], ...], got a list")]
    [InlineData("""{ "spawner": { "colorPicker": { "colors": ["#00FF00", "blue"] } } }""", "x.json: spawner.colorPicker.colors[1]: must be a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1, got \"blue\"")]
    [InlineData("""{ "walls": [ { "points": [[0, 0], [1, 0], [1, "x"]] } ] }""", "x.json: walls[0].points[2]: must be a point [x, y] with coordinates from -100 to 100, got a list")]
    [InlineData("""{ "walls": [ { "points": [[0, 0], [0, 0.001]] } ] }""", "x.json: walls[0].points[1]: is closer than 0.01 to the point before it")]
    [InlineData("""{ "walls": [ { "friction": 1 } ] }""", "x.json: walls[0].points: a wall needs at least 2 points [[x, y], ...]")]
    [InlineData("""{ "walls": { "points": [] } }""", "x.json: walls: must be a list [ ... ], got an object")]
    public void BadFluidFieldsAreReportedWithTheirPath(string json, string expected)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "x.json");

        // A single bad field is enough to withhold the whole level, so a caller cannot go on with
        // a half-read one.
        Assert.Null(level);
        // Compared by its start, so the reader may add more to the message, or report further
        // problems, without failing the case.
        Assert.Contains(problems.Lines, l => l.StartsWith(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// These values are well formed, but play would ignore or replace them, so the reader refuses
    /// them with a reason. The last two rows show that the rule also holds for spawners in a list
    /// and for the one under lava.
    /// </summary>
    [Theory]
    [InlineData("spawner", "lifeTime", "3", "is not used in play")]
    [InlineData("spawner", "lifeTime", "-2", "is not used in play")]
    [InlineData("spawner", "colliderSize", "0.08", "0.08 is read as 0.07 at the start; write 0.07")]
    [InlineData("spawner", "alphaCutOff", "0.4", "0.4 is read as 0.1 at the start; write 0.1")]
    [InlineData("spawner", "trailStartSize", "0.3", "any width above 0 draws the trail 0.45 wide")]
    [InlineData("spawner", "trailEndSize", "0.3", "is not used in play (a trail always ends 0.62 wide)")]
    [InlineData("spawner", "trailDelay", "0.5", "is not used in play (a trail always lasts 0.11 s)")]
    [InlineData("spawner", "scaleDown", "true", "is not used in play (the balls keep their size)")]
    [InlineData("spawner.ball", "endSize", "0.2", "is not used in play (the balls keep their size)")]
    [InlineData("spawners[0]", "lifeTime", "1", "is not used in play")]
    [InlineData("lava.spawner", "colliderSize", "0.08", "0.08 is read as 0.07 at the start")]
    public void AFieldPlayWouldReplaceOrNeverReadIsRefusedWithItsFileAndPath(string at, string field, string value, string expected)
    {
        string spawner = $$"""{ "{{field}}": {{value}} }""";
        // Puts the same one-field object at the place named by the path. The default arm serves
        // lava.spawner, so a new path in the data needs its own arm or it would be tested in the
        // wrong place.
        string json = at switch
        {
            "spawner" => $$"""{ "spawner": {{spawner}} }""",
            "spawner.ball" => $$"""{ "spawner": { "ball": {{spawner}} } }""",
            "spawners[0]" => $$"""{ "spawners": [ {{spawner}} ] }""",
            _ => $$"""{ "lava": { "spawner": {{spawner}} } }""",
        };

        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "levels/03-x.json");

        Assert.Null(level);
        // Exactly one problem is allowed: the refused field must not set off a second message
        // elsewhere.
        string line = Assert.Single(problems.Lines);
        Assert.StartsWith($"levels/03-x.json: {at}.{field}: {expected}", line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The counterpart of the refusals above. The replacement concerns particular values, not
    /// ranges: colliderSize 0.08 is refused while 0.07 and 0.081 pass, and alphaCutOff 0.4 is
    /// refused while 0.1 and 0.41 pass. A trailStartSize of 0 or below is accepted, since only
    /// widths above 0 are drawn at 0.45.
    /// </summary>
    [Theory]
    [InlineData("lifeTime", "0")]
    [InlineData("colliderSize", "0.07")]
    [InlineData("colliderSize", "0.081")]
    [InlineData("alphaCutOff", "0.1")]
    [InlineData("alphaCutOff", "0.41")]
    [InlineData("trailStartSize", "0.45")]
    [InlineData("trailStartSize", "0")]
    [InlineData("trailStartSize", "-1")]
    [InlineData("trailEndSize", "0.62")]
    [InlineData("trailDelay", "0.11")]
    [InlineData("scaleDown", "false")]
    public void TheValuePlayGoesOnWithIsAccepted(string field, string value)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText($$"""{ "spawner": { "{{field}}": {{value}} } }""", "x.json");

        Assert.False(problems.Any, problems.ToString());
        Assert.NotNull(level);
    }

    [Fact]
    public void TheBuilderMakesTheSpawnerItsTemplateAndTheWalls()
    {
        using FluidKit kit = FluidKit.Level("""{ "position": [0.5, 4], "fillColor": "#00FF00", "ball": { "sprite": "circle" } }""",
            """[ { "points": [[-2, 0], [-2, -4], [2, -4], [2, 0]] } ]""");
        Rillet_Spawner sp = kit.Spawner;

        Assert.Equal(new Vector2(0.5f, 4f), sp.Transform.Position);
        Assert.False(sp.SimulateOnAwake);
        SceneObject template = sp.DropObject!;
        // The template stays inactive because it serves only as the pattern for the balls and must
        // not take part in play itself.
        Assert.False(template.ActiveSelf);
        Assert.Equal(GameLayers.Balls, template.Layer);
        Assert.Equal("Balls", kit.Runtime.Layers.NameOf(GameLayers.Balls));
        // Looks at a ball from the pool and not at the template, so the sprite, material and
        // colour are shown to have reached the balls that are poured.
        SpriteRenderer sprite = sp.WaterDropsObjects![0]!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("circle", sprite.Sprite);
        Assert.True(sprite.FluidLayer);
        Assert.Same(sp.WaterMaterial, sprite.Material);
        Assert.Equal(Color4.Green, sprite.Color);

        EdgeCollider2D wall = kit.Scene.FindFirst<EdgeCollider2D>()!;
        Assert.Equal(GameLayers.Walls, wall.Owner.Layer);
        // The outline stays open: its four points make one edge collider with three segments,
        // matching the three bars counted below.
        Assert.Equal(4, wall.Points.Length);
        Assert.Equal(3, wall.Owner.Children.Count); // one bar per segment, for its look
    }

    [Fact]
    public void TheSampleBootsAsTheLevelSceneAndPoursItsPoolIntoItsContainer()
    {
        using var fx = new GameFixture();
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, SamplePath());
        Assert.False(problems.Any, problems.ToString());
        fx.Host.RunFrames(2);
        Assert.Equal(1, fx.Runtime.Scenes.ActiveIndex);
        Rillet_Spawner sp = fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!;

        // Long enough for the whole pool to be released and to settle; the checks below need every
        // ball active and inside the container's bounds.
        fx.Host.RunSeconds(22f);

        SceneObject[] balls = [.. sp.WaterDropsObjects!.Select(o => o!)];
        Assert.All(balls, b => Assert.True(b.ActiveSelf));
        Assert.All(balls, b =>
        {
            Vector2 p = b.Transform.Position;
            Assert.InRange(p.X, -1.9f, 1.9f);
            Assert.InRange(p.Y, -4f, 1.5f);
        });

        // The sample shows its pour without the start panel in front of it.
        Assert.False(fx.Runtime.Scene.FindFirst<TolvaneGames.UIManager>()!.OpenStartPanelOnStart);
        // Checked besides the flag, because the flag is only the setting while the alpha shows
        // that the panel is really invisible.
        Assert.Equal(0f, fx.Runtime.Scene.FindFirst<TolvaneGames.UIHolder>()!.StartPanel!.Alpha);

        // A retry, a win or a loss comes back to the same file, whatever level is stored (even one past
        // the last build index), and leaves that stored level as it is.
        TolvaneGames.Data.Level = 9;
        // The stored level is set to 9 first, so that a loader which followed it would leave the
        // sample, and one which rewrote it would be caught by the last check.
        TolvaneGames.Loader.instance!.LoadScene();
        fx.Host.RunFrames(3);
        Assert.Equal(1, fx.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(fx.Runtime.Scene.FindFirst<Rillet_Spawner>());
        Assert.Equal(9, TolvaneGames.Data.Level);
    }

    [Fact]
    public void ABadLevelFileShowsItsProblemsInPlaceOfTheLevel()
    {
        using var fx = new GameFixture();
        string path = Path.Combine(fx.DataFolder, "bad.json");
        File.WriteAllText(path, """{ "spawner": { "speed": "fast" } }""");

        // A bad file does not throw: the problems are returned, and the booted scene shows them.
        // The test therefore checks both the returned lines and the scene.
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, path);
        fx.Host.RunFrames(2);

        // Only the end is compared, which leaves out the way the file itself is named at the front
        // of the line.
        Assert.Contains(problems.Lines, l => l.EndsWith("spawner.speed: must be a number from 0 to 200, got \"fast\"", StringComparison.Ordinal));
        Assert.Null(fx.Runtime.Scene.FindFirst<Rillet_Spawner>());
        Assert.NotNull(fx.Runtime.Scene.FindByName("Canvas/ProblemTitle"));
    }

    /// <summary>
    /// The speed does not rise evenly with distance: from 1 to 3 units it gains 2, from 3 to 10 it
    /// gains 16. The three rows therefore cannot be replaced by a single one.
    /// </summary>
    [Theory]
    [InlineData(1f, 7f)]
    [InlineData(3f, 9f)]
    [InlineData(10f, 25f)]
    public void ThePointerControlAimsAwayFromThePointerAndSetsTheSpeed(float distance, float speed)
    {
        using FluidKit kit = FluidKit.Level("""{ "pointerControl": true, "position": [0, 0] }""", gravity: false);
        Rillet_Spawner sp = kit.Spawner;

        // The spawner stands at the origin and the pointer is moved straight to its right, so the
        // distance is the x coordinate alone and the aim must come out as (1, 0).
        kit.Host.PointerMove(kit.Host.WorldToScreen(new Vector2(distance, 0f)));
        kit.Host.RunFrame();

        Assert.Equal(speed, sp.Speed, 3);
        Vector2 up = sp.Transform.Up;
        Assert.Equal(1f, up.X, 3); // up points at the pointer: balls leave away from it
        // Moving the pointer only aims and sets the speed; without a press no run may start.
        Assert.False(sp.IsSpawning);
    }

    [Fact]
    public void HoldingThePointerReleasesAndLettingGoStops()
    {
        using FluidKit kit = FluidKit.Level("""{ "pointerControl": true, "position": [0, 0] }""", gravity: false);

        kit.Host.PointerDown(kit.Host.WorldToScreen(new Vector2(0f, 2f)));
        kit.Host.RunSeconds(0.5f);
        // The run does not begin until the frame after the press, so the press of the next frame starts
        // a second run beside it: both release, one ball every 0.05 s each.
        int released = kit.ActiveBalls;
        // Half a second at one ball every 0.05 s is about 10 balls for each run, so about 20 for
        // the two. The range leaves room for the frames on which the runs start.
        Assert.InRange(released, 16, 21);
        // The pointer is above the spawner, so balls leave downwards. Gravity is off here, so the
        // downward speed comes from the aim and not from falling.
        Assert.True(kit.Ball(0).rb!.Velocity.Y < 0);

        kit.Host.PointerUp();
        kit.Host.RunSeconds(0.5f);
        Assert.False(kit.Spawner.IsSpawning);
        // One further ball is tolerated, for a release already due when the pointer goes up. Over
        // another half second, a run that kept going would add about ten.
        Assert.InRange(kit.ActiveBalls, released, released + 1);
    }
}
