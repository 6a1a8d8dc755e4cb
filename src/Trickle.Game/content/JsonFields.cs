using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Trickle.Engine;

namespace Trickle.Game.Content;

/// <summary>
/// Reads the fields of one JSON object with their defaults and ranges, and reports every bad or
/// unknown field to <see cref="LevelProblems"/> with its path. A bad field gives its default, so
/// the rest of the file is still checked.
/// </summary>
internal sealed partial class JsonFields
{
    private readonly JsonElement _obj;
    private readonly LevelProblems _problems;
    private readonly HashSet<string> _known = [];

    public JsonFields(JsonElement obj, string path, LevelProblems problems)
    {
        _obj = obj;
        Path = path;
        _problems = problems;
    }

    public string Path { get; }

    // A name the file made up goes into a problem line; a page-long one is cut, as no known name is that long.
    private static string Shown(string name) => name.Length <= 60 ? name : string.Concat(name.AsSpan(0, 60), "…");

    private string PathOf(string name) => Path.Length == 0 ? name : $"{Path}.{name}";

    private bool TryGet(string name, out JsonElement value)
    {
        _known.Add(name);
        if (_obj.ValueKind == JsonValueKind.Object && _obj.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null)
        {
            return true;
        }

        value = default;
        return false;
    }

    public bool Has(string name) => _obj.ValueKind == JsonValueKind.Object && _obj.TryGetProperty(name, out _);

    public void Problem(string name, string message) => _problems.Add(PathOf(name), message);

