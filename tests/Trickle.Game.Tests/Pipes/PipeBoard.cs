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
        : this(Read(json), seed, data)
    {
    }

    public PipeBoard(LevelFile level, int seed = 1, GameData? data = null)
    {
        Level = level;
        Host = new TestHost(seed);
        // The game-wide state of this board; it lasts for the rest of the test that made it.
        GameSession.Bind(Host.Runtime);
        TolvaneGames.Data.Store = KeyValueStore.InMemory(Host.Runtime.Log);
        Data = data ?? new GameData();
        Host.Runtime.Scenes.Add("board", scene => LevelBuilder.Build(scene, Level, Data));
        Host.Runtime.Scenes.LoadNow(0);
    }

    public static LevelFile Read(string json)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, "board.json");
        Assert.True(level != null, problems.ToString());
        return level!;
    }

    /// <summary>A sample level file of the repository.</summary>
    public static LevelFile Sample(string name)
    {
        string dir = AppContext.BaseDirectory;
        while (!Directory.Exists(Path.Combine(dir, "samples")))
        {
            dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("samples");
        }

        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(Path.Combine(dir, "samples", name), name);
        Assert.True(level != null, problems.ToString());
        return level!;
    }

    /// <summary>The level with every piece fixed at its own angle: no scramble, no turns.</summary>
    public static LevelFile Fixed(LevelFile level) =>
        level with { Pipes = [.. level.Pipes.Select(p => p with { IsStatic = true })] };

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

    /// <summary>The world position of a piece's lid as built.</summary>
    public Vector2 LidPosition(int pipe, PipeEnd end) => Lid(pipe, end).Transform.Position;

    /// <summary>
    /// Runs until the start-up walk one second in has run, with the lids settled, and presses the start
    /// button: the start panel covers the board until then.
    /// </summary>
    public void Settle()
    {
        Host.RunFrames(64);
        SceneObject start = Runtime.Scene.FindByName("Canvas/StartPanel/StartButton")!;
        Host.Tap(Runtime.Ui.CanvasToScreen(start.GetComponent<Trickle.Engine.UI.UiRect>()!.Center));
        Assert.True(GameManager.IsGameStarted);
        Host.RunFrames(4);
    }

    /// <summary>Where a touch meets only the board's background in every board of these tests.</summary>
    public static readonly Vector2 FreeBoard = new(3.6f, 5f);

    /// <summary>Holds the pointer on free board space until every release is used, then lets go.</summary>
    public void PourAll()
    {
        Host.PointerDownAtWorld(FreeBoard);
        Assert.True(Host.RunUntil(() => GameManager.getInstance!.spawnerCount <= 0, 60 * 30));
        Host.PointerUp();
        Host.RunFrame();
    }

    /// <summary>The balls released so far (switched on), wherever they are.</summary>
    public List<Body2D> BallsInPlay() =>
        [.. Runtime.Scene.FindAll<Rillet.MetaballParticleClass>().Where(b => b.IsActiveAndEnabled).Select(b => b.GetComponent<Body2D>()!)];

    /// <summary>Whether a point lies inside the channel of some piece (its middle square or an arm, walls excluded).</summary>
    public bool InsideSomeChannel(Vector2 world)
    {
        const float w = PipeShapes.ChannelHalf;
        for (int i = 0; i < Calculator.Pipes.Length; i++)
        {
            Vector2 local = Calculator.Pipes[i].Transform.InverseTransformPoint(world);
            if (MathF.Abs(local.X) > 0.5f || MathF.Abs(local.Y) > 0.5f)
            {
                continue;
            }

            if (MathF.Abs(local.X) <= w && MathF.Abs(local.Y) <= w)
            {
                return true;
            }

            PipePiece piece = Level.Pipes[i];
            foreach (PipeEnd side in piece.Ends.Append(piece.Mouth ?? piece.Ends[0]))
            {
                Vector2 n = PipeShapes.Normal(side);
                float along = Vector2.Dot(local, n);
                float across = MathF.Abs((local.X * n.Y) - (local.Y * n.X));
                if (along > 0 && across <= w)
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Taps the middle of a piece.</summary>
    public void TapPipe(int pipe) => Host.TapAtWorld(Pipe(pipe).Transform.Position);

    /// <summary>Runs frames until the piece's turn has ended.</summary>
    public void FinishTurn(int pipe) => Assert.True(Host.RunUntil(() => !Pipe(pipe).rotator!.block, 120));
}
