using System.Numerics;
using Raylib_cs;

namespace Trickle.Desktop.Rendering;

/// <summary>One uploaded recipe: its texture, for nine-slice recipes the border width, and whether it casts a shadow on the screen layer.</summary>
internal readonly record struct SpriteTexture(Texture2D Texture, int Border, bool CastsShadow = false);

/// <summary>The recipe textures on the GPU, made once after the window opens.</summary>
internal sealed unsafe class SpriteTextures : IDisposable
{
    // Pixels drawn ahead on worker threads (see Prepare), taken by the first set made after them.
    private static Task<byte[][]>? s_prepared;

    private readonly Dictionary<string, SpriteTexture> _byName = new(StringComparer.Ordinal);
    private readonly SpriteTexture _fallback;

    public SpriteTextures()
    {
        byte[][] pixels = Interlocked.Exchange(ref s_prepared, null)?.GetAwaiter().GetResult() ?? DrawAll();
        for (int i = 0; i < SpriteRecipes.Names.Length; i++)
        {
            string name = SpriteRecipes.Names[i];
            _byName[name] = new SpriteTexture(Upload(pixels[i]), SpriteRecipes.NineSliceBorder(name), SpriteRecipes.CastsShadow(name));
        }

        _fallback = _byName[SpriteRecipes.Fallback];
    }

    /// <summary>
    /// Starts drawing every recipe on worker threads, so that the pixels (a few hundred milliseconds
    /// of work) are ready by the time the window has opened and the textures are made.
    /// </summary>
    public static void Prepare() => Interlocked.CompareExchange(ref s_prepared, Task.Run(DrawAll), null);

    /// <summary>Every recipe's pixels with their mipmaps below them (<see cref="MipChain"/>), in <see cref="SpriteRecipes.Names"/> order.</summary>
    public static byte[][] DrawAll()
    {
        string[] names = SpriteRecipes.Names;
        var pixels = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++)
        {
            pixels[i] = MipChain.Build(SpriteRecipes.Pixels(names[i]), SpriteRecipes.Size, SpriteRecipes.Size, 4, out _)!;
        }

        return pixels;
    }

    /// <summary>Levels in a chain of a recipe's size: 128 down to 1.</summary>
    private static readonly int Levels = BitOperations.Log2(SpriteRecipes.Size) + 1;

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
                // Balls are drawn a few pixels wide and panels hundreds: mipmaps keep both smooth.
                Mipmaps = Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            texture = Raylib.LoadTextureFromImage(image);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        return texture;
    }
}
