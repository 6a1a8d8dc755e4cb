using System.Globalization;

namespace Trickle.Desktop.Tests.Window;

/// <summary>The liquid in a real window: drawn where its balls are, and nowhere else.</summary>
[Trait("Category", "Window")]
public sealed class LiquidWindowTests : IDisposable
{
    // Screenshots are twice the 540 × 960 window: 120 pixels a world unit, the world's origin in the middle.
    private const float PixelsPerUnit = 120f;
    private const float OriginX = 540f;
    private const float OriginY = 960f;

    // Half a ball's sprite (0.9 × 0.45), in world units.
    private const float Reach = 0.21f;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-liquid-" + Guid.NewGuid().ToString("N"));

    public LiquidWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    // A filler lays a block of magenta balls in a box on the left of the board at the start; they
    // settle on its floor. Nothing else below the top strip (where the bottle shows the colour) has it.
    [Theory]
    [InlineData(30)]
    [InlineData(90)]
    public void The_liquid_is_drawn_where_its_balls_lie_and_nowhere_else(int frames)
    {
        string level = Path.Combine(_dir, "box.json");
        File.WriteAllText(level, """
            {
              "name": "box of liquid",
              "screens": { "startPanel": false },
              "spawner": { "position": [-2.5, 0.5], "fillColor": "#E0208A", "strokeColor": "#E0208A", "friction": 0,
                           "filler": { "shape": "Box", "position": [-2.5, -2.2], "size": [1.6, 0.9] } },
              "glass": { "position": [0, -13] },
              "walls": [ { "points": [[-4, 1], [-4, -3], [-1, -3], [-1, 1]], "friction": 0 } ]
            }
            """);
        string shot = Path.Combine(_dir, "s.png");
        (int code, string output) = TestProcesses.RunGame(["--level-file", level, "--window-size", "540x960",
            "--exit-after-frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", _dir]);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        RgbPicture picture = RgbPicture.Load(shot);
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));

        // The box, grown by a ball's sprite: the liquid's edge is the blobs', a little past the balls.
        (int x0, int y0) = Pixel(-4f - Reach, 1f);
        (int x1, int y1) = Pixel(-1f + Reach, -3f - Reach);
        int top = Pixel(0f, 3.5f).Y;
        int inBox = 0;
        int elsewhere = 0;
        (int X, int Y) firstElsewhere = (-1, -1);
        (int minX, int minY, int maxX, int maxY) = (int.MaxValue, int.MaxValue, -1, -1);
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                (byte r, byte g, byte b) = picture.At(x, y);
                if (y < top || !IsLiquid(r, g, b))
                {
                    continue;
                }

                if (x > x0 && x < x1 && y > y0 && y < y1)
                {
                    inBox++;
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
                else
                {
                    firstElsewhere = elsewhere == 0 ? (x, y) : firstElsewhere;
                    elsewhere++;
                }
            }
        }

        // The block is about 1.6 × 0.9 units of balls: some 20,000 pixels of liquid, resting on the floor.
        Assert.True(inBox > 10_000, $"only {inBox} pixels of the liquid's colour in the box");
        Assert.True(elsewhere == 0, $"{elsewhere} pixels of the liquid's colour outside the box, the first at {firstElsewhere}");
        Assert.True(maxY > y1 - 60, $"the liquid ends at y {maxY}, not on the box's floor at {y1}");
        Assert.True(minY > Pixel(0f, -0.8f).Y, $"the liquid reaches up to y {minY}: higher than its balls");
        Assert.True(maxX - minX > 200, $"the liquid spans only x {minX} to {maxX}");
    }

    private static (int X, int Y) Pixel(float x, float y) => ((int)(OriginX + (x * PixelsPerUnit)), (int)(OriginY - (y * PixelsPerUnit)));

    // #E0208A inside and at the edge; blended at the edge towards the board's dark blue.
    private static bool IsLiquid(byte r, byte g, byte b) => r > 140 && g < 90 && b is > 60 and < 190 && r - g > 100 && r > b;
}
