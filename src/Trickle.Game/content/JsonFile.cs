using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Trickle.Engine.IO;

namespace Trickle.Game.Content;

/// <summary>Reads a JSON file safely: size cap, depth cap, comments allowed, every failure a problem line.</summary>
internal static class JsonFile
{
    /// <summary>
    /// 1,048,576 bytes; a file of exactly this size still passes.
    /// </summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Nesting past 16 levels or a trailing comma makes the parser throw JsonException, which Parse
    /// reports as invalid JSON.
    /// </summary>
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

            if (BadText(doc.RootElement, "") is { } bad)
            {
                problems.Add(bad.Path, bad.Message);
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

    private const string LoneHalf = "holds an escaped text that is not valid (a lone \\uD800-\\uDFFF half)";

    private const string NotUtf8 = "holds bytes that are not valid UTF-8; save the file as UTF-8 text";

    /// <summary>
    /// The first name or string that does not decode (the reader's lookups would throw on it), with the
    /// field it is in, or none. The parser takes any bytes inside quotes, so a file saved in another
    /// encoding gets this far: that is told apart from an escaped lone surrogate half.
    /// </summary>
    private static (string Path, string Message)? BadText(JsonElement e, string path)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (JsonProperty p in e.EnumerateObject())
                {
                    string name;
                    try
                    {
                        name = p.Name;
                    }
                    catch (InvalidOperationException)
                    {
                        return Utf8.IsValid(JsonMarshal.GetRawUtf8PropertyName(p))
                            ? ("", LoneHalf)
                            : (path, "holds a field name whose bytes are not valid UTF-8; save the file as UTF-8 text");
                    }

                    if (BadText(p.Value, path.Length == 0 ? JsonFields.ShownName(name) : $"{path}.{JsonFields.ShownName(name)}") is { } bad)
                    {
                        return bad;
                    }
                }

                return null;
            case JsonValueKind.Array:
                int i = 0;
                foreach (JsonElement item in e.EnumerateArray())
                {
                    if (BadText(item, $"{path}[{i}]") is { } bad)
                    {
                        return bad;
                    }

                    i++;
                }

                return null;
            case JsonValueKind.String:
                try
                {
                    _ = e.GetString();
                    return null;
                }
                catch (InvalidOperationException)
                {
                    return Utf8.IsValid(JsonMarshal.GetRawUtf8Value(e)) ? ("", LoneHalf) : (path, NotUtf8);
                }

            default:
                return null;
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
