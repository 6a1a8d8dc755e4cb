using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Fluid;

/// <summary>
/// A headless game booted on one level file made from the given spawner and walls sections, run
/// until the level's spawner has been started by both its own first frame and the play controller.
/// </summary>
internal sealed class FluidKit : IDisposable
{
    private FluidKit(GameFixture fx, Rillet_Spawner spawner)
    {
        Fx = fx;
        Spawner = spawner;
    }

    public GameFixture Fx { get; }

    public TestHost Host => Fx.Host;

    public Runtime Runtime => Fx.Runtime;

    public Scene Scene => Fx.Runtime.Scene;

    public Rillet_Spawner Spawner { get; }

    /// <param name="edit">changes the level after it is read, past what a level file may say (the game's own limits).</param>
    public static FluidKit Level(string spawnerJson = "{}", string wallsJson = "[]", bool gravity = true, Func<LevelFile, LevelFile>? edit = null)
    {
        var fx = new GameFixture();
        string path = Path.Combine(fx.DataFolder, "level.json");
        File.WriteAllText(path, $$"""{ "spawner": {{spawnerJson}}, "walls": {{wallsJson}} }""");
        if (edit == null)
        {
            LevelProblems problems = TrickleGame.BootLevelFile(fx.Runtime, path);
            Assert.False(problems.Any, problems.ToString());
        }
        else
        {
            (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(path, "level.json");
            Assert.False(problems.Any, problems.ToString());
            TrickleGame.BootLevel(fx.Runtime, path, "level.json", edit(level!), problems);
        }

        if (!gravity)
        {
            fx.Runtime.Physics.Gravity = Vector2.Zero;
        }

        fx.Host.RunFrames(2);
        Rillet_Spawner spawner = fx.Runtime.Scene.FindFirst<Rillet_Spawner>()!;
        Assert.NotNull(spawner.WaterDropsObjects);
        return new FluidKit(fx, spawner);
    }

    public MetaballParticleClass Ball(int index) => Spawner.WaterDropsObjects![index]!.GetComponent<MetaballParticleClass>()!;

    public int ActiveBalls => Spawner.WaterDropsObjects!.Count(o => o is { IsDestroyed: false, ActiveSelf: true });

    /// <summary>Releases one ball as the play controller does.</summary>
    public string? Release() => Spawner.SpawnOne(Spawner.Transform.Position, new Vector2(0, -1), 1, false);

    /// <summary>Adds another spawner, sharing the level's ball template, with its fields set before its creation step.</summary>
    public Rillet_Spawner AddSpawner(string name, Action<Rillet_Spawner>? setup = null)
    {
        Scene.BeginBatch();
        Rillet_Spawner sp = Scene.Create(name).AddComponent<Rillet_Spawner>();
        sp.DropObject = Spawner.DropObject;
        sp.SimulateOnAwake = false;
        setup?.Invoke(sp);
        Scene.EndBatch();
        return sp;
    }

    public void Dispose() => Fx.Dispose();
}
