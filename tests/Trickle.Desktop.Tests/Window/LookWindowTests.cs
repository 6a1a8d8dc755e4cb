using System.Globalization;
using Raylib_cs;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// Screenshots of whole levels at the start, during the pour and after the win, in a portrait and a
/// landscape window, played by the autoplay player. The quick set (level 15) runs always; set
/// TRICKLE_LOOK_ALL=1 for levels 1, 5, 11, 15 and 21, and TRICKLE_KEEP_SHOTS to a folder to keep them.
/// </summary>
[Trait("Category", "Window")]
public sealed class LookWindowTests : IDisposable
{
    // Frames the autoplay player takes to win each level (from `simulate --autoplay`), with room.
    private static readonly Dictionary<int, int> WinFrames = new() { [1] = 250, [5] = 894, [11] = 680, [15] = 670, [21] = 954 };

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-look-" + Guid.NewGuid().ToString("N"));

    public LookWindowTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("540x960")]
    [InlineData("1280x720")]
    public void After_a_win_the_filled_glass_stays_in_view_beside_the_end_panel(string size) => Look(15, size);

    [Fact]
    public void Every_looked_at_level_shows_its_start_pour_and_win_when_asked()
    {
        if (Environment.GetEnvironmentVariable("TRICKLE_LOOK_ALL") != "1")
        {
            return; // the long set, on demand
        }

        foreach (int level in WinFrames.Keys)
        {
            foreach (string size in new[] { "540x960", "1280x720" })
            {
                Look(level, size);
            }
        }
    }

    private void Look(int level, string size)
    {
        int win = WinFrames[level];
        Shot(level, size, "start", 60);
        Shot(level, size, "pour", Math.Max(90, win - 120));
        Picture done = Shot(level, size, "win", win + 240);

        // The glass's rim turns green on a win; the end panel's card must leave it in sight.
        int green = 0;
        for (int y = 0; y < done.Height; y += 2)
        {
            for (int x = 0; x < done.Width; x += 2)
            {
                (byte r, byte g, byte b) = done.At(x, y);
                green += g > 150 && r < 70 && b < 90 ? 1 : 0;
            }
        }

        Assert.True(green > 60, $"level {level} at {size}: only {green} green rim pixels after the win: the glass is covered");
    }

    private Picture Shot(int level, string size, string stage, int frames)
    {
        string name = string.Create(CultureInfo.InvariantCulture, $"level{level:00}-{size}-{stage}.png");
        string shot = Path.Combine(_dir, name);
        (int code, string output) = TestProcesses.RunGame(["--level", level.ToString(CultureInfo.InvariantCulture), "--autoplay",
            "--window-size", size, "--exit-after-frames", frames.ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", Path.Combine(_dir, "data-" + name)]);
        Assert.True(code == 0, $"the game exited with {code}:\n{output}");
        Assert.True(File.Exists(shot), $"no screenshot at {shot}:\n{output}");
        if (Environment.GetEnvironmentVariable("TRICKLE_KEEP_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(shot, Path.Combine(keep, name), overwrite: true);
        }

        return Picture.Load(shot);
    }

    private sealed class Picture
    {
        private readonly byte[] _rgb;

        private Picture(int width, int height, byte[] rgb)
        {
            Width = width;
            Height = height;
            _rgb = rgb;
        }

        public int Width { get; }

        public int Height { get; }

        public (byte R, byte G, byte B) At(int x, int y)
        {
            int i = ((y * Width) + x) * 3;
            return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
        }

        public static unsafe Picture Load(string path)
        {
            Image image = Raylib.LoadImage(path);
            Assert.True(image.Width > 0, $"raylib could not read {path}");
            try
            {
                Color* pixels = Raylib.LoadImageColors(image);
                try
                {
                    byte[] rgb = new byte[image.Width * image.Height * 3];
                    for (int i = 0; i < image.Width * image.Height; i++)
                    {
                        rgb[i * 3] = pixels[i].R;
                        rgb[(i * 3) + 1] = pixels[i].G;
                        rgb[(i * 3) + 2] = pixels[i].B;
                    }

                    return new Picture(image.Width, image.Height, rgb);
                }
                finally
                {
                    Raylib.UnloadImageColors(pixels);
                }
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
