using System.Text.Json;
using Trickle.Engine.IO;

namespace Trickle.Engine.Storage;

/// <summary>
/// The settings file: <c>{"format": 1, "values": {"Level": 3}}</c> in UTF-8. Only this game writes it,
/// so anything else in it (other properties, non-integers, repeated keys) means the file is damaged.
/// </summary>
internal static class StoreFileFormat
{
    public const int CurrentFormat = 1;

    /// <summary>Larger than any real settings file by far; a bigger file is damage, not data.</summary>
    public const int MaxFileBytes = 1024 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = true };

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>Reads the file's bytes into <paramref name="values"/>, or returns what is wrong with them.</summary>
    public static bool TryParse(byte[] bytes, Dictionary<string, int> values, out string problem)
    {
        values.Clear();
        if (bytes.Length == 0)
        {
            problem = "the file is empty";
            return false;
        }

        if (bytes.Length > MaxFileBytes)
        {
            problem = "the file is larger than 1 MiB";
            return false;
        }

        try
        {
            // A byte-order mark is harmless: an editor may add one.
            int start = bytes.AsSpan().StartsWith(Utf8Bom) ? Utf8Bom.Length : 0;
            using var doc = JsonDocument.Parse(bytes.AsMemory(start));
            problem = ReadRoot(doc.RootElement, values);
        }
        catch (JsonException ex)
        {
            problem = "not valid JSON: " + Shown(ex.Message, 200);
        }
        catch (InvalidOperationException ex)
        {
            // Invalid UTF-8 inside a key surfaces when the name is read, not while parsing.
            problem = "not valid UTF-8 text: " + Shown(ex.Message, 200);
        }

        if (problem.Length > 0)
        {
            values.Clear();
            return false;
        }

        return true;
    }

    private static string ReadRoot(JsonElement root, Dictionary<string, int> values)
    {
        if (root.ValueKind != JsonValueKind.Object)
        {
            return $"the top level is {Describe(root.ValueKind)}, not an object";
        }

        bool sawFormat = false;
        bool sawValues = false;
        foreach (var property in root.EnumerateObject())
        {
            switch (property.Name)
            {
                case "format" when sawFormat:
                case "values" when sawValues:
                    return $"\"{property.Name}\" appears twice";
                case "format":
                    sawFormat = true;
                    if (!property.Value.TryGetInt32Strict(out int format))
                    {
                        return $"format: {Shown(property.Value.GetRawText())} is not a format number";
                    }

                    if (format != CurrentFormat)
                    {
                        return $"format: {format} is not a known format (this game reads {CurrentFormat})";
                    }

                    break;
                case "values":
                    sawValues = true;
                    string problem = ReadValues(property.Value, values);
                    if (problem.Length > 0)
                    {
                        return problem;
                    }

                    break;
                default:
                    return $"unexpected property \"{Shown(property.Name)}\"";
            }
        }

        if (!sawFormat)
        {
            return "format: missing";
        }

        return sawValues ? "" : "values: missing";
    }

    private static string ReadValues(JsonElement element, Dictionary<string, int> values)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            return $"values: is {Describe(element.ValueKind)}, not an object";
        }

        foreach (var entry in element.EnumerateObject())
        {
            if (!entry.Value.TryGetInt32Strict(out int value))
            {
                return $"values.{Shown(entry.Name)}: {Shown(entry.Value.GetRawText())} is not a 32-bit integer";
            }

            if (!values.TryAdd(entry.Name, value))
            {
                return $"values.{Shown(entry.Name)}: the key appears twice";
            }
        }

        return "";
    }

    // The problem goes into a log line: what it quotes from the file is escaped and kept short.
    private static string Shown(string text, int longest = 60)
    {
        string escaped = Printable.Escape(text);
        return escaped.Length <= longest ? escaped : string.Concat(escaped.AsSpan(0, longest), "…");
    }

    private static bool TryGetInt32Strict(this JsonElement element, out int value)
    {
        // TryGetInt32 already refuses 3.5, 1e3 and anything outside the 32-bit range.
        value = 0;
        return element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out value);
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "empty",
    };

    /// <summary>The file's bytes for these values, keys in ordinal order so equal stores give equal files.</summary>
    public static byte[] Serialize(IReadOnlyDictionary<string, int> values)
    {
        var keys = new List<string>(values.Keys);
        keys.Sort(StringComparer.Ordinal);
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", CurrentFormat);
            writer.WriteStartObject("values");
            foreach (string key in keys)
            {
                writer.WriteNumber(key, values[key]);
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
