namespace Trickle.Desktop.Rendering;

/// <summary>
/// Mipmaps made on the CPU: each level half the one above, each texel the rounded mean of the four
/// texels it covers, as a driver's own box filter makes them. A software GL driver compiles a blit
/// for each texture format the first time it is asked for mipmaps (over a tenth of a second at
/// start-up); made here, the levels are plain uploads, and the sprites' can be made off the main thread.
/// </summary>
public static class MipChain
{
    /// <summary>
    /// <paramref name="pixels"/> (level 0, <paramref name="channels"/> bytes a texel, rows from the top)
    /// followed by every smaller level down to 1 × 1, with the number of levels; null when a side is
    /// not a power of two (the caller then lets the driver make them).
    /// </summary>
    public static byte[]? Build(ReadOnlySpan<byte> pixels, int width, int height, int channels, out int levels)
    {
        levels = 0;
        if (width <= 0 || height <= 0 || !IsPowerOfTwo(width) || !IsPowerOfTwo(height) || pixels.Length != width * height * channels)
        {
            return null;
        }

        long total = 0;
        int count = 0;
        for (int w = width, h = height; ; w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += (long)w * h * channels;
            count++;
            if (w == 1 && h == 1)
            {
                break;
            }
        }

        var chain = new byte[total];
        pixels.CopyTo(chain);
        int from = 0;
        int to = pixels.Length;
        for (int w = width, h = height; w > 1 || h > 1;)
        {
            int nw = Math.Max(1, w / 2);
            int nh = Math.Max(1, h / 2);
            int dx = w > 1 ? 1 : 0;
            int dy = h > 1 ? 1 : 0;
            for (int y = 0; y < nh; y++)
            {
                int row0 = from + (2 * y * w * channels);
                int row1 = row0 + (dy * w * channels);
                int outRow = to + (y * nw * channels);
                for (int x = 0; x < nw; x++)
                {
                    int a = (2 * x) * channels;
                    int b = a + (dx * channels);
                    for (int c = 0; c < channels; c++)
                    {
                        int sum = chain[row0 + a + c] + chain[row0 + b + c] + chain[row1 + a + c] + chain[row1 + b + c];
                        chain[outRow + (x * channels) + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }

            from = to;
            to += nw * nh * channels;
            w = nw;
            h = nh;
        }

        levels = count;
        return chain;
    }

    private static bool IsPowerOfTwo(int n) => (n & (n - 1)) == 0;
}
