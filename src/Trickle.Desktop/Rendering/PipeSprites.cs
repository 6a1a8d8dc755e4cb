using Trickle.Game.Content;

namespace Trickle.Desktop.Rendering;

/// <summary>
/// The pipe network's sprite recipes, in the same -1..1 sprite space as <see cref="SpriteRecipes"/>
/// (one sprite covers one 1 × 1 tile). A look is the tile's casing with the channel cut out of it, so
/// the piece's bed (the channel's shape, tinted once the piece is joined to the start) shows through as
/// the channel. Start and end pieces have no bolts (those mark fixed pieces): their mouth flares out like
/// a spout, with a collar across the casing.
/// </summary>
internal static class PipeSprites
{
    /// <summary>The channel's half width in sprite units (0.275 world units on a 1-unit tile).</summary>
    public const float Groove = 0.55f;

    public static readonly string[] Names =
    [
        "pipe-line", "pipe-plus", "pipe-t", "pipe-cross", "pipe-off",
        "pipe-line-io", "pipe-plus-io", "pipe-t-io", "pipe-cross-io",
        "pipe-line-bed", "pipe-plus-bed", "pipe-t-bed", "pipe-cross-bed",
        "pipe-mouth", "pipe-cap", "arrow", "pin-in", "pin-out",
    ];

    // How far the bed reaches under the casing beyond the channel: enough to leave no seam, too little to show round the tile.
    private const float BedMargin = 0.04f;

    // The cap covers a channel's arm: 0.225 world units deep (u) by 0.55 wide (v), so its recipe works
    // in world units to keep its seam as wide on every side.
    private const float CapHalfDepth = 0.1125f;
    private const float CapHalfWidth = 0.275f;

    // Open sides of each look at angle 0 (right, up, left, down), from the pieces' own ends.
    private static readonly bool[] LineSides = OpenSides("Line");
    private static readonly bool[] PlusSides = OpenSides("Plus");
    private static readonly bool[] TSides = OpenSides("T");
    private static readonly bool[] CrossSides = OpenSides("Cross");

    // A mouth's flare is one arm, drawn opening to the right.
    private static readonly bool[] MouthSides = [true, false, false, false];

    /// <summary>The alpha of a pipe recipe at sprite point (u, v), v down; false for a name that is not one.</summary>
    public static bool TryAlpha(string name, float u, float v, float pixel, out float alpha)
    {
        // Recipes are drawn y down; the board is y up.
        float y = -v;
        alpha = 0f;
        switch (name)
        {
            case "pipe-line":
            case "pipe-plus":
            case "pipe-t":
            case "pipe-cross":
            case "pipe-line-io":
            case "pipe-plus-io":
            case "pipe-t-io":
            case "pipe-cross-io":
                alpha = Casing(SidesOf(name.EndsWith("-io", StringComparison.Ordinal) ? name[..^3] : name), u, y, pixel);
                return true;
            case "pipe-line-bed":
            case "pipe-plus-bed":
            case "pipe-t-bed":
            case "pipe-cross-bed":
                // Only the channel takes the tint: a full square would show round the tile's rounded rim.
                alpha = Cover(BedMargin - Channel(SidesOf(name[..^4]), u, y), pixel);
                return true;
            case "pipe-mouth":
                {
                    // The channel from the middle out through the right side, drawn in the channel's colour,
                    // flaring towards the edge like a spout's lip, and a collar line across the casing.
                    float flareFrom = 0.45f;
                    float half = Groove + (MathF.Max(u - flareFrom, 0f) * 0.6f);
                    float flare = MathF.Max(MathF.Abs(y) - half, MathF.Max(flareFrom - u, u - 1.2f));
                    float collar = Box(u - 0.3f, y, 0.035f, 0.9f);
                    alpha = Cover(-MathF.Min(MathF.Min(Channel(MouthSides, u, y), flare), collar), pixel);
                    return true;
                }

            case "pipe-cap":
                {
                    // A wall across the opening at the tile's edge, as thick as 0.6 of the arm and as wide as
                    // the channel, so it joins the side walls; the rest of the arm still shows the
                    // channel, so the shut end reads as an end closed by a wall, not as the piece's side.
                    float x = u * CapHalfDepth;
                    float px = pixel * CapHalfWidth;
                    float thick = CapHalfDepth * 1.2f;
                    float across = MathF.Abs(x - (CapHalfDepth - (thick / 2f))) - (thick / 2f);
                    alpha = Cover(-MathF.Max(across, MathF.Abs(y * CapHalfWidth) - CapHalfWidth - 0.01f), px);
                    return true;
                }

            case "pipe-off":
                {
                    float d = RoundedBox(u, y, 0.94f, 0.14f);
                    alpha = MathF.Min(Cover(-d, pixel), Cover(d + 0.06f, pixel));
                    return true;
                }

            case "arrow":
                {
                    float shaft = Box(u + 0.2f, y, 0.5f, 0.12f);
                    float head = MathF.Max(MathF.Abs(y) - ((0.9f - u) * 0.8f), MathF.Max(0.1f - u, u - 0.9f));
                    alpha = Cover(-MathF.Min(shaft, head), pixel);
                    return true;
                }

            case "pin-in":
                {
                    float r = MathF.Sqrt((u * u) + (y * y));
                    float bar = Box(u, y, 0.5f, 0.12f);
                    alpha = MathF.Min(Cover(0.9f - r, pixel), MathF.Max(Cover(bar, pixel), 0.45f));
                    return true;
                }

            case "pin-out":
                {
                    float r = MathF.Sqrt((u * u) + (y * y));
                    alpha = MathF.Min(Cover(0.9f - r, pixel), Cover(r - 0.6f, pixel));
                    return true;
                }

            default:
                return false;
        }
    }