    public int Int(string name, int fallback, int min, int max)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i) && i >= min && i <= max)
        {
            return i;
        }

        Problem(name, $"must be a whole number from {min} to {max}, got {Show(v)}");
        return fallback;
    }

    public float Float(string name, float fallback, float min, float max)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) && double.IsFinite(d) && InRange(d, min, max))
        {
            return (float)d;
        }

        Problem(name, string.Create(CultureInfo.InvariantCulture, $"must be a number from {min} to {max}, got {Show(v)}"));
        return fallback;
    }

    /// <summary>
    /// The range test in float, the type the value is kept in: a bound such as 0.001f lies a little
    /// above the double 0.001 an author writes, and the written bound itself must pass.
    /// </summary>
    internal static bool InRange(double d, float min, float max)
    {
        float f = (float)d;
        return float.IsFinite(f) && f >= min && f <= max;
    }

    public bool Bool(string name, bool fallback)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
        {
            return v.GetBoolean();
        }

        Problem(name, $"must be true or false, got {Show(v)}");
        return fallback;
    }

    public string String(string name, string fallback, int maxLength)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        if (TryText(v, out string s) && s.Length <= maxLength && !s.Any(char.IsControl))
        {
            return s;
        }

        Problem(name, $"must be a text of at most {maxLength} characters without control characters, got {Show(v)}");
        return fallback;
    }

    /// <summary>A colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] with channels in 0..1.</summary>
    public Color4 Color(string name, Color4 fallback)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        if (TryText(v, out string hex) && Color4.TryParseHex(hex, out Color4 c))
        {
            return c;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is 3 or 4)
        {
            Span<float> ch = [1, 1, 1, 1];
            int i = 0;
            bool ok = true;
            foreach (JsonElement e in v.EnumerateArray())
            {
                ok &= e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out double d) && InRange(d, 0f, 1f);
                if (ok)
                {
                    ch[i] = (float)e.GetDouble();
                }

                i++;
            }

            if (ok)
            {
                return new Color4(ch[0], ch[1], ch[2], ch[3]);
            }
        }

        Problem(name, $"must be a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a] in 0..1, got {Show(v)}");
        return fallback;
    }

    /// <summary>A point [x, y] with both coordinates within ±<paramref name="limit"/>.</summary>
    public Vector2 Vector(string name, Vector2 fallback, float limit)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() == 2)
        {
            JsonElement x = v[0];
            JsonElement y = v[1];
            if (x.ValueKind == JsonValueKind.Number && y.ValueKind == JsonValueKind.Number &&
                x.TryGetDouble(out double dx) && y.TryGetDouble(out double dy) &&
                double.IsFinite(dx) && double.IsFinite(dy) && InRange(dx, -limit, limit) && InRange(dy, -limit, limit))
            {
                return new Vector2((float)dx, (float)dy);
            }
        }

        Problem(name, string.Create(CultureInfo.InvariantCulture, $"must be a point [x, y] with coordinates from -{limit} to {limit}, got {Show(v)}"));
        return fallback;
    }

    /// <summary>An enum value by its name (as written in the game's enums).</summary>
    public T Enum<T>(string name, T fallback) where T : struct, System.Enum
    {
        if (!TryGet(name, out JsonElement v))
        {
            return fallback;
        }

        // Exactly one of the names: Enum.TryParse would also take " Line ", "Line,Plus" and numbers.
        if (TryText(v, out string text) && System.Enum.GetNames<T>().Contains(text, StringComparer.Ordinal))
        {
            return System.Enum.Parse<T>(text);
        }

        Problem(name, $"{Show(v)} is not a {Describe<T>()} (one of {string.Join(", ", System.Enum.GetNames<T>())})");
        return fallback;
    }

    /// <summary>A JSON string as text; false for other kinds and for strings that are not valid UTF-16 (lone surrogates).</summary>
    private static bool TryText(JsonElement v, out string text)
    {
        text = "";
        if (v.ValueKind != JsonValueKind.String)
        {
            return false;
        }

        try
        {
            text = v.GetString() ?? "";
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static string Describe<T>() => typeof(T).Name switch
    {
        "PipeType" => "pipe type",
        "PipeStatusType" => "pipe status",
        "PipeEnd" => "pipe end",
        "CloneType" => "gate type",
        _ => typeof(T).Name,
    };

    /// <summary>A nested object, or none when absent (a wrong kind is reported).</summary>
    public JsonFields? Object(string name)
    {
        if (!TryGet(name, out JsonElement v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Object)
        {
            Problem(name, $"must be an object {{ ... }}, got {Show(v)}");
            return null;
        }

        return new JsonFields(v, PathOf(name), _problems);
    }

    /// <summary>The objects of an array field, each with its indexed path; more than <paramref name="maxCount"/> is an error.</summary>
    public List<JsonFields> Objects(string name, int maxCount)
    {
        var list = new List<JsonFields>();
        if (!TryGet(name, out JsonElement v))
        {
            return list;
        }

        if (v.ValueKind != JsonValueKind.Array)
        {
            Problem(name, $"must be a list [ ... ], got {Show(v)}");
            return list;
        }

        int count = v.GetArrayLength();
        if (count > maxCount)
        {
            Problem(name, $"has {count} entries; at most {maxCount} are allowed");
            return list;
        }

        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            string path = $"{PathOf(name)}[{i}]";
            if (e.ValueKind != JsonValueKind.Object)
            {
                _problems.Add(path, $"must be an object {{ ... }}, got {Show(e)}");
            }
            else
            {
                list.Add(new JsonFields(e, path, _problems));
            }

            i++;
        }

        return list;
    }

    /// <summary>Reports every field that no reader asked for: a typo never passes silently.</summary>
    public void RejectUnknown()
    {
        if (_obj.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (JsonProperty p in _obj.EnumerateObject())
        {
            string name;
            try
            {
                name = p.Name;
            }
            catch (InvalidOperationException)
            {
                _problems.Add(Path, "holds a field name that is not valid text");
                continue;
            }

            if (!seen.Add(name))
            {
                _problems.Add(PathOf(Shown(name)), "appears more than once");
            }
            else if (!_known.Contains(name))
            {
                string known = _known.Count == 0 ? "none" : string.Join(", ", _known.Order(StringComparer.OrdinalIgnoreCase));
                _problems.Add(PathOf(Shown(name)), $"unknown field (known fields here: {known})");
            }
        }
    }

    private static string Show(JsonElement v)
    {
        string raw = v.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => v.GetRawText(),
        };
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
