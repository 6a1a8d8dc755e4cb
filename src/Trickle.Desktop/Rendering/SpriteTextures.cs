using Raylib_cs;

namespace Trickle.Desktop.Rendering;

/// <summary>One uploaded recipe: its texture, for nine-slice recipes the border width, and whether it casts a shadow on the screen layer.</summary>
internal readonly record struct SpriteTexture(Texture2D Texture, int Border, bool CastsShadow = false);

/// <summary>The recipe textures on the GPU, made once after the window opens.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    private readonly Dictionary<string, SpriteTexture> _byName = new(StringComparer.Ordinal);
    private readonly SpriteTexture _fallback;

    public SpriteTextures()
    {
        foreach (string name in SpriteRecipes.Names)
        {
            _byName[name] = new SpriteTexture(Upload(SpriteRecipes.Pixels(name)), SpriteRecipes.NineSliceBorder(name), SpriteRecipes.CastsShadow(name));
        }

        _fallback = _byName[SpriteRecipes.Fallback];
    }

    /// <summary>The texture for a recipe name; unknown names get the fallback square.</summary>
    public SpriteTexture Get(string? name) =>
        name != null && _byName.TryGetValue(name, out SpriteTexture t) ? t : _fallback;

    public void Dispose()
    {
        foreach (SpriteTexture t in _byName.Values)
        {
            Raylib.UnloadTexture(t.Texture);
        }

        _byName.Clear();
    }

    private static Texture2D Upload(byte[] rgba)
    {
        Texture2D texture;
        fixed (byte* data = rgba)
        {
            var image = new Image
            {
                Data = data,
                Width = SpriteRecipes.Size,
                Height = SpriteRecipes.Size,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        // Balls are drawn a few pixels wide and panels hundreds: mipmaps keep both smooth.
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