    private static bool[] OpenSides(string variant)
    {
        var sides = new bool[4];
        foreach (PipeEnd end in PipeShapes.EndsOf(variant))
        {
            sides[(int)end] = true;
        }

        return sides;
    }

    private static bool[] SidesOf(string look) => look switch
    {
        "pipe-line" => LineSides,
        "pipe-plus" => PlusSides,
        "pipe-t" => TSides,
        _ => CrossSides,
    };

    // The tile's casing with the channel cut out, solid right up to the channel's edge so that the walls
    // stay whole over a tinted bed.
    private static float Casing(bool[] sides, float u, float y, float pixel)
    {
        float tile = RoundedBox(u, y, 0.98f, 0.12f);
        return MathF.Min(Cover(-tile, pixel), Cover(Channel(sides, u, y), pixel));
    }

    // Signed distance to the channel (negative inside): the middle square and an arm for each open side.
    private static float Channel(bool[] sides, float u, float y)
    {
        float d = Box(u, y, Groove, Groove);
        if (sides[0])
        {
            d = MathF.Min(d, Box(u - 0.55f, y, 0.55f, Groove));
        }

        if (sides[1])
        {
            d = MathF.Min(d, Box(u, y - 0.55f, Groove, 0.55f));
        }

        if (sides[2])
        {
            d = MathF.Min(d, Box(u + 0.55f, y, 0.55f, Groove));
        }

        if (sides[3])
        {
            d = MathF.Min(d, Box(u, y + 0.55f, Groove, 0.55f));
        }

        return d;
    }

    private static float Box(float x, float y, float hx, float hy)
    {
        float dx = MathF.Abs(x) - hx;
        float dy = MathF.Abs(y) - hy;
        float outside = MathF.Sqrt((MathF.Max(dx, 0) * MathF.Max(dx, 0)) + (MathF.Max(dy, 0) * MathF.Max(dy, 0)));
        return outside + MathF.Min(MathF.Max(dx, dy), 0f);
    }

    private static float RoundedBox(float x, float y, float half, float radius) => Box(x, y, half - radius, half - radius) - radius;

    // A signed distance inside the shape (positive inside) to a one-pixel anti-aliased coverage.
    private static float Cover(float inside, float pixel) => Math.Clamp((inside / pixel) + 0.5f, 0f, 1f);
}
