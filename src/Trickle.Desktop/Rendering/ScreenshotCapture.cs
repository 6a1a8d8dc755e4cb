using System.Globalization;
using Raylib_cs;
using Trickle.Engine.IO;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Rendering;

/// <summary>
/// Saves a frame at twice the window's pixel size: the frame is drawn again into an off-screen texture
/// with the screen data temporarily doubled, so text and shapes are sharp rather than upscaled.
/// The file is written whole through a temporary one, or not at all.
/// </summary>
internal sealed class ScreenshotCapture : IDisposable
{
    public const int Factor = 2;

    /// <summary>
    /// The largest side of a picture: that of the largest window the options open. A window the window
    /// manager made larger still is drawn smaller than twice its size, not into gigabytes.
    /// </summary>
    public const int MaxSide = Factor * DesktopOptions.MaxWindowSide;

    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>
    /// The picture's size for a window of <paramref name="width"/> × <paramref name="height"/> pixels:
    /// twice it, or, when a side would pass <see cref="MaxSide"/>, scaled down to fit with its shape kept.
    /// </summary>
    public static (int Width, int Height) PictureSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int longest = Math.Max(width, height);
        if ((long)longest * Factor <= MaxSide)
        {
            return (width * Factor, height * Factor);
        }

        double scale = (double)MaxSide / longest;
        return (Math.Clamp((int)Math.Round(width * scale), 1, MaxSide), Math.Clamp((int)Math.Round(height * scale), 1, MaxSide));
    }

    /// <summary>The log line of a saved picture: its full path, escaped, and its size when the cap made it smaller than twice the window.</summary>
    public static string SavedLine(string path, int windowWidth, int windowHeight, int width, int height)
    {
        string line = "Screenshot saved: " + Printable.Escape(Path.GetFullPath(path));
        return width == windowWidth * Factor && height == windowHeight * Factor
            ? line
            : string.Create(CultureInfo.InvariantCulture, $"{line} ({width} × {height}: the window is larger than {DesktopOptions.MaxWindowSide} pixels a side)");
    }

    /// <summary>
    /// Draws the frame at <see cref="Factor"/> × (within <see cref="MaxSide"/>) and writes a PNG; the log
    /// line, and whether it was written (the line then says why not).
    /// </summary>
    public (bool Saved, string Line) Capture(Renderer renderer, Screen screen, string path)
    {
        int w = screen.Width;
        int h = screen.Height;
        (int pw, int ph) = PictureSize(w, h);
        EnsureTarget(pw, ph);
        screen.Resize(pw, ph);
        try
        {
            renderer.PrepareFrame();
            Raylib.BeginTextureMode(_target);
            renderer.DrawFrame();
            Raylib.EndTextureMode();
        }
        finally
        {
            screen.Resize(w, h);
        }

        Image image = Raylib.LoadImageFromTexture(_target.Texture);
        try
        {
            // Render textures come out bottom row first; blending also leaves alpha below 1, which a
            // screenshot must not keep.
            Raylib.ImageFlipVertical(ref image);
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            string full = Path.GetFullPath(path);
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            // Encoded here and written by the game itself: a full disk is then seen, and leaves no cut or empty file.
            string? problem = WritePng(image, full);
            return problem == null ? (true, SavedLine(path, w, h, pw, ph)) : (false, Failed(path, problem));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (false, Failed(path, ex.Message));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private static string Failed(string path, string why) => $"could not write the screenshot {Printable.Escape(path)}: {Printable.Escape(why)}";

    /// <summary>Encodes <paramref name="image"/> as PNG in memory and writes it whole through <see cref="OutputFile"/>; null when written, else why not.</summary>
    internal static unsafe string? WritePng(Image image, string full)
    {
        int size = 0;
        byte* png;
        fixed (byte* type = ".png\0"u8)
        {
            png = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (png == null || size <= 0)
        {
            return "the picture could not be encoded";
        }

        try
        {
            return OutputFile.Write(full, new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            Raylib.MemFree(png);
        }
    }

    public void Dispose()
    {
        if (_hasTarget)
        {
            Raylib.UnloadRenderTexture(_target);
            _hasTarget = false;
        }
    }

    private void EnsureTarget(int w, int h)
    {
        if (_hasTarget && _target.Texture.Width == w && _target.Texture.Height == h)
        {
            return;
        }

        Dispose();
        _target = Raylib.LoadRenderTexture(w, h);
        Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
        _hasTarget = true;
    }
}
