using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Physics;
using Trickle.Engine.Storage;
using Trickle.Game.Content;

namespace Trickle.Game.Tests.Pipes;

/// <summary>A headless level built from a level file's text: the real builder, the real physics, a seeded host.</summary>
internal sealed class PipeBoard
{
    public const string BallTag = "Metaball_liquid";
    public const int BallLayer = 8;

    public PipeBoard(string json, int seed = 1, GameData? data = null)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "board.json");
        Assert.True(level != null, problems.ToString());
        Level = level!;
        Host = new TestHost(seed);
        GameRuntime.Current = Host.Runtime;
        TolvaneGames.Data.Store = KeyValueStore.InMemory(Host.Runtime.Log);
        TimeScaleEditor.ResetForNewRun();
        GameManager.IsGameStarted = false;
        Data = data ?? new GameData();
        Host.Runtime.Scenes.Add("board", scene => LevelBuilder.Build(scene, Level, Data));
        Host.Runtime.Scenes.LoadNow(0);
    }

    public TestHost Host { get; }

    public LevelFile Level { get; }

    public GameData Data { get; }

    public Runtime Runtime => Host.Runtime;

    public PipePathCalculator Calculator => Runtime.Scene.FindFirst<PipePathCalculator>()!;

    public Pipe Pipe(int index) => Calculator.Pipes[index];

    public PipeLid Lid(int pipe, PipeEnd end) =>
        Pipe(pipe).lids.Single(l => l.Name == "Lid " + end);

    /// <summary>A plain ball: a dynamic body with a circle of radius 0.07, tagged as liquid.</summary>
    public Body2D AddBall(Vector2 at, float radius = 0.07f, float drag = 0f)
    {
        SceneObject o = Runtime.Scene.Create("Ball");
        o.Tag = BallTag;
        o.Layer = BallLayer;
        o.Transform.Position = at;
        Body2D body = o.AddComponent<Body2D>();
        body.LinearDrag = drag;
        CircleCollider2D circle = o.AddComponent<CircleCollider2D>();
        circle.Radius = radius;
        return body;
    }

    /// <summary>Turns a pipe to an exact angle and lets the joints settle, as if it had always rested there.</summary>
    public void SetAngle(int pipe, float angle)
    {
        Pipe p = Pipe(pipe);
        p.Transform.Angle = angle;
        p.rotator!.currentZ = angle;
    }
}
