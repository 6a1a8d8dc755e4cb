using System.Numerics;
using Trickle.Engine.UI;

namespace Trickle.Game.Content;

// Where the movable things of a level screen go, so that none sits on another: the bottle's height, the
// releases counter, the hint button and the balls-in-play counter, each worked out from the level's
// bottle, pipes and glass. The canvas and the board scale alike (both by the window's height), so a
// canvas point has one world point whatever the window's size: 60 canvas pixels to a world unit,
// the canvas's middle at the world's origin.
public static partial class LevelBuilder
{
    private const float CanvasPerUnit = UiSystem.CanvasHeight / (2f * CameraSize);

    // Reach of the bottle round its centre, upright or tilted to pour (the tilt swings it out sideways).
    private static readonly Vector2 BottleReach = new(0.95f, 1.05f);

    // The top row of buttons ends at canvas y 82; a bottle under one of them keeps its cap below that.
    private const float TopRowBottom = 82f + 6f;

    // How far the bottle's cap stands above its centre.
    private const float BottleCapAbove = 1.03f;

    /// <summary>The bottle's centre: the level's, but never so high that its cap reaches a button of the top row or the level label.</summary>
    public static Vector2 BottlePlace(LevelFile level)
    {
        Vector2 at = level.Bottle.Position with { Y = MathF.Min(level.Bottle.Position.Y, BottleHighest) };
        float underButtons = WorldY(TopRowBottom) - BottleCapAbove;
        bool underAButton = MeetsX(at.X, 0.45f, 16f, 84f + 8f + ButtonSide) || MeetsX(at.X, 0.45f, 380f, 524f);
        return underAButton ? at with { Y = MathF.Min(at.Y, underButtons) } : at;
    }

    /// <summary>The hint button's centre on the canvas: under Retry, or under the switches when the bottle, the releases counter or a pipe piece is there.</summary>
    public static Vector2 HintPlace(LevelFile level)
    {
        Vector2 right = new(UiSystem.CanvasWidth - HintButtonAt.X, HintButtonAt.Y);
        return HintSpotFree(level, HintButtonAt) || !HintSpotFree(level, right) ? HintButtonAt : right;
    }

    /// <summary>
    /// The canvas height of the middle of the hint's message and the "Show me" banner: just under the hint
    /// button, or under the releases counter when the counter reaches that low, so that neither hides it.
    /// </summary>
    public static float BannerPlace(LevelFile level)
    {
        const float half = 28f; // the taller of the two banners
        const float gap = 8f;
        float underHint = HintButtonAt.Y + (ButtonSide / 2f) + gap + half;
        Vector2 counter = CounterPlace(level);
        float counterBottom = (CameraSize - (counter.Y - CounterHalf.Y - CounterMiddleBelow)) * CanvasPerUnit;
        return MathF.Max(underHint, counterBottom + gap + half);
    }

    /// <summary>The balls-in-play counter's centre on the canvas: the bottom left corner, or the bottom right (above the frame-rate counter) when the glass is there.</summary>
    public static Vector2 BallCounterPlace(LevelFile level)
    {
        var left = new Vector2(56, UiSystem.CanvasHeight - 62);
        var right = new Vector2(UiSystem.CanvasWidth - 56, UiSystem.CanvasHeight - 96);
        return BallSpotFree(level, left) || !BallSpotFree(level, right) ? left : right;
    }

    /// <summary>
    /// The buttons over the board as world boxes for <paramref name="level"/>: Retry, Undo, the hint button
    /// where it goes, the sound and vibration switches and the x2 button. A piece under one cannot be tapped.
    /// </summary>
    public static IReadOnlyList<(string Name, Vector2 Min, Vector2 Max)> ScreenButtons(LevelFile level)
    {
        var half = new Vector2(ButtonSide / 2f);
        var vibration = new Vector2(UiSystem.CanvasWidth - 50, TopRowY);
        (string, Vector2)[] buttons =
        [
            ("the Retry button", new Vector2(50, TopRowY)),
            ("the Undo button", UndoButtonAt),
            ("the Hint button", HintPlace(level)),
            ("the sound switch", vibration - new Vector2(ButtonSide + 8, 0)),
            ("the vibration switch", vibration),
            ("the x2 button", FastForwardAt),
        ];
        var boxes = new List<(string, Vector2, Vector2)>(buttons.Length);
        foreach ((string name, Vector2 at) in buttons)
        {
            (Vector2 min, Vector2 max) = CanvasBox(at, half);
            boxes.Add((name, min, max));
        }

        return boxes;
    }

    private static bool HintSpotFree(LevelFile level, Vector2 canvas)
    {
        (Vector2 min, Vector2 max) = CanvasBox(canvas, new Vector2(ButtonSide / 2f + 4f));
        Vector2 bottle = BottlePlace(level);
        Vector2 counter = CounterPlace(level);
        if (Meets(min, max, bottle - BottleReach, bottle + BottleReach)
            || Meets(min, max, counter - CounterHalf - new Vector2(0, CounterMiddleBelow), counter + CounterHalf - new Vector2(0, CounterMiddleBelow)))
        {
            return false;
        }

        // The button would hide a corner of the piece, and take the taps meant for it.
        foreach (PipePiece piece in level.Pipes)
        {
            if (piece.Type != PipeType.Off && Meets(min, max, piece.Position - new Vector2(0.5f), piece.Position + new Vector2(0.5f)))
            {
                return false;
            }
        }

        return true;
    }

    private static bool BallSpotFree(LevelFile level, Vector2 canvas)
    {
        // The number and its caption under it.
        (Vector2 min, Vector2 max) = CanvasBox(canvas + new Vector2(0, 13), new Vector2(40, 36));
        (Vector2 glassMin, Vector2 glassMax) = GlassBox(level);
        return !Meets(min, max, glassMin, glassMax);
    }

    // The glass's walls and rim, the gauge beside it and the tally under its floor, generously.
    private static (Vector2 Min, Vector2 Max) GlassBox(LevelFile level)
    {
        GlassSettings g = level.Glass;
        float ballRadius = level.Spawner.ColliderSize * level.Spawner.Size;
        float h = g.Height > 0 ? g.Height : GlassHeightFor(level.Play.TargetEndPoint, g.Width, ballRadius);
        return (g.Position + new Vector2(-(g.Width / 2f) - 0.6f, -1.2f), g.Position + new Vector2((g.Width / 2f) + 0.6f, h + 0.2f));
    }

    private static (Vector2 Min, Vector2 Max) CanvasBox(Vector2 canvas, Vector2 half)
    {
        Vector2 a = WorldOf(canvas - half);
        Vector2 b = WorldOf(canvas + half);
        return (Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Vector2 WorldOf(Vector2 canvas) => new((canvas.X - CanvasMid) / CanvasPerUnit, WorldY(canvas.Y));

    private static float WorldY(float canvasY) => CameraSize - (canvasY / CanvasPerUnit);

    private static bool MeetsX(float x, float half, float canvasLeft, float canvasRight) =>
        x + half > (canvasLeft - CanvasMid) / CanvasPerUnit && x - half < (canvasRight - CanvasMid) / CanvasPerUnit;

    private static bool Meets(Vector2 aMin, Vector2 aMax, Vector2 bMin, Vector2 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
}
