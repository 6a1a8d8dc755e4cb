/*
 * Builds the scene objects that picture a level draft on the editor's board. Draw makes one root
 * per draft object and hangs its sprites and labels on it; Flag lays a tinted square and a short
 * message over a board position. Both add new objects under the board they are given and keep no
 * record of them, so the caller has to destroy the old ones before drawing again. Fields are read
 * straight from the draft's JSON, and a missing or unreadable number, size or colour falls back to
 * a default. What covers what is settled by the order numbers passed to the sprites.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content.Editor;

/// <summary>How the editor draws a draft's objects on its board: the game's pipe sprites, plain shapes for the rest.</summary>
internal static class DraftSprites
{
    private static readonly Color4 Picked = new(0.95f, 0.72f, 0.2f, 0.55f);
    private static readonly Color4 FixedCasing = new(0.55f, 0.6f, 0.68f, 1f);

    /// <summary>
    /// The object must still exist in the draft, since its node is taken as non-null.
    /// </summary>
    public static void Draw(Scene scene, SceneObject board, LevelDraft draft, DraftObject o, Vector2 at, bool selected)
    {
        // The root carries the object's path as its name, and EditorView.Press looks it up by that
        // name, so the two must stay the same.
        SceneObject root = scene.Create(o.Path, board);
        root.Transform.LocalPosition = at;
        JsonObject node = draft.Node(o)!;
        if (selected)
        {
            // A little larger than a cell and ordered at -45, under the cells at -40, so the
            // highlight shows as a rim around the tile instead of covering the piece.
            Sprite(scene, root, "square", new Vector2(1.08f), Picked, -45);
        }

        switch (o.Kind)
        {
            case DraftKind.Pipe:
                // The number is also the index into LevelBuilder's sprite arrays, so it must
                // follow their order. A missing or unknown type is drawn as 0.
                int type = node["type"]?.ToString() switch
                {
                    "Plus" => 1,
                    "T" => 2,
                    "Cross" => 3,
                    "Off" => 4,
                    _ => 0,
                };
                bool ends = node["status"]?.ToString() is "Start" or "End";
                // Just a JSON true counts: a missing field, a number or the text "true" leaves the
                // pipe drawn as a loose one.
                bool isFixed = node["static"] is JsonValue v && v.GetValueKind() == System.Text.Json.JsonValueKind.True;
                // The pipe's sprites go on a child of their own, so its angle turns them while the
                // label on the root stays upright.
                SceneObject piece = scene.Create("Piece", root);
                piece.Transform.LocalAngle = (float)(LevelDraft.ReadNumber(node["angle"]) ?? 0);
                if (type < 4)
                {
                    Sprite(scene, piece, LevelBuilder.BedSprites[type], Vector2.One, LevelBuilder.ChannelColor, -22);
                }

                // An "Off" pipe (4) gets no bed and keeps its plain sprite even when its status is
                // Start or End; the label below is still added.
                Sprite(scene, piece, ends && type < 4 ? LevelBuilder.StartEndSprites[type] : LevelBuilder.PipeSprites[type], Vector2.One,
                    isFixed ? FixedCasing : LevelBuilder.CasingColor, -21);
                if (ends)
                {
                    Label(scene, root, node["status"]!.ToString(), new Vector2(0, 0.35f), 0.26f, new Color4(0.6f, 1f, 0.7f, 1f));
                }

                break;
            case DraftKind.Gate:
                Vector2 size = Point(node["size"]) ?? new Vector2(2, 0.3f);
                string kind = node["type"]?.ToString() ?? "Plus";
                Color4 color = kind switch
                {
                    "Multiply" => new Color4(0.35f, 0.8f, 0.45f, 0.9f),
                    "Minus" => new Color4(0.95f, 0.35f, 0.35f, 0.9f),
                    _ => new Color4(0.3f, 0.65f, 1f, 0.9f),
                };
                Sprite(scene, root, "square", size, color, -10);
                string sign = kind switch
                {
                    "Multiply" => "×",
                    "Minus" => "-",
                    _ => "+",
                };
                // A gate without a readable value is shown as 1, and the invariant culture keeps
                // the decimal point the same on every machine.
                Label(scene, root, sign + (LevelDraft.ReadNumber(node["value"]) ?? 1).ToString(CultureInfo.InvariantCulture), new Vector2(0, 0.32f), 0.34f, Color4.White);
                break;
            case DraftKind.Glass:
                float width = (float)(LevelDraft.ReadNumber(node["width"]) ?? 2.6);
                var wall = new Color4(0.8f, 0.9f, 1f, 0.8f);
                Sprite(scene, root, "square", new Vector2(width, 0.1f), wall, -10);
                SceneObject l = Sprite(scene, root, "square", new Vector2(0.1f, 1.6f), wall, -10);
                // Each side is 1.6 tall and centred 0.8 up, so its foot stands on the base line. A
                // width of 2.6 puts the sides at -1.3 and 1.3.
                l.Transform.LocalPosition = new Vector2(-width / 2f, 0.8f);
                SceneObject r = Sprite(scene, root, "square", new Vector2(0.1f, 1.6f), wall, -10);
                r.Transform.LocalPosition = new Vector2(width / 2f, 0.8f);
                Label(scene, root, "Glass", new Vector2(0, 0.6f), 0.3f, wall);
                break;
            case DraftKind.Spawner:
                Sprite(scene, root, "soft-ball", new Vector2(0.6f), Colour(node["fillColor"]) ?? new Color4(0f, 0.44f, 1f, 1f), -10);
                Label(scene, root, "Spawner", new Vector2(0, 0.5f), 0.26f, Color4.White);
                break;
            case DraftKind.Lava:
                // Each level of the nesting may be absent or of another kind; the casts then give
                // null and the shelf is drawn 1 by 0.45.
                Vector2 shelf = Point(((node["spawner"] as JsonObject)?["filler"] as JsonObject)?["size"]) ?? new Vector2(1, 0.45f);
                Sprite(scene, root, "square", shelf, new Color4(1f, 0.42f, 0.1f, 0.9f), -10);
                Label(scene, root, "Lava", new Vector2(0, 0.45f), 0.26f, new Color4(1f, 0.75f, 0.4f, 1f));
                break;
            case DraftKind.Plate:
                Sprite(scene, root, "square", Point(node["size"]) ?? new Vector2(2f, 0.2f), new Color4(0.7f, 0.72f, 0.78f, 1f), -10);
                break;
            default:
                // Every kind without a case above lands here and is drawn as a pin.
                Sprite(scene, root, "soft-ball", new Vector2(0.34f), new Color4(1f, 0.55f, 0.1f, 1f), -5);
                foreach (Vector2 lid in draft.PinLidPoints(o))
                {
                    // Each lid it holds, as a bar across that end of its tile.
                    Vector2 d = lid - at;
                    // Cell centres lie on whole coordinates, so a lid halfway between two columns
                    // is on a left or right end. A lid at (1.5, 2) is 0.5 from a whole X and gets
                    // an upright bar; one at (1, 2.5) is 0 away and gets a flat one.
                    bool across = MathF.Abs(lid.X - MathF.Round(lid.X)) > 0.25f;
                    SceneObject bar = Sprite(scene, root, "square", across ? new Vector2(0.1f, 0.5f) : new Vector2(0.5f, 0.1f), new Color4(1f, 0.55f, 0.1f, 0.9f), -6);
                    bar.Transform.LocalPosition = d;
                }

                Label(scene, root, "Pin", new Vector2(0, -0.35f), 0.24f, new Color4(1f, 0.7f, 0.3f, 1f));
                break;
        }
    }

    /// <summary>A problem's mark on the object it names, and its message beside it.</summary>
    public static void Flag(Scene scene, SceneObject board, Vector2 at, string message, Color4 color)
    {
        SceneObject flag = scene.Create("Problem", board);
        // An object off the board is flagged at the board's edge, where the mark can be seen.
        at = Vector2.Clamp(at, -LevelWarnings.BoardHalf + new Vector2(0.5f), LevelWarnings.BoardHalf - new Vector2(0.5f));
        flag.Transform.LocalPosition = at;
        Sprite(scene, flag, "square", new Vector2(1.02f), color with { A = 0.3f }, -44);
        SceneObject text = scene.Create("Message", flag);
        // Beside the object on the board's wider side, so the message stays over the board.
        bool left = at.X > 0;
        // Right of the middle, the text is placed to the left and aligned right, so it grows away
        // from the object in either case.
        text.Transform.LocalPosition = new Vector2(left ? -0.55f : 0.55f, -0.2f);
        TextLabel label = text.AddComponent<TextLabel>();
        // A message of 37 characters or more keeps its first 35 and an ellipsis, 36 in all. The
        // cut comes before the escaping, so the limit counts characters as written.
        label.Text = Trickle.Engine.IO.Printable.Escape(message.Length > 36 ? message[..35] + "…" : message);
        label.Size = 0.28f;
        label.Color = color;
        label.Align = left ? TextAlign.Right : TextAlign.Left;
        label.Order = 120;
    }

    /// <summary>
    /// Hands back the new object so that a caller can move it; without that it stays at its
    /// parent's origin.
    /// </summary>
    private static SceneObject Sprite(Scene scene, SceneObject parent, string sprite, Vector2 size, Color4 color, int order)
    {
        SceneObject obj = scene.Create(sprite, parent);
        SpriteRenderer r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Size = size;
        r.Color = color;
        r.Order = order;
        return obj;
    }

    private static void Label(Scene scene, SceneObject parent, string text, Vector2 offset, float size, Color4 color)
    {
        SceneObject obj = scene.Create("Label", parent);
        obj.Transform.LocalPosition = offset;
        TextLabel label = obj.AddComponent<TextLabel>();
        label.Text = text;
        label.Size = size;
        label.Color = color;
        label.Order = 110;
    }

    /// <summary>
    /// Gives null unless the node is an array of exactly two readable numbers, which lets callers
    /// supply their default with ??.
    /// </summary>
    private static Vector2? Point(JsonNode? node) =>
        node is JsonArray { Count: 2 } a && LevelDraft.ReadNumber(a[0]) is double x && LevelDraft.ReadNumber(a[1]) is double y
            ? new Vector2((float)x, (float)y)
            : null;

    /// <summary>
    /// Takes "#" and six hex digits, or a nine-character form whose last two characters are
    /// ignored: the result is fully opaque either way. "#0070FF" gives 0, 112 / 255 = 0.44 and 1,
    /// the same blue the spawner falls back to.
    /// </summary>
    private static Color4? Colour(JsonNode? node)
    {
        string? hex = node?.GetValueKind() == System.Text.Json.JsonValueKind.String ? node.ToString() : null;
        if (hex is not { Length: 7 or 9 } || hex[0] != '#' ||
            !uint.TryParse(hex.AsSpan(1, 6), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint rgb))
        {
            return null;
        }

        return new Color4(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
    }
}
