using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// The goal: the glass with its finish area and rim, and the pouring bottle with the confetti.
public static partial class LevelBuilder
{
    private static readonly string[] BottleBacks = ["rounded", "rounded", "panel", "rounded"];
    private static readonly string[] BottleFronts = ["rounded", "panel", "rounded", "rounded"];
    private static readonly string[] BottleMids = ["square", "square", "square", "rounded"];
    private static readonly string[] BottleUps = ["rounded", "circle", "rounded", "circle"];

    private static void BuildGoal(Scene scene, LevelFile level)
    {
        BuildGlass(scene, level);
        BuildBottle(scene, level);
    }

    /// <summary>Share of the rim width the glass keeps at its floor.</summary>
    private const float GlassTaper = 0.85f;

    /// <summary>How much higher the floor's left end sits than its right: balls falling in one line roll aside instead of stacking into a tower.</summary>
    private const float FloorTilt = 0.08f;

    /// <summary>Floor area one ball takes up in a settled heap, as a multiple of its square (2r)².</summary>
    private const float BallFootprint = 1.1f;

    /// <summary>The inside height that holds <paramref name="target"/> balls of <paramref name="ballRadius"/>, with room to settle.</summary>
    public static float GlassHeightFor(int target, float width, float ballRadius)
    {
        float meanWidth = width * (1f + GlassTaper) / 2f;
        float ball = 2f * ballRadius;
        float heap = target * ball * ball * BallFootprint / meanWidth;
        return Math.Clamp((heap * 1.25f) + 0.5f, 1f, 12f);
    }

    private static void BuildGlass(Scene scene, LevelFile level)
    {
        GlassSettings g = level.Glass;
        float w = g.Width;
        float ballRadius = level.Spawner.ColliderSize * level.Spawner.Size;
        float h = g.Height > 0 ? g.Height : GlassHeightFor(level.Play.TargetEndPoint, w, ballRadius);
        float floor = w * GlassTaper / 2f;

        SceneObject glassObject = scene.Create("Glass");
        glassObject.Transform.Position = g.Position;
        glassObject.AddComponent<Glass>();

        SceneObject walls = scene.Create("Walls", glassObject);
        walls.Layer = GameLayers.Walls;
        walls.AddComponent<EdgeCollider2D>().Points = [new(-w / 2f, h), new(-floor, FloorTilt), new(floor, 0), new(w / 2f, h)];

        var glassColor = new Color4(0.85f, 0.93f, 1f, 0.55f);
        GlassSide(scene, glassObject, "Left side", new Vector2(-w / 2f, h), new Vector2(-floor, FloorTilt), glassColor);
        GlassSide(scene, glassObject, "Floor", new Vector2(-floor, FloorTilt), new Vector2(floor, 0), glassColor);
        GlassSide(scene, glassObject, "Right side", new Vector2(floor, 0), new Vector2(w / 2f, h), glassColor);

        SceneObject inside = scene.Create("Inside", glassObject);
        SpriteRenderer fill = inside.AddComponent<SpriteRenderer>();
        fill.Sprite = "square";
        fill.Size = new Vector2((w + (2 * floor)) / 2f, h);
        fill.Offset = new Vector2(0, h / 2f);
        fill.Color = new Color4(0.7f, 0.85f, 1f, 0.07f);
        fill.Order = -5;

        SceneObject rim = scene.Create(Glass.RimName, glassObject);
        rim.Transform.LocalPosition = new Vector2(0, h);
        SpriteRenderer rimSprite = rim.AddComponent<SpriteRenderer>();
        rimSprite.Sprite = "rounded";
        rimSprite.Size = new Vector2(w + 0.24f, 0.1f);
        rimSprite.Color = Color4.White;
        rimSprite.Order = 20;

        // The finish area fills the glass's whole inside, its sloping sides too (a ball resting on a
        // side above the floor is in the glass), from the floor to just under the rim; at least 0.2
        // thick, since a fast ball skips a thinner trigger between two steps.
        SceneObject trigger = scene.Create("trigger", glassObject);
        trigger.Layer = GameLayers.Triggers;
        PolygonCollider2D area = trigger.AddComponent<PolygonCollider2D>();
        area.IsTrigger = true;
        float areaHeight = Math.Max(0.2f, h - 0.15f);
        float low = Math.Max(0.1f, floor - 0.02f);
        float high = Math.Max(0.1f, floor + (((w / 2f) - floor) * (areaHeight / Math.Max(h, 0.01f))) - 0.02f);
        area.Points = [new(-low, 0f), new(low, 0f), new(high, areaHeight), new(-high, areaHeight)];
        trigger.AddComponent<FinishCounter>();
        BuildGlassGoal(scene, glassObject, level, w, h, floor, ballRadius);
    }

