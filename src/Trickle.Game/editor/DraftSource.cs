using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trickle.Game.Content.Editor;

/// <summary>
/// What a level file's text said besides its values: the comments inside the object, each kept with the
/// field or list entry that follows it (as a hidden member of the draft's tree, so it moves, goes and
/// comes back with its object through every edit and undo), and the text of each part as it was written,
/// so a part that is still as it was is written back in its own layout, byte for byte.
/// </summary>
internal sealed class DraftSource
{
    /// <summary>
    /// Leads a hidden member holding the comments before the member named after it; alone, inside a list
    /// entry, the comments before that entry; with "}", those before the object's end. No level field
    /// starts with a control character.
    /// </summary>
    public const string CommentKey = "\u0001//";

    public const string EndKey = CommentKey + "}";

    // Parts deeper than this (a point's numbers inside a list entry's field) are not worth keeping apart.
    private const int MaxDepth = 3;

    private readonly Dictionary<string, (JsonNode? Was, string Text)> _parts = new(StringComparer.Ordinal);

    public static DraftSource None { get; } = new();

    /// <summary>Hangs the comments of <paramref name="bytes"/> on the tree read from them, and keeps the text of its parts.</summary>
    public static DraftSource Read(ReadOnlySpan<byte> bytes, JsonObject root)
    {
        var source = new DraftSource();
        var found = new List<(string Path, JsonNode? Node, int Start, int End)>();
        var open = new List<(JsonNode? Node, string Path, int Start, int Next)>();
        var comments = new List<string>();
        string key = "";
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Allow, MaxDepth = 16 });
        while (reader.Read())
        {
            int start = (int)reader.TokenStartIndex;
            int end = (int)reader.BytesConsumed;
            switch (reader.TokenType)
            {
                case JsonTokenType.Comment:
                    // A line comment's end of line is the reader's, not the comment's.
                    comments.Add(Encoding.UTF8.GetString(bytes[start..end]).TrimEnd('\r', '\n'));
                    continue;
                case JsonTokenType.PropertyName:
                    key = reader.GetString()!;
                    if (open[^1].Node is JsonObject owner)
                    {
                        Hang(owner, CommentKey + key, comments);
                    }

                    comments.Clear();
                    continue;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    (JsonNode? closed, string closedPath, int closedStart, _) = open[^1];
                    if (closed is JsonObject ending)
                    {
                        Hang(ending, EndKey, comments);
                    }

                    // Comments before a list's closing bracket follow no entry: they are not kept.
                    comments.Clear();
                    open.RemoveAt(open.Count - 1);
                    if (open.Count <= MaxDepth)
                    {
                        found.Add((closedPath, closed, closedStart, end));
                    }

                    continue;
                default:
                    break;
            }

            // A value: the level itself, a member's or a list entry's.
            string path;
            JsonNode? node;
            if (open.Count == 0)
            {
                (path, node) = ("", root);
            }
            else if (open[^1].Node is JsonArray list)
            {
                int index = open[^1].Next;
                open[^1] = open[^1] with { Next = index + 1 };
                path = open[^1].Path + "/" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);
                node = index < list.Count ? list[index] : null;
                if (node is JsonObject entry)
                {
                    Hang(entry, CommentKey, comments);
                }
            }
            else
            {
                path = open[^1].Path + "/" + key;
                node = (open[^1].Node as JsonObject)?[key];
            }

            // Comments between a name and its value, or before a number in a list, are not kept.
            comments.Clear();
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                open.Add((node, path, start, 0));
            }
            else if (open.Count <= MaxDepth)
            {
                found.Add((path, node, start, end));
            }
        }

        // Kept as they are once every comment hangs on the tree, so an untouched part compares equal.
        foreach ((string path, JsonNode? node, int from, int to) in found)
        {
            source._parts[path] = (node?.DeepClone(), Encoding.UTF8.GetString(bytes[from..to]));
        }

        return source;
    }

    /// <summary>The part's text as the file wrote it, when the part at <paramref name="path"/> is still as it was.</summary>
    public bool Unchanged(string path, JsonNode? now, out string text)
    {
        if (_parts.TryGetValue(path, out (JsonNode? Was, string Text) part) && JsonNode.DeepEquals(part.Was, now))
        {
            text = part.Text;
            return true;
        }

        text = "";
        return false;
    }

    /// <summary>The comments kept under <paramref name="key"/> of <paramref name="obj"/>, one a line (a block comment may span several).</summary>
    public static IEnumerable<string> Comments(JsonObject obj, string key)
    {
        if (obj[key] is not JsonValue v || !v.TryGetValue(out string? text))
        {
            yield break;
        }

        foreach (string comment in text.Split('\u0000'))
        {
            // Only what was a comment is written back as one.
            bool line = comment.StartsWith("//", StringComparison.Ordinal) && comment.IndexOfAny(['\n', '\r']) < 0;
            bool block = comment.StartsWith("/*", StringComparison.Ordinal) && comment.EndsWith("*/", StringComparison.Ordinal) &&
                comment.Length >= 4 && comment.IndexOf("*/", 2, StringComparison.Ordinal) == comment.Length - 2;
            if (line || block)
            {
                yield return comment;
            }
        }
    }

    /// <summary>A member the draft keeps for itself (comments), not a field of the level.</summary>
    public static bool IsHidden(string key) => key.StartsWith(CommentKey, StringComparison.Ordinal);

    public static bool HasComments(JsonObject obj)
    {
        foreach (KeyValuePair<string, JsonNode?> member in obj)
        {
            if (IsHidden(member.Key))
            {
                return true;
            }
        }

        return false;
    }

    private static void Hang(JsonObject obj, string key, List<string> comments)
    {
        if (comments.Count > 0 && !obj.ContainsKey(key))
        {
            obj[key] = string.Join('\u0000', comments);
        }
    }
}
