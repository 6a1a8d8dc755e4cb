using System.Numerics;
using Rillet;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Gates;

/// <summary>
/// A headless game booted on one level file (the start panel off unless the file says otherwise),
/// run until the spawners have built their pools; balls are released by hand where a test wants them.
/// </summary>
internal sealed class GateKit : IDisposable
{
    private GateKit(GameFixture fx) => Fx = fx;

    public GameFixture Fx { get; }

    public TestHost Host => Fx.Host;

    public Runtime Runtime => Fx.Runtime;

    public Scene Scene => Fx.Runtime.Scene;

    public Rillet_Spawner Spawner => Scene.FindByName(LevelBuilder.SpawnerName)!.GetComponent<Rillet_Spawner>()!;

    /// <summary>Boots a level from the JSON of its top-level fields (without the outer braces).</summary>
    public static GateKit Level(string fields, bool gravity = true, int seed = 1)
    {
        var fx = new GameFixture(seed: seed);
        string path = Path.Combine(fx.DataFolder, "level.json");
        string screens = fields.Contains("\"screens\"", StringComparison.Ordinal) ? "" : "\"screens\": { \"startPanel\": false },";
        File.WriteAllText(path, $$"""{ {{screens}} {{fields}} }""");
        LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, path);
        Assert.False(problems.Any, problems.ToString());
        if (!gravity)
        {
            fx.Runtime.Physics.Gravity = Vector2.Zero;
        }

        fx.Host.RunFrames(2);
        return new GateKit(fx);
    }

    /// <summary>A level of one spawner (launch speed 0, so a ball keeps the velocity it is given) and the given gates.</summary>
    public static GateKit Gates(string gatesJson, bool gravity = false, string extra = "") =>
        Level($$"""
            "spawner": { "position": [0, 6], "speed": 0 },
            "gates": {{gatesJson}}
            {{extra}}
            """, gravity);

    public Cloner Gate(int index) => Scene.FindByName($"Gate {index}")?.GetComponent<Cloner>()
        ?? throw new InvalidOperationException($"no Gate {index}");

    public bool GateExists(int index) => Scene.Objects.Any(o => o.Name == $"Gate {index}" && !o.IsDestroyed);

    /// <summary>Releases the next pool ball at <paramref name="at"/> with <paramref name="velocity"/> (the launch speed is 0).</summary>
    public MetaballParticleClass Release(Vector2 at, Vector2 velocity)
    {
        string name = Spawner.SpawnOne(at, velocity, 1, false)!;
        return Balls().Single(b => b.Name == name);
    }

    /// <summary>The water spawner's balls that exist.</summary>
    public IEnumerable<MetaballParticleClass> Balls() =>
        Spawner.WaterDropsObjects!.Where(o => o is { IsDestroyed: false }).Select(o => o!.GetComponent<MetaballParticleClass>()!);

    public int ActiveBalls => Balls().Count(b => b.Owner.ActiveSelf);

    /// <summary>Balls in play as a person would count them: active, and not yet in the glass.</summary>
    public int BallsInPlay => Balls().Count(b => b.Owner.ActiveSelf && Glass.Instance?.EndedParticles.Contains(b) != true);

    public void AssertCountIsTrue() => Assert.Equal(BallsInPlay, GameManager.MetaBallCount);

    public void Dispose() => Fx.Dispose();
}
