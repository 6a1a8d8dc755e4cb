using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Trickle.Game.Content;

/// <summary>
/// A level as a short text a player can paste into a chat or an e-mail: "TR1-" (the code's version),
/// then in base32 (Crockford's letters: no I, L, O or U, read in either case) the level's compact
/// canonical JSON (comments dropped, no spaces, each object's names sorted), deflated, behind its
/// packed length and a checksum. A code comes from outside: its sizes are capped before anything is
/// inflated, and what it unpacks to goes through the same reader and checks as a level file.
/// </summary>
public static class ShareCode
{
    public const int Version = 1;

    public const string Prefix = "TR";

    /// <summary>The packed level is at most this many bytes (a shipped level packs to well under 2 KiB).</summary>
    public const int MaxPackedBytes = 16 * 1024;

    /// <summary>Past this many characters a text is no code of ours, whatever it holds.</summary>
    public const int MaxCodeChars = 32 * 1024;

    /// <summary>The unpacked level is capped like a level file.</summary>
    public static int MaxUnpackedBytes => JsonFile.MaxBytes;

    private const string Alphabet = "0123456789ABCDEFGHJKMNPQRSTVWXYZ";

    // Length (2 bytes) and checksum (4 bytes) come before the deflated level.
    private const int HeaderBytes = 6;

