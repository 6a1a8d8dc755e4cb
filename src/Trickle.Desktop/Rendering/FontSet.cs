using System.Numerics;
using Raylib_cs;
using Trickle.Engine.Logging;

namespace Trickle.Desktop.Rendering;

/// <summary>One loaded face and the letter spacing that suits it at a given size.</summary>
internal readonly record struct FontFace(Font Font, bool IsDefault)
{
    /// <summary>Extra pixels between letters at <paramref name="size"/> pixels (raylib's own font needs some).</summary>
    public float Spacing(float size) => IsDefault ? size / 10f : 0f;
}

/// <summary>
/// The game's two faces, regular and bold, loaded once from the system at a large size with mipmaps, so
/// text stays sharp from the frame-rate counter up to a full-screen title. A missing font never stops the
/// game: raylib's built-in font stands in, with one log line.
/// </summary>
internal sealed class FontSet : IDisposable
{
    /// <summary>Pixel size the glyphs are rasterised at.</summary>
    public const int LoadSize = 128;

    public FontSet(Log log)
    {
        IReadOnlyList<string> folders = FontLocator.DefaultFolders();
        int[] codepoints = Codepoints();
        string? regularPath = FontLocator.Find(folders, FontLocator.RegularNames, bold: false);
        string? boldPath = FontLocator.Find(folders, FontLocator.BoldNames, bold: true) ?? regularPath;
        Regular = Load(regularPath, codepoints);
        Bold = boldPath == regularPath ? Regular : Load(boldPath, codepoints);
        if (Regular.IsDefault)
        {
            log.Warning("No TrueType font found in the system font folders; using raylib's built-in font.");
        }
        else
        {
            log.Info($"Fonts: {regularPath}, {boldPath}");
        }
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    public void Dispose()
    {
        if (!Regular.IsDefault)
        {
            Raylib.UnloadFont(Regular.Font);
        }

        if (!Bold.IsDefault && Bold.Font.Texture.Id != Regular.Font.Texture.Id)
        {
            Raylib.UnloadFont(Bold.Font);
        }
    }

    private static FontFace Load(string? path, int[] codepoints)
    {
        if (path != null)
        {
            Font font = Raylib.LoadFontEx(path, LoadSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                WithMipmaps(ref font.Texture);
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return new FontFace(font, false);
            }
        }

        return new FontFace(Raylib.GetFontDefault(), true);
    }

    // The atlas read back and uploaded again with mipmaps made on the CPU (see MipChain); a texture
    // of a size or format the chain does not take gets the driver's own.
    private static unsafe void WithMipmaps(ref Texture2D texture)
    {
        Image image = Raylib.LoadImageFromTexture(texture);
        int channels = image.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        byte[]? chain = channels == 0 || image.Data == null
            ? null
            : MipChain.Build(new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * channels), image.Width, image.Height, channels, out int levels);
        if (chain == null)
        {
            Raylib.UnloadImage(image);
            Raylib.GenTextureMipmaps(ref texture);
            return;
        }

        int count = BitOperations.Log2((uint)Math.Max(image.Width, image.Height)) + 1;
        fixed (byte* data = chain)
        {
            var withLevels = new Image { Data = data, Width = image.Width, Height = image.Height, Mipmaps = count, Format = image.Format };
            Texture2D uploaded = Raylib.LoadTextureFromImage(withLevels);
            if (uploaded.Id != 0)
            {
                Raylib.UnloadTexture(texture);
                texture = uploaded;
            }
        }

        Raylib.UnloadImage(image);
    }

    // Printable ASCII, Latin-1 and the few symbols the screens use (multiply sign, arrows, stars, ticks).
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2022, 0x2026, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2713, 0x2715, 0x221E]);
        return [.. list];
    }
}
