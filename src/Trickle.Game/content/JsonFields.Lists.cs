/*
 * Reads array fields of a JSON object into lists of points or colours, checking the list's shape
 * first and then its entries one by one. A list of the wrong kind or length is reported once and
 * comes back empty, while a bad entry is reported under its index and skipped, so callers may get
 * fewer items than the file holds. Both readers go through TryGet, which also marks the name as
 * known for RejectUnknown.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Trickle.Engine;

namespace Trickle.Game.Content;

// Lists of points and colours, for walls, filler outlines and colour pickers.
internal sealed partial class JsonFields
{
    /// <summary>A list of points [[x, y], ...] with <paramref name="minCount"/> to <paramref name="maxCount"/> entries, coordinates within ±<paramref name="limit"/>.</summary>
    public List<Vector2> Points(string name, int minCount, int maxCount, float limit)
    {
        var list = new List<Vector2>();
        // An absent or null field gives an empty list with no problem, even when minCount is above
        // zero.
        if (!TryGet(name, out JsonElement v))
        {
            return list;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < minCount || v.GetArrayLength() > maxCount)
        {
            Problem(name, $"must be a list of {minCount} to {maxCount} points [[x, y], ...], got {Show(v)}");
            return list;
        }

        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 2 &&
                e[0].ValueKind == JsonValueKind.Number && e[1].ValueKind == JsonValueKind.Number &&
                e[0].TryGetDouble(out double x) && e[1].TryGetDouble(out double y) &&
                double.IsFinite(x) && double.IsFinite(y) && InRange(x, -limit, limit) && InRange(y, -limit, limit))
            {
                list.Add(new Vector2((float)x, (float)y));
            }
            else
            {
                Problem($"{name}[{i}]", string.Create(CultureInfo.InvariantCulture, $"must be a point [x, y] with coordinates from -{limit} to {limit}, got {Show(e)}"));
            }

            // Counts bad entries as well, so the path gives the position in the file: with limit
            // 100, [[1, 2], [500, 0], [3, 4]] reports index 1 and returns two points.
            i++;
        }

        return list;
    }

    /// <summary>A list of colours, each as <see cref="Color(string, Color4)"/> reads one.</summary>
    public List<Color4> Colors(string name, int maxCount)
    {
        var list = new List<Color4>();
        if (!TryGet(name, out JsonElement v))
        {
            return list;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() > maxCount)
        {
            Problem(name, $"must be a list of at most {maxCount} colours, got {Show(v)}");
            return list;
        }

        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (TryColor(e, out Color4 c))
            {
                list.Add(c);
            }
            else
            {
                Problem($"{name}[{i}]", $"must be a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1, got {Show(e)}");
            }

            i++;
        }

        return list;
    }

    /// <summary>
    /// Reports nothing itself; on false the caller adds the problem with the entry's index.
    /// </summary>
    private static bool TryColor(JsonElement v, out Color4 color)
    {
        color = default;
        if (v.ValueKind == JsonValueKind.String)
        {
            return Color4.TryParseHex(v.GetString()!, out color);
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is not (3 or 4))
        {
            return false;
        }

        // Alpha starts at 1, so [0.2, 0.4, 0.6] comes out opaque; the length test above keeps i
        // within the four slots.
        Span<float> ch = [1, 1, 1, 1];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out double d) || !InRange(d, 0f, 1f))
            {
                return false;
            }

            ch[i++] = (float)d;
        }

        color = new Color4(ch[0], ch[1], ch[2], ch[3]);
        return true;
    }
}
