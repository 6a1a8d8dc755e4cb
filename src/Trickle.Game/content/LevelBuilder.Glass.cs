/*
 * Builds the pouring bottle and the confetti burst of a level. BuildGoal hands over to
 * BuildBottle, which makes the bottle object, gives it its components and draws it as four child
 * sprites through Layer. WaterBottler ties the parts together: it receives the theme, the sprite
 * tables, the four renderers and the confetti object. The glass only lends its position here, to
 * place the confetti.
 */
using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// The goal: the glass with its finish area and rim, and the pouring bottle with the confetti.
public static partial class LevelBuilder
{
    /// <summary>
    /// The four tables run in parallel and are indexed by the numeric value of the level's bottle
    /// theme. Theme 1, for example, gives back "rounded", front "panel", middle "square" and top
    /// "circle". A new theme needs an entry in each table, or the lookup in BuildBottle throws.
    /// </summary>
    private static readonly string[] BottleBacks = ["rounded", "rounded", "panel", "rounded"];
    private static readonly string[] BottleFronts = ["rounded", "panel", "rounded", "rounded"];
    private static readonly string[] BottleMids = ["square", "square", "square", "rounded"];
    private static readonly string[] BottleUps = ["rounded", "circle", "rounded", "circle"];

    private static void BuildGoal(Scene scene, LevelFile level)
    {
        BuildBottle(scene, level);
    }

    private static void BuildBottle(Scene scene, LevelFile level)
    {
        SceneObject bottle = scene.Create("Bottle");
        bottle.Tag = WaterSender.BottleTag;
        bottle.Transform.Position = level.Bottle.Position;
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
        // Orders 30 to 33 run back, liquid, front, top. The liquid (0.72 × 1, lowered by 0.08)
        // lies inside the 0.9 × 1.3 body with 0.09 to spare at each side and 0.07 at the bottom;
        // resize them together.
        bottler.bluePotion_Back = Layer(scene, bottle, "Back", BottleBacks[theme], new Vector2(0.9f, 1.3f), Vector2.Zero, 30,
            new Color4(0.75f, 0.88f, 1f, 0.35f));
        bottler.bluePotion_MidBlue = Layer(scene, bottle, "MidBlue", BottleMids[theme], new Vector2(0.72f, 1f), new Vector2(0, -0.08f), 31,
            new Color4(0.18f, 0.62f, 0.95f, 0.95f));
        bottler.bluePotion_Front = Layer(scene, bottle, "Front", BottleFronts[theme], new Vector2(0.9f, 1.3f), Vector2.Zero, 32,
            new Color4(1f, 1f, 1f, 0.18f));
        // Spans 0.61 to 1.03 above the centre, so it overlaps the body, which ends at 0.65, by
        // 0.04.
        bottler.bluePotion_Up = Layer(scene, bottle, "Up", BottleUps[theme], new Vector2(0.34f, 0.42f), new Vector2(0, 0.82f), 33,
            new Color4(0.75f, 0.88f, 1f, 0.6f));

        BottlePose pose = bottle.AddComponent<BottlePose>();
        // Needs the liquid's renderer, so this comes after the layers are built.
        pose.Liquid = bottler.bluePotion_MidBlue;
        bottle.AddComponent<WaterSender>();

        // Has no parent, so it stays over the glass whatever the bottle does.
        SceneObject confetti = scene.Create("Confetti");
        confetti.Transform.Position = level.Glass.Position + new Vector2(0, 3f);
        ParticleEffect burst = confetti.AddComponent<ParticleEffect>();
        burst.Kind = "confetti";
        burst.PlayOnCreate = true;
        burst.Duration = 2.5f;
        burst.ParticleCount = 80;
        burst.Size = 2.5f;
        burst.Order = 200;
        // Starts switched off; the bottler gets the reference through which it can be switched on.
        confetti.SetActive(false);
        bottler.confetti = confetti;
    }

    private static SpriteRenderer Layer(Scene scene, SceneObject parent, string name, string sprite, Vector2 size, Vector2 offset, int order, Color4 color)
    {
        // The offset goes on the renderer, and the child's own transform is left as created.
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
