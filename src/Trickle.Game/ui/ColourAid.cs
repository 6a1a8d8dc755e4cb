using System.Numerics;
using Rillet;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>One mark the colour-blind aid draws over the liquid: where, how big (world units), which sprite, turned how far and in what ink.</summary>
public readonly record struct BallMark(Vector2 Position, float Size, string Sprite, float Angle, Color4 Color);

/// <summary>
/// The colour-blind aid: with it on, every ball carries its colour's pattern (the level's first water
/// colour stripes, the second dots, the third rings, a fourth crosses), so two liquids read apart
/// without their colours; the gates show a shape of their kind at the ends of their bars
/// (<see cref="GateShape"/>). The window draws the marks over the liquid; the game says which.
/// </summary>
public static class ColourAid
{
    /// <summary>The pattern of each water colour in the level's order of spawners; later ones take them round again.</summary>
    public static readonly string[] Patterns = ["slash", "circle", "ring", "cross"];

    // Each pattern's size as a share of its ball.
    private static readonly float[] PatternSizes = [0.8f, 0.26f, 0.6f, 0.6f];

    private static readonly Color4 DarkInk = new(0.05f, 0.07f, 0.12f, 0.6f);
    private static readonly Color4 LightInk = new(1f, 1f, 1f, 0.7f);

    private static readonly List<MetaballParticleClass> Balls = [];
    private static readonly List<Rillet_Spawner> Spawners = [];

    /// <summary>The shape a gate of <paramref name="type"/> shows with the aid on.</summary>
    public static string GateShapeOf(CloneType type) => type switch
    {
        CloneType.Plus => "circle",
        CloneType.Minus => "square",
        CloneType.Multiply => "diamond",
        _ => "triangle",
    };

    /// <summary>The pattern of the water spawner at <paramref name="index"/> among the level's water spawners.</summary>
    public static string PatternOf(int index) => Patterns[index % Patterns.Length];

    /// <summary>
    /// Fills <paramref name="into"/> with the mark of every ball in play of a water spawner, when the aid
    /// is on (nothing otherwise). The lists are reused, so a frame's call allocates nothing once they have grown.
    /// </summary>
    public static void Marks(Scene scene, List<BallMark> into)
    {
        into.Clear();
        if (!Data.ColourAid)
        {
            return;
        }

        LevelColours.WaterSpawners(scene, Spawners);
        if (Spawners.Count == 0)
        {
            return;
        }

        Balls.Clear();
        scene.FindAll(Balls);
        for (int i = 0; i < Balls.Count; i++)
        {
            MetaballParticleClass ball = Balls[i];
            int index = ball.SpawnerParent is { } parent ? Spawners.IndexOf(parent) : -1;
            if (index < 0 || ball.GetComponent<SpriteRenderer>() is not { Visible: true } sprite)
            {
                continue;
            }

            int k = index % Patterns.Length;
            Transform t = ball.Transform;
            float size = MathF.Max(sprite.Size.X, sprite.Size.Y) * MathF.Abs(t.WorldScale.X) * PatternSizes[k];
            Color4 fill = Spawners[index].FillColor;
            float light = (0.3f * fill.R) + (0.59f * fill.G) + (0.11f * fill.B);
            into.Add(new BallMark(t.Position, size, Patterns[k], 0f, light > 0.6f ? DarkInk : LightInk));
        }

        Balls.Clear();
    }
}

/// <summary>
/// The shapes at the ends of a gate's bar that tell its kind apart by more than colour; shown only
/// while the colour-blind aid is on.
/// </summary>
public sealed class GateShape : Component
{
    public SpriteRenderer?[] shapes { get; set; } = [];

    private bool _shown;

    protected override void OnFirstFrame() => Show(Data.ColourAid);

    protected override void OnFrame()
    {
        bool on = Data.ColourAid;
        if (on != _shown)
        {
            Show(on);
        }
    }

    private void Show(bool on)
    {
        _shown = on;
        foreach (SpriteRenderer? s in shapes)
        {
            s?.Visible = on;
        }
    }
}
