using System.Text;

namespace Trickle.Desktop.Rendering;

/// <summary>A text split into lines, each as null-terminated UTF-8 for raylib.</summary>
internal sealed class TextLines(byte[][] lines)
{
    public byte[][] Lines { get; } = lines;
}

/// <summary>
/// Keeps the UTF-8 form of the texts being drawn, so a text that stays the same costs no work per
/// frame. Texts that keep changing (timers, counters) are forgotten in bulk once the cache grows large.
/// </summary>
internal sealed class TextCache
{
    private const int MaxEntries = 1024;
    private readonly Dictionary<string, TextLines> _entries = new(StringComparer.Ordinal);

    public TextLines Get(string text)
    {
        if (_entries.TryGetValue(text, out TextLines? lines))
        {
            return lines;
        }

        if (_entries.Count >= MaxEntries)
        {
            _entries.Clear();
        }

        string[] parts = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        byte[][] encoded = new byte[parts.Length][];
        for (int i = 0; i < parts.Length; i++)
        {
            byte[] bytes = new byte[Encoding.UTF8.GetByteCount(parts[i]) + 1];
            Encoding.UTF8.GetBytes(parts[i], 0, parts[i].Length, bytes, 0);
            encoded[i] = bytes;
        }

        lines = new TextLines(encoded);
        _entries[text] = lines;
        return lines;
    }
}
