using System.Text;
using System.Text.Json.Nodes;

namespace Trickle.Game.Content.Editor;

/// <summary>
/// Writes a level's JSON in the shipped levels' layout: one field a line at the top, lists of objects one
/// object a line, everything smaller on one line with a blank after each colon and comma.
/// </summary>
internal static class DraftWriter
{
    // Past this a field's object is opened over several lines, as the shipped lava is; a list's objects stay one a line.
    private const int LineWidth = 100;

    public static string Write(JsonObject root)
    {
        var text = new StringBuilder();
        Expanded(text, root, 0);
        return text.ToString();
    }

    private static void Expanded(StringBuilder text, JsonObject obj, int indent)
    {
        if (obj.Count == 0)
        {
            text.Append("{}");
            return;
        }

        text.Append("{\n");
        int i = 0;
        foreach ((string key, JsonNode? value) in obj)
        {
            text.Append(' ', indent + 2).Append(JsonValue.Create(key)!.ToJsonString()).Append(": ");
            Member(text, value, indent + 2);
            text.Append(++i < obj.Count ? ",\n" : "\n");
        }

        text.Append(' ', indent).Append('}');
    }

    private static void Member(StringBuilder text, JsonNode? value, int indent, bool item = false)
    {
        string inline = Inline(value);
        if (item)
        {
            text.Append(inline);
            return;
        }

        // A list of one short object stays on its line, as the shipped levels write a lone gate.
        bool oneShort = value is JsonArray { Count: 1 } && indent + inline.Length <= LineWidth;
        if (value is JsonArray list && list.Count > 0 && list.All(n => n is JsonObject) && !oneShort)
        {
            text.Append("[\n");
            for (int i = 0; i < list.Count; i++)
            {
                text.Append(' ', indent + 2);
                Member(text, list[i], indent + 2, item: true);
                text.Append(i + 1 < list.Count ? ",\n" : "\n");
            }

            text.Append(' ', indent).Append(']');
        }
        else if (value is JsonObject obj && (indent + inline.Length > LineWidth || obj.Any(m => m.Value is JsonArray a && a.Count > 0 && a.All(n => n is JsonObject))))
        {
            Expanded(text, obj, indent);
        }
        else
        {
            text.Append(inline);
        }
    }

    private static string Inline(JsonNode? node) => node switch
    {
        null => "null",
        JsonObject { Count: 0 } => "{}",
        JsonObject obj => "{ " + string.Join(", ", obj.Select(m => JsonValue.Create(m.Key)!.ToJsonString() + ": " + Inline(m.Value))) + " }",
        JsonArray list => "[" + string.Join(", ", list.Select(Inline)) + "]",
        _ => node.ToJsonString(),
    };
}
