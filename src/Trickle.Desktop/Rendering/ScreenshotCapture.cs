using Raylib_cs;
using Trickle.Engine.Rendering;

namespace Trickle.Desktop.Rendering;

/// <summary>
/// Saves a frame at twice the window's pixel size: the frame is drawn again into an off-screen texture
/// with the screen data temporarily doubled, so text and shapes are sharp rather than upscaled.
/// </summary>
internal sealed class ScreenshotCapture : IDisposable
{
    public const int Factor = 2;

    private RenderTexture2D _target;
    private bool _hasTarget;

    /// <summary>Draws the frame at <see cref="Factor"/> × and writes a PNG; the error text when it could not.</summary>
    public string? Capture(Renderer renderer, Screen screen, string path)
    {
        int w = screen.Width;
        int h = screen.Height;
        EnsureTarget(w * Factor, h * Factor);
        screen.Resize(w * Factor, h * Factor);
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

            return Raylib.ExportImage(image, full) ? null : $"could not write the screenshot {full}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"could not write the screenshot {path}: {ex.Message}";
        }
        finally
        {
            Raylib.UnloadImage(image);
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
