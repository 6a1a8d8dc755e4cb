/*
 * Load has raylib decode the picture, copies its colours into a managed array and frees the native
 * memory before returning, so callers of At have nothing to dispose.
 */
using Raylib_cs;

namespace Trickle.Desktop.Tests.Window;

/// <summary>A decoded PNG as RGB bytes, for the window tests that read pixels one by one.</summary>
internal sealed class RgbPicture
{
    private readonly byte[] _rgb;

    private RgbPicture(int width, int height, byte[] rgb)
    {
        Width = width;
        Height = height;
        _rgb = rgb;
    }

    public int Width { get; }

    public int Height { get; }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        // Row by row, three bytes a pixel: in a picture 10 wide, (2, 1) starts at (10 + 2) * 3 =
        // 36. Keep x below Width, or the index runs into a later row.
        int i = ((y * Width) + x) * 3;
        return (_rgb[i], _rgb[i + 1], _rgb[i + 2]);
    }

    public static unsafe RgbPicture Load(string path)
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

                return new RgbPicture(image.Width, image.Height, rgb);
            }
            finally
            {
                // The colours are an allocation of their own beside the image, so each has its own
                // unload, even when the copy throws.
                Raylib.UnloadImageColors(pixels);
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
