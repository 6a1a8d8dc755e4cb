using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Trickle.Game.Content.Editor;

/// <summary>
/// Writes a level's JSON in the shipped levels' layout: one field a line at the top, lists of objects one
/// object a line, everything smaller on one line with a blank after each colon and comma. A part that is
/// still as the file had it is written as the file wrote it; kept comments go on their own lines before
/// the field or entry they came before.
/// </summary>
internal static class DraftWriter
{
    // Past this a field's object is opened over several lines, as the shipped lava is; a list's objects stay one a line.
    private const int LineWidth = 100;

    // A name typed as "Tom's pond" is written so, not with the quote as \u0027; control characters and quotes are still escaped.
    private static readonly JsonSerializerOptions Plain = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(JsonObject root, DraftSource source)
    {
        var text = new StringBuilder();
        if (source.Unchanged("", root, out string whole))
        {
            return whole;
        }

        Expanded(text, root, 0, "", source);
        return text.ToString();
    }

    private static void Expanded(StringBuilder text, JsonObject obj, int indent, string path, DraftSource source)
    {
        int count = 0;
        foreach (KeyValuePair<string, JsonNode?> m in obj)
        {
            count += DraftSource.IsHidden(m.Key) ? 0 : 1;
        }

        if (count == 0 && !obj.ContainsKey(DraftSource.EndKey))
        {
            text.Append("{}");
            return;
        }

        text.Append("{\n");
        int i = 0;
        foreach ((string key, JsonNode? value) in obj)
        {
            if (DraftSource.IsHidden(key))
            {
                continue;
            }

            CommentLines(text, obj, DraftSource.CommentKey + key, indent + 2);
            text.Append(' ', indent + 2).Append(Name(key)).Append(": ");
            Member(text, value, indent + 2, path + "/" + key, source);
            text.Append(++i < count ? ",\n" : "\n");
        }

        CommentLines(text, obj, DraftSource.EndKey, indent + 2);
        text.Append(' ', indent).Append('}');
    }

    private static void Member(StringBuilder text, JsonNode? value, int indent, string path, DraftSource source)
    {
        if (source.Unchanged(path, value, out string was))
        {
            text.Append(was);
            return;
        }

        string inline = Inline(value);

        // A list of one short object stays on its line, as the shipped levels write a lone gate.
        bool commented = value is JsonArray items && items.Any(n => n is JsonObject o && (DraftSource.HasComments(o) || HasInnerComments(o)));
        bool oneShort = value is JsonArray { Count: 1 } && indent + inline.Length <= LineWidth && !commented;
        if (value is JsonArray list && list.Count > 0 && list.All(n => n is JsonObject) && !oneShort)
        {
            text.Append("[\n");
            for (int i = 0; i < list.Count; i++)
            {
                var entry = (JsonObject)list[i]!;
                string entryPath = path + "/" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                CommentLines(text, entry, DraftSource.CommentKey, indent + 2);
                text.Append(' ', indent + 2);
                if (source.Unchanged(entryPath, entry, out string entryWas))
                {
                    text.Append(entryWas);
                }
                else if (HasInnerComments(entry))
                {
                    Expanded(text, entry, indent + 2, entryPath, source);
                }
                else
                {
                    text.Append(Inline(entry));
                }

                text.Append(i + 1 < list.Count ? ",\n" : "\n");
            }

            text.Append(' ', indent).Append(']');
        }
        else if (value is JsonObject obj && (indent + inline.Length > LineWidth || HasInnerComments(obj) ||
            obj.Any(m => m.Value is JsonArray a && a.Count > 0 && a.All(n => n is JsonObject))))
        {
            Expanded(text, obj, indent, path, source);
        }
        else
        {
            text.Append(inline);
        }
    }

    // Comments on the object's own fields need lines of their own; the entry's own comment is written before it.
    private static bool HasInnerComments(JsonObject obj)
    {
        foreach (KeyValuePair<string, JsonNode?> m in obj)
        {
            if (DraftSource.IsHidden(m.Key) && m.Key != DraftSource.CommentKey)
            {
                return true;
            }

            if (m.Value is JsonObject inner && HasInnerComments(inner))
            {
                return true;
            }

            // An entry of a list inside it (a pin's lids) that a comment leads.
            if (m.Value is JsonArray list && list.Any(n => n is JsonObject o && (DraftSource.HasComments(o) || HasInnerComments(o))))
            {
                return true;
            }
        }

        return false;
    }

    private static void CommentLines(StringBuilder text, JsonObject obj, string key, int indent)
    {
        foreach (string comment in DraftSource.Comments(obj, key))
        {
            text.Append(' ', indent).Append(comment).Append('\n');
        }
    }

    private static string Name(string key) => JsonValue.Create(key)!.ToJsonString(Plain);

    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject obj when !obj.Any(m => !DraftSource.IsHidden(m.Key)) => "{}",
        JsonObject obj => "{ " + string.Join(", ", obj.Where(m => !DraftSource.IsHidden(m.Key)).Select(m => Name(m.Key) + ": " + Inline(m.Value))) + " }",
        JsonArray list => "[" + string.Join(", ", list.Select(Inline)) + "]",
        _ => node.ToJsonString(Plain),
    };
}
