using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// The goal on the glass: the tally under it and the line (or gauge) the target fills to.
public static partial class LevelBuilder
{
    /// <summary>Room kept under the rim: a fill line closer to it than this turns into a gauge.</summary>
    private const float FillLineHeadroom = 0.25f;

    /// <summary>How high <paramref name="target"/> balls heap in a glass of rim width <paramref name="width"/>.</summary>
    public static float FillHeightFor(int target, float width, float ballRadius)
    {
        float meanWidth = width * (1f + GlassTaper) / 2f;
        float ball = 2f * ballRadius;
        return Math.Max(0f, target) * ball * ball * BallFootprint / meanWidth;
    }

    /// <summary>Lowest a fill line sits, as a share of the inside height: under it the line reads as the floor.</summary>
    private const float FillLineLowest = 0.3f;

    /// <summary>
    /// True when the target's heap shows as a line inside a glass of inside height <paramref name="height"/>:
    /// not so close to the rim that it hides under it, not so close to the floor that it reads as the floor.
    /// Otherwise a gauge beside the glass shows the goal.
    /// </summary>
    public static bool FillLineFits(float fillHeight, float height) =>
        fillHeight <= height - FillLineHeadroom && fillHeight >= height * FillLineLowest;

    private static void BuildGlassGoal(Scene scene, SceneObject glass, LevelFile level, float w, float h, float floor, float ballRadius)
    {
        int target = level.Play.TargetEndPoint;
        var ink = new Color4(0.92f, 0.97f, 1f, 0.95f);
        var lineColor = new Color4(1f, 0.85f, 0.3f, 0.75f);

        SceneObject goalObject = scene.Create("Goal", glass);
        GlassGoal goal = goalObject.AddComponent<GlassGoal>();
        goal.target = target;
        goal.inkColor = ink;
        goal.lineColor = lineColor;

        // The tally sits under the floor, clear of the stream that falls in from above.
        SceneObject tally = scene.Create("Tally", goalObject);
        tally.Transform.LocalPosition = new Vector2(0, -0.62f);
        TextLabel text = tally.AddComponent<TextLabel>();
        text.Size = 0.62f;
        text.Color = ink;
        text.Order = 30;
        goal.label = text;

        SceneObject splashObject = scene.Create("Splash", goalObject);
        ParticleEffect splash = splashObject.AddComponent<ParticleEffect>();
        splash.Kind = "sparkle";
        splash.Duration = 0.35f;
        splash.ParticleCount = 6;
        splash.Size = 0.35f;
        splash.Color = new Color4(0.9f, 0.97f, 1f, 0.85f);
        splash.Order = 26;
        goal.splash = splash;

        float fill = FillHeightFor(target, w, ballRadius);
        if (FillLineFits(fill, h))
        {
            // A dashed look would cost a sprite a dash; one thin line with round ends reads as well.
            float halfAt = floor + ((w / 2f - floor) * (fill / h));
            SceneObject lineObject = scene.Create("FillLine", goalObject);
            lineObject.Transform.LocalPosition = new Vector2(0, fill);
            SpriteRenderer line = lineObject.AddComponent<SpriteRenderer>();
            line.Sprite = "rounded";
            line.Size = new Vector2((2f * halfAt) - 0.12f, 0.07f);
            line.Color = lineColor;
            line.Order = 25;
            goal.line = line;
            return;
        }

        // Too tall or too low to read in the glass: a gauge on its right side fills as the balls come in.
        float x = (w / 2f) + 0.32f;
        SceneObject back = scene.Create("Gauge", goalObject);
        back.Transform.LocalPosition = new Vector2(x, 0);
        SpriteRenderer backSprite = back.AddComponent<SpriteRenderer>();
        backSprite.Sprite = "rounded";
        backSprite.Size = new Vector2(0.22f, h);
        backSprite.Offset = new Vector2(0, h / 2f);
        backSprite.Color = new Color4(1f, 1f, 1f, 0.3f);
        backSprite.Order = 24;

        SceneObject fillObject = scene.Create("GaugeFill", back);
        SpriteRenderer fillSprite = fillObject.AddComponent<SpriteRenderer>();
        fillSprite.Sprite = "rounded";
        fillSprite.Size = new Vector2(0.16f, 0f);
        fillSprite.Color = lineColor;
        fillSprite.Order = 25;
        fillSprite.Visible = false;
        goal.gaugeFill = fillSprite;
        goal.gaugeHeight = h;
    }
}
