/*
 * Runs the game's levels command on a small folder of shipped levels and reads the pictures it
 * writes back as pixels. ShippedLevels fills the folder, TestProcesses.RunGame runs the program to
 * its end, and RgbPicture and Tile do the looking. The layout constants come from AuthorPictures,
 * so the tests follow a changed tile size but not a changed arrangement. A second test gives a
 * named pipe as the output path and expects it to survive.
 */
using System.Diagnostics;

namespace Trickle.Desktop.Tests.Window;

/// <summary>The contact sheet and the difficulty plot, drawn by the real program on a virtual screen.</summary>
[Trait("Category", "Window")]
public sealed class AuthorPicturesTests : IDisposable
{
    private const int Levels = 7;
    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-pictures-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_sheet_shows_every_level_apart_and_the_plot_draws_the_pack_curve()
    {
        string folder = ShippedLevels(Levels);
        string sheet = Path.Combine(_dir, "sheet.png");
        string plot = Path.Combine(_dir, "plot.png");

        (int code, string output) = TestProcesses.RunGame(["levels", "--levels-dir", folder, "--sheet", sheet, "--difficulty", "--plot", plot]);

        Assert.True(code == 0, $"exit code {code}:\n{output}");
        Assert.Contains($"sheet: {Levels} levels", output);
        RgbPicture picture = RgbPicture.Load(sheet);
        (int w, int h) = AuthorPictures.SheetSize(Levels);
        Assert.Equal((w, h), (picture.Width, picture.Height));

        // Each level's tile holds a drawn board (many colours), and no two tiles are the same picture.
        var tiles = new List<long>();
        for (int i = 0; i < Levels; i++)
        {
            // Tile i starts after one gap and i steps of a width plus a gap. Only x moves, so this
            // holds as long as all the tiles stand in the first row.
            int x = AuthorPictures.Gap + (i * (AuthorPictures.ThumbWidth + AuthorPictures.Gap));
            (int colours, long hash) = Tile(picture, x, AuthorPictures.Gap);
            Assert.True(colours > 40, $"tile {i + 1} looks empty ({colours} colours)");
            tiles.Add(hash);
        }

        Assert.Equal(Levels, tiles.Distinct().Count());

        RgbPicture curve = RgbPicture.Load(plot);
        Assert.Equal((AuthorPictures.PlotWidth, AuthorPictures.PlotHeight), (curve.Width, curve.Height));
        // The first pack's curve is drawn in its own colour, across the plot.
        int lit = 0;
        // Every second pixel in both directions is looked at, about a quarter of the picture, so
        // 100 hits stand for some 400 pixels of curve.
        for (int y = 0; y < curve.Height; y += 2)
        {
            for (int x = 0; x < curve.Width; x += 2)
            {
                // Only the exact colour counts; pixels blended with the background do not.
                lit += curve.At(x, y) == (86, 180, 233) ? 1 : 0;
            }
        }

        Assert.True(lit > 100, $"the pack's curve has {lit} pixels");
    }

    [Fact]
    public void A_picture_path_that_is_not_a_regular_file_is_refused_and_left_alone()
    {
        string folder = ShippedLevels(Levels);
        string fifo = Path.Combine(_dir, "pipe.png");
        // Opening a FIFO for writing normally waits for a reader, so a program that simply wrote
        // its picture there could hang.
        using (Process mk = Process.Start("mkfifo", [fifo]))
        {
            mk.WaitForExit();
            Assert.Equal(0, mk.ExitCode);
        }

        (int code, string output) = TestProcesses.RunGame(["levels", "--levels-dir", folder, "--sheet", fifo]);

        Assert.Equal(1, code);
        Assert.Contains("pipe.png: is not a regular file", output);
        Assert.Contains("it is left as it is", output);
        // test -p exits with 0 only when the path is still a named pipe, so a picture file put in
        // its place is noticed.
        using (Process still = Process.Start("test", ["-p", fifo]))
        {
            still.WaitForExit();
            Assert.True(still.ExitCode == 0, "the FIFO was replaced");
        }

        Assert.DoesNotContain("Unhandled exception", output);
    }

    /// <summary>
    /// Samples every third pixel each way, counting the different colours and hashing them in
    /// reading order, so the same colours in other places give another hash.
    /// </summary>
    private static (int Colours, long Hash) Tile(RgbPicture picture, int left, int top)
    {
        var colours = new HashSet<int>();
        long hash = 17;
        for (int y = top; y < top + AuthorPictures.ThumbHeight; y += 3)
        {
            for (int x = left; x < left + AuthorPictures.ThumbWidth; x += 3)
            {
                (byte r, byte g, byte b) = picture.At(x, y);
                // Packs the three bytes into one number: (1, 2, 3) becomes 65536 + 512 + 3 =
                // 66051.
                int rgb = (r << 16) | (g << 8) | b;
                colours.Add(rgb);
                hash = unchecked((hash * 31) + rgb);
            }
        }

        return (colours.Count, hash);
    }

    private string ShippedLevels(int count)
    {
        string folder = Path.Combine(_dir, "levels");
        Directory.CreateDirectory(folder);
        string shipped = Path.Combine(AppContext.BaseDirectory, "levels");
        // Takes the first levels by name among the files that start with a digit. That leaves out
        // game-data.json, which is then added by hand so that it does not use up one of the count.
        foreach (string file in Directory.GetFiles(shipped, "*.json").Where(f => char.IsAsciiDigit(Path.GetFileName(f)[0])).Order().Take(count).Append(Path.Combine(shipped, "game-data.json")))
        {
            // Copying onto an existing file throws, so the method can be called once per test;
            // each test has its own instance and folder.
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        return folder;
    }
}