    /// <summary>The code of a level file's text, or the reader's problems when the text is no valid level.</summary>
    public static (string? Code, LevelProblems Problems) Encode(string json, string displayName)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, displayName);
        if (level == null)
        {
            return (null, problems);
        }

        byte[] canonical = Canonical(json);
        byte[] packed = Deflate(canonical);
        if (packed.Length > MaxPackedBytes)
        {
            problems.Add("", $"packs to {packed.Length} bytes; a code holds at most {MaxPackedBytes}");
            return (null, problems);
        }

        return (Pack(packed), problems);
    }

    /// <summary>
    /// The level a code holds, as its canonical JSON and the level read from it; or one line that says
    /// what is wrong with the code (or the reader's problems, named after <paramref name="displayName"/>).
    /// </summary>
    public static (string? Json, LevelFile? Level, IReadOnlyList<string> Problems) Decode(string code, string displayName = "code")
    {
        if (Unpack(code, out string? problem) is not { } json)
        {
            return (null, null, [$"{displayName}: {problem}"]);
        }

        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(json, displayName);
        return level == null ? (null, null, [.. problems.Lines]) : (json, level, []);
    }

    /// <summary>The compact canonical form: comments and spaces dropped, names in ordinal order, values as written.</summary>
    public static byte[] Canonical(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, MaxDepth = 16 });
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = false }))
        {
            Write(doc.RootElement, writer);
        }

        return buffer.ToArray();
    }

    private static void Write(JsonElement e, Utf8JsonWriter writer)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                writer.WriteStartObject();
                var properties = new List<JsonProperty>(e.EnumerateObject());
                properties.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
                foreach (JsonProperty p in properties)
                {
                    writer.WritePropertyName(p.Name);
                    Write(p.Value, writer);
                }

                writer.WriteEndObject();
                break;
            case JsonValueKind.Array:
                writer.WriteStartArray();
                foreach (JsonElement item in e.EnumerateArray())
                {
                    Write(item, writer);
                }

                writer.WriteEndArray();
                break;
            default:
                // Numbers keep their text; strings are written again with the writer's own escapes.
                e.WriteTo(writer);
                break;
        }
    }

    /// <summary>Wraps already packed bytes in a code (tests pack what no level file would give).</summary>
    internal static string Pack(ReadOnlySpan<byte> packed)
    {
        byte[] payload = new byte[HeaderBytes + packed.Length];
        BinaryPrimitives.WriteUInt16BigEndian(payload, (ushort)packed.Length);
        packed.CopyTo(payload.AsSpan(HeaderBytes));
        Checksum(packed).CopyTo(payload.AsSpan(2));
        return $"{Prefix}{Version}-{ToBase32(payload)}";
    }

    internal static byte[] Deflate(ReadOnlySpan<byte> bytes)
    {
        var buffer = new MemoryStream();
        using (var deflate = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflate.Write(bytes);
        }

        return buffer.ToArray();
    }

    private static byte[] Checksum(ReadOnlySpan<byte> packed)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(packed, hash);
        return hash[..4].ToArray();
    }

    private static string? Unpack(string code, out string? problem)
    {
        problem = null;
        if (code.Length > MaxCodeChars)
        {
            problem = $"is {code.Length} characters long; a level code has at most {MaxCodeChars}";
            return null;
        }

        // Chat and mail break long lines and add spaces; those are no part of the code.
        var text = new StringBuilder(code.Length);
        foreach (char c in code)
        {
            if (!char.IsWhiteSpace(c))
            {
                text.Append(char.ToUpperInvariant(c));
            }
        }

        string s = text.ToString();
        int dash = s.IndexOf('-', StringComparison.Ordinal);
        if (!s.StartsWith(Prefix, StringComparison.Ordinal) || dash < Prefix.Length + 1 || !s[Prefix.Length..dash].All(char.IsAsciiDigit))
        {
            problem = $"is not a Trickle level code (a code starts with {Prefix}{Version}-)";
            return null;
        }

        string version = s[Prefix.Length..dash];
        if (version.Length > 6 || int.Parse(version, System.Globalization.CultureInfo.InvariantCulture) != Version)
        {
            problem = $"is a code of version {(version.Length > 6 ? version[..6] + "…" : version)}, from a newer Trickle; this one reads version {Version} codes";
            return null;
        }

        if (FromBase32(s.AsSpan(dash + 1), out char bad) is not { } payload)
        {
            problem = $"holds '{Trickle.Engine.IO.Printable.Escape(bad.ToString())}', which is no letter of a level code";
            return null;
        }

        if (payload.Length < HeaderBytes)
        {
            problem = "is cut short: copy the whole code";
            return null;
        }

        int length = BinaryPrimitives.ReadUInt16BigEndian(payload);
        ReadOnlySpan<byte> packed = payload.AsSpan(HeaderBytes);
        if (length > MaxPackedBytes)
        {
            problem = $"says its level packs to {length} bytes; a code holds at most {MaxPackedBytes}";
            return null;
        }

        if (packed.Length < length)
        {
            problem = $"is cut short ({packed.Length} of {length} bytes): copy the whole code";
            return null;
        }

        // The last letter carries a few spare bits, never a whole byte more.
        if (packed.Length > length)
        {
            problem = "is damaged: it is longer than it says";
            return null;
        }

        if (!Checksum(packed).AsSpan().SequenceEqual(payload.AsSpan(2, 4)))
        {
            problem = "is damaged: its checksum does not match (a letter changed on the way?)";
            return null;
        }

        byte[]? json = Inflate(packed, out bool tooLarge);
        if (json == null)
        {
            problem = tooLarge ? $"unpacks to more than {MaxUnpackedBytes} bytes; a level has at most {MaxUnpackedBytes}" : "is damaged: its level does not unpack";
            return null;
        }

        try
        {
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(json);
        }
        catch (DecoderFallbackException)
        {
            problem = "is damaged: its level is not UTF-8 text";
            return null;
        }
    }

    // Reads at most one byte past the cap, so a small code that would unpack to gigabytes stops early.
    private static byte[]? Inflate(ReadOnlySpan<byte> packed, out bool tooLarge)
    {
        tooLarge = false;
        using var deflate = new DeflateStream(new MemoryStream(packed.ToArray()), CompressionMode.Decompress);
        var output = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        try
        {
            while (true)
            {
                int n = deflate.Read(chunk, 0, chunk.Length);
                if (n == 0)
                {
                    return output.ToArray();
                }

                if (output.Length + n > MaxUnpackedBytes)
                {
                    tooLarge = true;
                    return null;
                }

                output.Write(chunk, 0, n);
            }
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    private static string ToBase32(ReadOnlySpan<byte> bytes)
    {
        var text = new StringBuilder(((bytes.Length * 8) + 4) / 5);
        int buffer = 0, bits = 0;
        foreach (byte b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                text.Append(Alphabet[(buffer >> bits) & 31]);
            }
        }

        if (bits > 0)
        {
            text.Append(Alphabet[(buffer << (5 - bits)) & 31]);
        }

        return text.ToString();
    }

    private static byte[]? FromBase32(ReadOnlySpan<char> text, out char bad)
    {
        bad = '\0';
        var bytes = new List<byte>((text.Length * 5) / 8);
        int buffer = 0, bits = 0;
        foreach (char c in text)
        {
            // Crockford's reading: O is 0, I and L are 1; hyphens only group the letters.
            char k = c switch { 'O' => '0', 'I' or 'L' => '1', _ => c };
            if (k == '-')
            {
                continue;
            }

            int v = Alphabet.IndexOf(k, StringComparison.Ordinal);
            if (v < 0)
            {
                bad = c;
                return null;
            }

            buffer = ((buffer << 5) | v) & 0xFFFF;
            bits += 5;
            if (bits >= 8)
            {
                bits -= 8;
                bytes.Add((byte)(buffer >> bits));
            }
        }

        return [.. bytes];
    }
}
