using System.Globalization;
using System.Numerics;
using Rillet;

namespace Trickle.Game.Content;

// What a level may cost a frame: each field reads well alone, but together they can ask for more
// edges, more covered board or more stacked balls than a play can afford. The caps leave the
// shipped levels and samples far below them (levels/README.md lists the figures). They are weighed
// only on a level that is otherwise sound: a bad field stands in with its default, which would be
// weighed in its place.
public static partial class LevelReader
{
    /// <summary>Wall points of a level in all: each adds an edge that the balls near it are tested against.</summary>
    public const int MaxWallPoints = 256;

    /// <summary>How many times the board the pools' balls may cover, drawn or in the physics, the larger of the two.</summary>
    public const float MaxBallBoards = 8f;

    /// <summary>The 9 × 16 board the balls' cover is weighed against.</summary>
    public const float BoardArea = 9f * 16f;

    private static void CheckCost(JsonFields top, LevelFile level)
    {
        foreach ((string path, string message) in CostProblems(level))
        {
            top.Problem(path, message);
        }
    }

    /// <summary>What of the level's cost passes a cap, each with its field.</summary>
    internal static List<(string Path, string Message)> CostProblems(LevelFile level)
    {
        var problems = new List<(string Path, string Message)>();
        int wallPoints = 0;
        foreach (WallSettings wall in level.Walls)
        {
            wallPoints += wall.Points.Count;
        }

        if (wallPoints > MaxWallPoints)
        {
            problems.Add(("walls", string.Create(CultureInfo.InvariantCulture,
                $"hold {wallPoints} points in all; at most {MaxWallPoints} are allowed (each point adds an edge that the balls near it are tested against)")));
        }

        // Every spawner owns a full pool, and gates clone into it: a pool's balls can all be in play.
        List<(string Path, SpawnerSettings Spawner)> spawners = [("spawner", level.Spawner)];
        for (int i = 0; i < level.Spawners.Count; i++)
        {
            spawners.Add(($"spawners[{i}]", level.Spawners[i]));
        }

        if (level.Lava is { } lava)
        {
            spawners.Add(("lava.spawner", lava.Spawner));
        }

        float cover = 0f;
        int largest = 0;
        for (int i = 0; i < spawners.Count; i++)
        {
            cover += PoolCover(spawners[i].Spawner);
            if (PoolCover(spawners[i].Spawner) > PoolCover(spawners[largest].Spawner))
            {
                largest = i;
            }
        }

        float boards = cover / BoardArea;
        if (boards > MaxBallBoards)
        {
            SpawnerSettings s = spawners[largest].Spawner;
            problems.Add((spawners[largest].Path, string.Create(CultureInfo.InvariantCulture,
                $"the level's {spawners.Count} pool(s) of {Rillet_Spawner.PoolSize} balls would cover {boards:0.##} times the board; at most {MaxBallBoards} are allowed. This spawner's balls are the largest, {2f * CoverRadius(s):0.###} across (size × the larger of colliderSize and ball.spriteSize / 2, times glowSize with the glow): make the balls smaller or use fewer spawners")));
        }

        // Balls born inside each other are pushed apart with all the force the solver has, every release.
        for (int i = 1; i < spawners.Count; i++)
        {
            for (int j = 0; j < i; j++)
            {
                (string path, SpawnerSettings a) = spawners[i];
                SpawnerSettings b = spawners[j].Spawner;
                if (a.Filler != null || b.Filler != null)
                {
                    continue;
                }

                float apart = Vector2.Distance(a.Position, b.Position);
                float radius = MathF.Max(BallRadius(a), BallRadius(b));
                if (apart < radius)
                {
                    problems.Add(($"{path}.position", string.Create(CultureInfo.InvariantCulture,
                        $"is {apart:0.###} from the position of {spawners[j].Path}, closer than the radius of their balls ({radius:0.###}): their balls would be born inside each other; move it at least {radius:0.###} away")));
                    break;
                }
            }
        }

        return problems;
    }

    /// <summary>The physics radius of a spawner's balls.</summary>
    private static float BallRadius(SpawnerSettings s) => s.Size * s.ColliderSize;

    /// <summary>The radius a ball takes on the board: its body or its drawing, whichever is larger.</summary>
    private static float CoverRadius(SpawnerSettings s)
    {
        float drawn = s.Ball.SpriteSize * 0.5f * (s.GlowEffect ? MathF.Max(1f, s.GlowSize) : 1f);
        return s.Size * MathF.Max(s.ColliderSize, drawn);
    }

    private static float PoolCover(SpawnerSettings s)
    {
        float r = CoverRadius(s);
        return Rillet_Spawner.PoolSize * MathF.PI * r * r;
    }
}
