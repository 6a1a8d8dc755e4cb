using System.Text;
using System.Text.Json;
using Trickle.Engine.IO;

namespace Trickle.Game.Content;

/// <summary>Reads a JSON file safely: size cap, depth cap, comments allowed, every failure a problem line.</summary>
internal static class JsonFile
{
    public const int MaxBytes = 1 << 20;

    private static readonly JsonDocumentOptions Options = new()
    {
        MaxDepth = 16,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    public static JsonDocument? Read(string path, LevelProblems problems)
    {
        // Only a regular file, and never more than the cap, whatever length a device or a FIFO reports.
        if (!BoundedFile.TryRead(path, MaxBytes, out byte[] bytes, out string problem))
        {
            problems.Add("", problem);
            return null;
        }

        return Parse(bytes, problems);
    }

    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];

    public static JsonDocument? Parse(ReadOnlySpan<byte> bytes, LevelProblems problems)
    {
        if (bytes.Length > MaxBytes)
        {
            problems.Add("", $"file is {bytes.Length} bytes; at most {MaxBytes} are allowed");
            return null;
        }

        // Editors on some systems start a UTF-8 file with a byte order mark; it is not part of the JSON.
        if (bytes.StartsWith(Utf8Bom))
        {
            bytes = bytes[Utf8Bom.Length..];
        }

        try
        {
            JsonDocument doc = JsonDocument.Parse(bytes.ToArray(), Options);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problems.Add("", "must hold one JSON object { ... }");
                doc.Dispose();
                return null;
            }

            if (!AllTextValid(doc.RootElement))
            {
                problems.Add("", "holds an escaped text that is not valid (a lone \\uD800-\\uDFFF half)");
                doc.Dispose();
                return null;
            }

            return doc;
        }
        catch (JsonException ex)
        {
            string where = ex.LineNumber is { } line ? $" (line {line + 1}, position {(ex.BytePositionInLine ?? 0) + 1})" : "";
            problems.Add("", $"is not valid JSON{where}: {FirstSentence(ex.Message)}");
            return null;
        }
    }

    public static JsonDocument? Parse(string text, LevelProblems problems) => Parse(Encoding.UTF8.GetBytes(text), problems);

    /// <summary>Every name and string decodes; the reader's lookups would throw on one that does not.</summary>
    private static bool AllTextValid(JsonElement e)
    {
        try
        {
            switch (e.ValueKind)
            {
                case JsonValueKind.Object:
                    foreach (JsonProperty p in e.EnumerateObject())
                    {
                        _ = p.Name;
                        if (!AllTextValid(p.Value))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.Array:
                    foreach (JsonElement item in e.EnumerateArray())
                    {
                        if (!AllTextValid(item))
                        {
                            return false;
                        }
                    }

                    return true;
                case JsonValueKind.String:
                    _ = e.GetString();
                    return true;
                default:
                    return true;
            }
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    // The parser's message quotes the bad token whole, which can be the rest of the file: keep its start.
    private const int LongestMessage = 200;

    private static string FirstSentence(string message)
    {
        int cut = message.IndexOf(". ", StringComparison.Ordinal);
        string first = cut > 0 ? message[..cut] : message.TrimEnd('.');
        return first.Length <= LongestMessage ? first : string.Concat(first.AsSpan(0, LongestMessage), "…");
    }
}