    private static void GlassSide(Scene scene, SceneObject glass, string name, Vector2 from, Vector2 to, Color4 color)
    {
        SceneObject side = scene.Create(name, glass);
        Vector2 d = to - from;
        side.Transform.LocalPosition = (from + to) / 2f;
        side.Transform.LocalAngle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        SpriteRenderer r = side.AddComponent<SpriteRenderer>();
        r.Sprite = "rounded";
        r.Size = new Vector2(d.Length() + 0.08f, 0.08f);
        r.Color = color;
        r.Order = 10;
    }

    /// <summary>Highest centre a bottle takes: its cap then ends under the row of buttons at the top.</summary>
    public const float BottleHighest = 5.75f;

    private static void BuildBottle(Scene scene, LevelFile level)
    {
        SceneObject bottle = scene.Create("Bottle");
        bottle.Tag = WaterSender.BottleTag;
        // Never so high that the bottle reaches into the row of buttons and the level label.
        bottle.Transform.Position = BottlePlace(level);
        Animator animator = bottle.AddComponent<Animator>();
        animator.Clip = "pour";
        animator.Length = 1f;
        animator.Loop = false;
        animator.Speed = 0f;

        WaterBottler bottler = bottle.AddComponent<WaterBottler>();
        bottler.select = level.Bottle.Theme;
        bottler.backs = BottleBacks;
        bottler.fronts = BottleFronts;
        bottler.midBlues = BottleMids;
        bottler.ups = BottleUps;
        int theme = (int)level.Bottle.Theme;
        bottler.bluePotion_Back = Layer(scene, bottle, "Back", BottleBacks[theme], new Vector2(0.9f, 1.3f), Vector2.Zero, 30,
            new Color4(0.75f, 0.88f, 1f, 0.35f));
        // The liquid in the bottle is the liquid it pours: the first spawner's colour, the theme's where it wears one.
        Color4 liquid = scene.FindFirst<Rillet.Rillet_Spawner>(includeInactive: true)?.FillColor ?? new Color4(0.18f, 0.62f, 0.95f, 1f);
        bottler.bluePotion_MidBlue = Layer(scene, bottle, "MidBlue", BottleMids[theme], new Vector2(0.72f, 1f), new Vector2(0, -0.08f), 31,
            liquid.WithAlpha(0.95f));

        // A level of several spawners pours several colours: one band of the liquid for each, stacked
        // from the first spawner's at the bottom, so every colour shows before the first pour.
        var water = new List<Rillet.Rillet_Spawner>();
        LevelColours.WaterSpawners(scene, water);
        var bands = new SpriteRenderer?[Math.Max(1, water.Count)];
        bands[0] = bottler.bluePotion_MidBlue;
        float bandHeight = 1f / bands.Length;
        for (int i = 1; i < bands.Length; i++)
        {
            bands[i] = Layer(scene, bottle, "MidBlue " + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "square",
                new Vector2(0.72f, bandHeight), new Vector2(0, -0.5f + ((i + 0.5f) * bandHeight)), 31, water[i].FillColor.WithAlpha(0.95f));
        }

        if (bands.Length > 1)
        {
            bottler.bluePotion_MidBlue.Size = new Vector2(0.72f, bandHeight);
            bottler.bluePotion_MidBlue.Offset = new Vector2(0, -0.5f + (0.5f * bandHeight));
        }

        BottleBands shown = bottle.AddComponent<BottleBands>();
        shown.bands = bands;
        bottler.bluePotion_Front = Layer(scene, bottle, "Front", BottleFronts[theme], new Vector2(0.9f, 1.3f), Vector2.Zero, 32,
            new Color4(1f, 1f, 1f, 0.18f));
        bottler.bluePotion_Up = Layer(scene, bottle, "Up", BottleUps[theme], new Vector2(0.34f, 0.42f), new Vector2(0, 0.82f), 33,
            new Color4(0.75f, 0.88f, 1f, 0.6f));

        BottlePose pose = bottle.AddComponent<BottlePose>();
        pose.Liquid = bottler.bluePotion_MidBlue;
        pose.Bands = bands;
        bottle.AddComponent<WaterSender>();

        SceneObject confetti = scene.Create("Confetti");
        confetti.Transform.Position = new Vector2(level.Glass.Position.X, 8.2f); // rains down from the top of the board
        ParticleEffect burst = confetti.AddComponent<ParticleEffect>();
        burst.Kind = "confetti";
        burst.PlayOnCreate = true;
        burst.Duration = 6f; // game seconds; the win runs the game at up to 2.25 times speed
        burst.ParticleCount = 120;
        burst.Size = 4.8f;
        burst.Fall = confetti.Transform.Position.Y - WorldY(EndCardTop) - 0.45f; // it stops short of the win card's lines
        burst.Order = 200;
        burst.OverScreenLayer = true; // over the end panel, not behind it
        confetti.SetActive(false);
        bottler.confetti = confetti;
    }

    private static SpriteRenderer Layer(Scene scene, SceneObject parent, string name, string sprite, Vector2 size, Vector2 offset, int order, Color4 color)
    {
        SceneObject layer = scene.Create(name, parent);
        SpriteRenderer r = layer.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.Offset = offset;
        r.Order = order;
        r.Color = color;
        return r;
    }
}
