using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Trickle.Engine.IO;

namespace Trickle.Game.Content.Editor;

/// <summary>What the editor's palette puts on the board.</summary>
public enum DraftTool
{
    Line,
    T,
    Plus,
    Cross,
    Start,
    End,
    GatePlus,
    GateMultiply,
    GateMinus,
    Glass,
    Spawner,
    Lava,
    Plate,
    Pin,
}

/// <summary>The kinds of objects a draft holds, each in its own part of the level file.</summary>
public enum DraftKind
{
    Pipe,
    Gate,
    Glass,
    Spawner,
    Lava,
    Plate,
    Pin,
}

/// <summary>One object of a draft: its kind and its place in the file's list (−1 for the first spawner, "spawner").</summary>
public readonly record struct DraftObject(DraftKind Kind, int Index)
{
    /// <summary>The object's field path as the reader and the warnings name it.</summary>
    public string Path => Kind switch
    {
        DraftKind.Pipe => $"pipes[{Index}]",
        DraftKind.Gate => $"gates[{Index}]",
        DraftKind.Glass => "glass",
        DraftKind.Spawner => Index < 0 ? "spawner" : $"spawners[{Index}]",
        DraftKind.Lava => "lava",
        DraftKind.Plate => $"mover.plates[{Index}]",
        _ => $"pins[{Index}]",
    };
}

/// <summary>A problem or warning of the draft, with the object it names (null when it names the level as a whole).</summary>
public readonly record struct DraftProblem(DraftObject? Object, string Path, string Message, bool IsWarning);

/// <summary>
/// A level being edited: the file's JSON tree, changed one step at a time (each step can be undone),
/// checked by the same reader and warnings as a level file, and saved in the levels' own layout.
/// Fields the editor does not know are kept as they were.
/// </summary>
public sealed class LevelDraft
{
    /// <summary>Steps kept for undo; older ones are dropped.</summary>
    public const int UndoLimit = 200;

    private static readonly JsonNodeOptions NodeOptions = new() { PropertyNameCaseInsensitive = false };

    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        MaxDepth = 16,
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = false,
    };

    /// <summary>Leads the comment line that says the level as it stands passed the proof.</summary>
    public const string ProvenPrefix = "// proven: ";

    private readonly List<string> _undo = [];
    private readonly List<string> _redo = [];
    private readonly DraftSource _source;
    private JsonObject _root;
    private string? _proven;

    private LevelDraft(JsonObject root, string header, DraftSource source)
    {
        _root = root;
        Header = header;
        _source = source;
    }

    /// <summary>The comment lines that led the file, written back in front of it (the proven mark is not one of them).</summary>
    public string Header { get; }

    /// <summary>
    /// The level as it stands passed the proof: marked so when the proof passed (or by the file's mark,
    /// when it names the level the file holds, so a change made by hand unproves it); any edit drops it.
    /// </summary>
    public bool Proven => _proven != null;

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    /// <summary>A new level: a start pipe over an end pipe, the spawner above and the glass below, which `levels` accepts.</summary>
    public static LevelDraft New()
    {
        var draft = new LevelDraft(new JsonObject(), "", DraftSource.None);
        draft._root["name"] = "new level";
        draft._root["play"] = new JsonObject { ["spawnerCount"] = 10, ["targetEndPoint"] = 10 };
        draft._root["spawner"] = new JsonObject { ["position"] = Point(new Vector2(0, 5)) };
        draft._root["glass"] = new JsonObject { ["position"] = Point(new Vector2(0, -6)), ["width"] = 2.6 };
        draft._root["pipes"] = new JsonArray(
            PipeNode(DraftTool.Start, new Vector2(0, 3)),
            PipeNode(DraftTool.End, new Vector2(0, 1)));
        return draft;
    }

    /// <summary>Reads a level file's JSON (not its meaning: a level with problems still opens, to be fixed).</summary>
    /// <returns>The draft, or null with why not when the bytes are not one JSON object.</returns>
    public static (LevelDraft? Draft, string? Problem) Load(string path)
    {
        if (!BoundedFile.TryRead(path, JsonFile.MaxBytes, out byte[] bytes, out string problem))
        {
            return (null, problem);
        }

        return Parse(bytes);
    }

    /// <summary>The draft of a level file's bytes.</summary>
    public static (LevelDraft? Draft, string? Problem) Parse(ReadOnlySpan<byte> bytes)
    {
        ReadOnlySpan<byte> bom = [0xEF, 0xBB, 0xBF];
        if (bytes.StartsWith(bom))
        {
            bytes = bytes[3..];
        }

        try
        {
            JsonNode? node = JsonNode.Parse(bytes, NodeOptions, ParseOptions);
            if (node is not JsonObject root)
            {
                return (null, "is not a JSON object { ... }");
            }

            string text = Encoding.UTF8.GetString(bytes);
            (string header, string? mark) = HeaderOf(text);
            var draft = new LevelDraft(root, header, DraftSource.Read(bytes, root));
            draft._proven = mark != null && mark == Checksum(text) ? mark : null;
            return (draft, null);
        }
        catch (JsonException e)
        {
            return (null, "is not valid JSON: " + e.Message.Split('.')[0]);
        }
    }

    /// <summary>A world point snapped to the middle of its board cell.</summary>
    public static Vector2 Snap(Vector2 world) => new(MathF.Round(world.X), MathF.Round(world.Y));

    /// <summary>The objects of the draft, in file order (pipes, gates, glass, spawners, lava, plates, pins).</summary>
    public List<DraftObject> Objects()
    {
        var list = new List<DraftObject>();
        AddEach(list, DraftKind.Pipe, _root["pipes"] as JsonArray);
        AddEach(list, DraftKind.Gate, _root["gates"] as JsonArray);
        if (_root["glass"] is JsonObject)
        {
            list.Add(new DraftObject(DraftKind.Glass, 0));
        }

        if (_root["spawner"] is JsonObject)
        {
            list.Add(new DraftObject(DraftKind.Spawner, -1));
        }

        AddEach(list, DraftKind.Spawner, _root["spawners"] as JsonArray);
        if (_root["lava"] is JsonObject)
        {
            list.Add(new DraftObject(DraftKind.Lava, 0));
        }

        AddEach(list, DraftKind.Plate, (_root["mover"] as JsonObject)?["plates"] as JsonArray);
        AddEach(list, DraftKind.Pin, _root["pins"] as JsonArray);
        return list;
    }

    /// <summary>The object's JSON (to read its fields), or null when there is none.</summary>
    public JsonObject? Node(DraftObject o) => o.Kind switch
    {
        DraftKind.Pipe => Item(_root["pipes"], o.Index),
        DraftKind.Gate => Item(_root["gates"], o.Index),
        DraftKind.Glass => _root["glass"] as JsonObject,
        DraftKind.Spawner => o.Index < 0 ? _root["spawner"] as JsonObject : Item(_root["spawners"], o.Index),
        DraftKind.Lava => _root["lava"] as JsonObject,
        DraftKind.Plate => Item((_root["mover"] as JsonObject)?["plates"], o.Index),
        _ => Item(_root["pins"], o.Index),
    };

    /// <summary>Where the object stands on the board (a pipe's cell; a lava's filler), or null when its file gives no place.</summary>
    public Vector2? PositionOf(DraftObject o)
    {
        JsonObject? node = Node(o);
        return o.Kind switch
        {
            DraftKind.Pipe => ReadPoint(node?["cell"]),
            DraftKind.Lava => ReadPoint(((node?["spawner"] as JsonObject)?["filler"] as JsonObject)?["position"])
                ?? ReadPoint((node?["spawner"] as JsonObject)?["position"]),
            DraftKind.Glass => ReadPoint(node?["position"]) ?? new Vector2(0, -6.6f),
            DraftKind.Spawner when o.Index < 0 => ReadPoint(node?["position"]) ?? new Vector2(0, 6),
            DraftKind.Pin => ReadPoint(node?["position"]) ?? LidsMiddle(o),
            _ => ReadPoint(node?["position"]),
        };
    }

    /// <summary>The object standing on the cell of <paramref name="world"/>, the last drawn (the top one) first.</summary>
    public DraftObject? At(Vector2 world)
    {
        Vector2 cell = Snap(world);
        List<DraftObject> all = Objects();
        for (int i = all.Count - 1; i >= 0; i--)
        {
            if (PositionOf(all[i]) is { } p && Snap(p) == cell)
            {
                return all[i];
            }
        }

        return null;
    }

    /// <summary>Puts a new object of <paramref name="tool"/> on the cell of <paramref name="world"/>; a pipe on a taken cell replaces the one there.</summary>
    /// <returns>The object placed.</returns>
    public DraftObject Place(DraftTool tool, Vector2 world)
    {
        Vector2 at = Snap(world);
        Step();
        switch (tool)
        {
            case DraftTool.Line or DraftTool.T or DraftTool.Plus or DraftTool.Cross or DraftTool.Start or DraftTool.End:
                {
                    JsonArray pipes = List(_root, "pipes");
                    int taken = PipeAt(pipes, at);
                    if (taken >= 0)
                    {
                        // The comments that led the piece stay with the one put in its place.
                        JsonObject replaced = PipeNode(tool, at);
                        if ((pipes[taken] as JsonObject)?[DraftSource.CommentKey] is JsonNode comment)
                        {
                            replaced[DraftSource.CommentKey] = comment.DeepClone();
                        }

                        pipes[taken] = replaced;
                        return new DraftObject(DraftKind.Pipe, taken);
                    }

                    pipes.Add(PipeNode(tool, at));
                    return new DraftObject(DraftKind.Pipe, pipes.Count - 1);
                }

            case DraftTool.GatePlus or DraftTool.GateMultiply or DraftTool.GateMinus:
                {
                    JsonArray gates = List(_root, "gates");
                    (string type, int value) = tool switch
                    {
                        DraftTool.GatePlus => ("Plus", 5),
                        DraftTool.GateMultiply => ("Multiply", 2),
                        _ => ("Minus", 10),
                    };
                    gates.Add(new JsonObject { ["type"] = type, ["value"] = value, ["position"] = Point(at), ["size"] = Point(new Vector2(0.9f, 0.3f)) });
                    return new DraftObject(DraftKind.Gate, gates.Count - 1);
                }

            case DraftTool.Glass:
                // A level has one glass: placing it again moves it.
                JsonObject glass = _root["glass"] as JsonObject ?? new JsonObject();
                _root["glass"] = glass;
                glass["position"] = Point(at);
                return new DraftObject(DraftKind.Glass, 0);
            case DraftTool.Spawner:
                if (_root["spawner"] is not JsonObject)
                {
                    _root["spawner"] = new JsonObject { ["position"] = Point(at) };
                    return new DraftObject(DraftKind.Spawner, -1);
                }

                JsonArray spawners = List(_root, "spawners");
                spawners.Add(new JsonObject { ["position"] = Point(at), ["fillColor"] = "#FF6FA8", ["strokeColor"] = "#FFA3C8" });
                return new DraftObject(DraftKind.Spawner, spawners.Count - 1);
            case DraftTool.Lava:
                // One lava a level, laid out as a shelf-wide filler; placing it again moves it.
                _root["lava"] = new JsonObject
                {
                    ["spawner"] = new JsonObject
                    {
                        ["position"] = Point(at),
                        ["fillColor"] = "#FF6A1A",
                        ["strokeColor"] = "#FFC14D",
                        ["gravityScale"] = 0,
                        ["filler"] = new JsonObject { ["shape"] = "Box", ["position"] = Point(at), ["size"] = Point(new Vector2(1, 0.45f)) },
                    },
                };
                return new DraftObject(DraftKind.Lava, 0);
            case DraftTool.Plate:
                {
                    JsonObject mover = _root["mover"] as JsonObject ?? new JsonObject();
                    _root["mover"] = mover;
                    JsonArray plates = List(mover, "plates");
                    plates.Add(new JsonObject { ["position"] = Point(at), ["size"] = Point(new Vector2(0.3f, 0.7f)) });
                    return new DraftObject(DraftKind.Plate, plates.Count - 1);
                }

            default:
                {
                    // A pin holds the lid of the pipe on its cell (its right end, in the piece's frame).
                    JsonArray pins = List(_root, "pins");
                    int pipe = PipeAt(_root["pipes"] as JsonArray, at);
                    var lid = new JsonObject { ["pipe"] = Math.Max(pipe, 0), ["end"] = "Right" };
                    pins.Add(new JsonObject { ["lids"] = new JsonArray(lid), ["position"] = Point(at), ["pinned"] = true });
                    return new DraftObject(DraftKind.Pin, pins.Count - 1);
                }
        }
    }

    /// <summary>Moves the object to the cell of <paramref name="world"/>; false (and no step) when it is there already or has no place.</summary>
    public bool Move(DraftObject o, Vector2 world)
    {
        Vector2 to = Snap(world);
        if (Node(o) is not { } node || PositionOf(o) is not { } from || Snap(from) == to)
        {
            return false;
        }

        Step();
        Vector2 shift = to - from;
        switch (o.Kind)
        {
            case DraftKind.Pipe:
                node["cell"] = Point(to);
                break;
            case DraftKind.Lava:
                // The filler and the spawner move together.
                var spawner = (JsonObject)node["spawner"]!;
                if (spawner["filler"] is JsonObject filler)
                {
                    filler["position"] = Point(to);
                }

                if (ReadPoint(spawner["position"]) is { } p)
                {
                    spawner["position"] = Point(p + shift);
                }

                break;
            default:
                node["position"] = Point(to);
                break;
        }

        return true;
    }

    /// <summary>Turns the object a quarter turn (counter-clockwise, as angles run); false when it does not turn.</summary>
    public bool Turn(DraftObject o)
    {
        if (Node(o) is not { } node || o.Kind is not (DraftKind.Pipe or DraftKind.Gate or DraftKind.Spawner))
        {
            return false;
        }

        Step();
        if (o.Kind == DraftKind.Gate)
        {
            // A gate's bar lies across the flow: turning it swaps its sides.
            if (ReadPoint(node["size"]) is { } size)
            {
                node["size"] = Point(new Vector2(size.Y, size.X));
            }
            else
            {
                node["size"] = Point(new Vector2(0.3f, 2f));
            }

            return true;
        }

        int angle = (int)(ReadNumber(node["angle"]) ?? 0);
        node["angle"] = (((angle + 90) % 360) + 360) % 360;
        return true;
    }

    /// <summary>Removes the object; pins that held a removed pipe's lids follow the pipes' new indexes.</summary>
    public bool Delete(DraftObject o)
    {
        if (Node(o) is not { } node)
        {
            return false;
        }

        Step();
        if (node.Parent is JsonArray list)
        {
            list.Remove(node);
        }
        else if (o.Kind == DraftKind.Spawner)
        {
            // The first spawner goes; the next one, when there is one, takes its place.
            _root.Remove("spawner");
            if (_root["spawners"] is JsonArray { Count: > 0 } rest)
            {
                JsonNode first = rest[0]!;
                rest.RemoveAt(0);
                _root["spawner"] = first;
            }
        }
        else
        {
            _root.Remove(o.Kind == DraftKind.Glass ? "glass" : "lava");
        }

        if (o.Kind == DraftKind.Pipe && _root["pins"] is JsonArray pins)
        {
            ShiftLids(pins, o.Index);
        }

        return true;
    }

    /// <summary>Sets a field of the object (or, with a null object, of the level: "name", "play.spawnerCount" …) to a value.</summary>
    public void Set(DraftObject? o, string field, JsonNode? value)
    {
        JsonObject? node = o is { } obj ? Node(obj) : _root;
        if (node == null)
        {
            return;
        }

        Step();
        string[] parts = field.Split('.');
        for (int i = 0; i < parts.Length - 1; i++)
        {
            if (node[parts[i]] is not JsonObject inner)
            {
                inner = new JsonObject();
                node[parts[i]] = inner;
            }

            node = inner;
        }

        node[parts[^1]] = value;
    }

    /// <summary>Sets several fields of the object in one step (undone together).</summary>
    public void Set(DraftObject? o, params (string Field, JsonNode? Value)[] fields)
    {
        if ((o is { } obj ? Node(obj) : _root) is not { } node)
        {
            return;
        }

        Step();
        foreach ((string field, JsonNode? value) in fields)
        {
            node[field] = value;
        }
    }

    /// <summary>The value of a field of the object (or of the level), or null.</summary>
    public JsonNode? Get(DraftObject? o, string field)
    {
        JsonNode? node = o is { } obj ? Node(obj) : _root;
        foreach (string part in field.Split('.'))
        {
            node = (node as JsonObject)?[part];
        }

        return node;
    }

    /// <summary>Steps a number field of the object (or of the level) by <paramref name="by"/>, kept within [min, max] and to two decimals; false when it stays as it was.</summary>
    public bool Step(DraftObject? o, string field, double by, double fallback, double min, double max)
    {
        double now = ReadNumber(Get(o, field)) ?? fallback;
        double next = Math.Clamp(Math.Round(now + by, 2), min, max);
        if (next == now && Get(o, field) != null)
        {
            return false;
        }

        Set(o, field, Number((float)next));
        return true;
    }

    /// <summary>Steps one side of a plate's size (0 the width, 1 the height) by <paramref name="by"/>, from the plates' default [2, 0.2].</summary>
    public bool StepPlateSize(DraftObject plate, int axis, float by)
    {
        if (plate.Kind != DraftKind.Plate || Node(plate) is not { } node)
        {
            return false;
        }

        Vector2 size = ReadPoint(node["size"]) ?? new Vector2(2f, 0.2f);
        float side = Math.Clamp(MathF.Round((axis == 0 ? size.X : size.Y) + by, 2), MinPlateSide, MaxPlateSide);
        Vector2 next = axis == 0 ? size with { X = side } : size with { Y = side };
        if (next == size && node["size"] != null)
        {
            return false;
        }

        Set(plate, "size", Point(next));
        return true;
    }

    /// <summary>The thinnest and the widest plate the editor makes (a plate needs some size; the board is 9 wide).</summary>
    public const float MinPlateSide = 0.1f;

    public const float MaxPlateSide = 9f;

    /// <summary>The pipe a pin belongs to: the piece on its cell, else the piece of its first lid; −1 when there is none.</summary>
    public int PinPipe(DraftObject pin)
    {
        JsonArray? pipes = _root["pipes"] as JsonArray;
        if (Node(pin) is not { } node)
        {
            return -1;
        }

        if (ReadPoint(node["position"]) is { } at && PipeAt(pipes, Snap(at)) is int here and >= 0)
        {
            return here;
        }

        return node["lids"] is JsonArray { Count: > 0 } lids && ReadNumber((lids[0] as JsonObject)?["pipe"]) is double p && Item(pipes, (int)p) != null
            ? (int)p
            : -1;
    }

    /// <summary>The board sides (0 right, 1 up, 2 left, 3 down, as seen) of the pin's pipe whose lids the pin holds.</summary>
    public bool[] PinSides(DraftObject pin)
    {
        bool[] sides = new bool[4];
        int pipe = PinPipe(pin);
        if (pipe < 0 || Node(pin)?["lids"] is not JsonArray lids)
        {
            return sides;
        }

        int turns = QuarterTurns(Item(_root["pipes"], pipe)!);
        foreach (JsonNode? lid in lids)
        {
            if (lid is JsonObject l && ReadNumber(l["pipe"]) is double p && (int)p == pipe && Array.IndexOf(Sides, l["end"]?.ToString()) is int end and >= 0)
            {
                sides[(end + turns) % 4] = true;
            }
        }

        return sides;
    }

    /// <summary>
    /// Makes the pin hold, or let go, the lid on one board side (0 right, 1 up, 2 left, 3 down) of its
    /// pipe, and the lid of the piece beside it that faces it there (a joint is held from both sides).
    /// </summary>
    /// <returns>Null when done (one step), else why not.</returns>
    public string? TogglePinSide(DraftObject pin, int side)
    {
        int pipe = PinPipe(pin);
        if (Node(pin) is not { } node || pipe < 0)
        {
            return "the pin stands on no pipe";
        }

        var pipes = (JsonArray)_root["pipes"]!;
        var piece = (JsonObject)pipes[pipe]!;
        string end = Sides[(((side - QuarterTurns(piece)) % 4) + 4) % 4];
        if (!HasEnd(piece, end))
        {
            return $"pipes[{pipe}] has no end on that side";
        }

        bool holding = PinSides(pin)[side];
        var wanted = new List<(int Pipe, string End)> { (pipe, end) };
        Vector2 beside = (ReadPoint(piece["cell"]) ?? Vector2.Zero) + SideNormal(side);
        if (PipeAt(pipes, beside) is int next and >= 0)
        {
            var other = (JsonObject)pipes[next]!;
            string facing = Sides[(((side + 2 - QuarterTurns(other)) % 4) + 4) % 4];
            if (HasEnd(other, facing))
            {
                wanted.Add((next, facing));
            }
        }

        Step();
        node = Node(pin)!;
        if (node["lids"] is not JsonArray lids)
        {
            lids = [];
            node["lids"] = lids;
        }

        foreach ((int p, string e) in wanted)
        {
            int at = -1;
            for (int i = 0; i < lids.Count; i++)
            {
                if (lids[i] is JsonObject l && ReadNumber(l["pipe"]) is double lp && (int)lp == p && l["end"]?.ToString() == e)
                {
                    at = i;
                }
            }

            if (holding && at >= 0)
            {
                lids.RemoveAt(at);
            }
            else if (!holding && at < 0)
            {
                lids.Add(new JsonObject { ["pipe"] = p, ["end"] = e });
            }
        }

        return null;
    }

    /// <summary>The board points of the lids a pin holds (the middle of each lid's side of its tile).</summary>
    public List<Vector2> PinLidPoints(DraftObject pin)
    {
        var points = new List<Vector2>();
        if (Node(pin)?["lids"] is not JsonArray lids)
        {
            return points;
        }

        foreach (JsonNode? lid in lids)
        {
            if (lid is JsonObject l && ReadNumber(l["pipe"]) is double p && Item(_root["pipes"], (int)p) is { } piece &&
                ReadPoint(piece["cell"]) is { } cell && Array.IndexOf(Sides, l["end"]?.ToString()) is int end and >= 0)
            {
                points.Add(cell + (0.5f * SideNormal((end + QuarterTurns(piece)) % 4)));
            }
        }

        return points;
    }

    public bool Undo() => Swap(_undo, _redo);

    public bool Redo() => Swap(_redo, _undo);

    /// <summary>The file's text: the comment lines it had, the proven mark when proven, then the level in the layout of the shipped levels.</summary>
    public string Text() => Header + (_proven != null ? ProvenPrefix + _proven + "\n" : "") + Body() + "\n";

    /// <summary>The level object's text, without the comment lines that lead the file.</summary>
    public string Body() => DraftWriter.Write(_root, _source);

    /// <summary>Marks the level as it stands proven (the proof passed on <see cref="Body"/>); false when it has changed since.</summary>
    public bool MarkProven(string provedBody)
    {
        if (provedBody != Body())
        {
            return false;
        }

        _proven = Checksum(provedBody);
        return true;
    }

    /// <summary>The checksum of the level's canonical form (the form a share code holds): comments and layout do not change it.</summary>
    public static string Checksum(string json)
    {
        byte[] hash = System.Security.Cryptography.SHA256.HashData(ShareCode.Canonical(json));
        return Convert.ToHexStringLower(hash.AsSpan(0, 8));
    }

    /// <summary>The problems `levels` prints for this draft: the reader's, or, once it reads, the warnings.</summary>
    public List<DraftProblem> Problems()
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadText(Text(), "draft");
        var list = new List<DraftProblem>();
        if (level == null)
        {
            foreach ((string path, string message) in problems.Items)
            {
                list.Add(new DraftProblem(ObjectOf(path), path, message, false));
            }

            return list;
        }

        foreach ((string path, string message) in LevelWarnings.Of(level))
        {
            list.Add(new DraftProblem(ObjectOf(path), path, message, true));
        }

        return list;
    }

    /// <summary>The level as the game reads it, or null while it has problems.</summary>
    public LevelFile? Level() => LevelReader.ReadText(Text(), "draft").Level;

    /// <summary>Writes the file whole (one write through a temporary file and a rename); null when written, else why not.</summary>
    public string? Save(string path) => OutputFile.Write(path, Encoding.UTF8.GetBytes(Text()));

    /// <summary>The object a field path names, or null when it names the level as a whole.</summary>
    public DraftObject? ObjectOf(string path)
    {
        static int IndexAfter(string path, string head)
        {
            int close = path.IndexOf(']', head.Length);
            return close > head.Length && int.TryParse(path.AsSpan(head.Length, close - head.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : -1;
        }

        (string Head, DraftKind Kind)[] lists =
        [
            ("pipes[", DraftKind.Pipe), ("gates[", DraftKind.Gate), ("spawners[", DraftKind.Spawner),
            ("mover.plates[", DraftKind.Plate), ("pins[", DraftKind.Pin),
        ];
        foreach ((string head, DraftKind kind) in lists)
        {
            if (path.StartsWith(head, StringComparison.Ordinal) && IndexAfter(path, head) is int i and >= 0)
            {
                var o = new DraftObject(kind, i);
                return Node(o) != null ? o : null;
            }
        }

        DraftObject? whole = path.Split('.')[0] switch
        {
            "glass" => new DraftObject(DraftKind.Glass, 0),
            "spawner" => new DraftObject(DraftKind.Spawner, -1),
            "lava" => new DraftObject(DraftKind.Lava, 0),
            _ => null,
        };
        return whole is { } w && Node(w) != null ? w : null;
    }

    private void Step()
    {
        _proven = null;
        _undo.Add(_root.ToJsonString());
        if (_undo.Count > UndoLimit)
        {
            _undo.RemoveAt(0);
        }

        _redo.Clear();
    }

    private bool Swap(List<string> from, List<string> to)
    {
        if (from.Count == 0)
        {
            return false;
        }

        _proven = null;
        to.Add(_root.ToJsonString());
        _root = (JsonObject)JsonNode.Parse(from[^1], NodeOptions, ParseOptions)!;
        from.RemoveAt(from.Count - 1);
        return true;
    }

    private static (string Header, string? Mark) HeaderOf(string text)
    {
        var header = new StringBuilder();
        string? mark = null;
        foreach (string line in text.Split('\n'))
        {
            string t = line.TrimEnd('\r').Trim();
            if (t.StartsWith(ProvenPrefix, StringComparison.Ordinal))
            {
                mark = t[ProvenPrefix.Length..].Trim();
            }
            else if (t.StartsWith("//", StringComparison.Ordinal))
            {
                header.Append(t).Append('\n');
            }
            else if (t.Length > 0)
            {
                break;
            }
        }

        return (header.ToString(), mark);
    }

    private static void AddEach(List<DraftObject> list, DraftKind kind, JsonArray? items)
    {
        for (int i = 0; items != null && i < items.Count; i++)
        {
            list.Add(new DraftObject(kind, i));
        }
    }

    private static JsonObject? Item(JsonNode? list, int index) =>
        list is JsonArray a && index >= 0 && index < a.Count ? a[index] as JsonObject : null;

    private static JsonArray List(JsonObject parent, string name)
    {
        if (parent[name] is not JsonArray list)
        {
            list = [];
            parent[name] = list;
        }

        return list;
    }

    private static int PipeAt(JsonArray? pipes, Vector2 cell)
    {
        for (int i = 0; pipes != null && i < pipes.Count; i++)
        {
            if (ReadPoint((pipes[i] as JsonObject)?["cell"]) is { } c && c == cell)
            {
                return i;
            }
        }

        return -1;
    }

    private static void ShiftLids(JsonArray pins, int removed)
    {
        foreach (JsonNode? pin in pins)
        {
            if ((pin as JsonObject)?["lids"] is not JsonArray lids)
            {
                continue;
            }

            for (int i = lids.Count - 1; i >= 0; i--)
            {
                if (lids[i] is JsonObject lid && ReadNumber(lid["pipe"]) is double p)
                {
                    if ((int)p == removed)
                    {
                        lids.RemoveAt(i);
                    }
                    else if ((int)p > removed)
                    {
                        lid["pipe"] = (int)p - 1;
                    }
                }
            }
        }
    }

    // Pipe ends as the files name them, counter-clockwise from the right: a quarter turn is one along.
    private static readonly string[] Sides = ["Right", "Up", "Left", "Down"];

    private static Vector2 SideNormal(int side) => side switch
    {
        0 => new Vector2(1, 0),
        1 => new Vector2(0, 1),
        2 => new Vector2(-1, 0),
        _ => new Vector2(0, -1),
    };

    private static int QuarterTurns(JsonObject piece) =>
        (((int)Math.Round((ReadNumber(piece["angle"]) ?? 0) / 90) % 4) + 4) % 4;

    private static bool HasEnd(JsonObject piece, string end)
    {
        string variant = piece["type"]?.ToString() ?? "Line";
        foreach (PipeEnd e in PipeShapes.EndsOf(variant))
        {
            if (e.ToString() == end)
            {
                return true;
            }
        }

        return false;
    }

    private Vector2? LidsMiddle(DraftObject pin)
    {
        List<Vector2> points = PinLidPoints(pin);
        if (points.Count == 0)
        {
            return null;
        }

        Vector2 sum = Vector2.Zero;
        foreach (Vector2 p in points)
        {
            sum += p;
        }

        return sum / points.Count;
    }

    private static JsonObject PipeNode(DraftTool tool, Vector2 cell)
    {
        var pipe = new JsonObject
        {
            ["cell"] = Point(cell),
            ["type"] = tool switch
            {
                DraftTool.T => "T",
                DraftTool.Plus => "Plus",
                DraftTool.Cross => "Cross",
                _ => "Line",
            },
        };
        if (tool is DraftTool.Start or DraftTool.End)
        {
            // The start and end pipes stand upright and never turn: the stream falls into one and out of the other.
            pipe["status"] = tool == DraftTool.Start ? "Start" : "End";
            pipe["angle"] = 90;
            pipe["static"] = true;
        }

        return pipe;
    }

    /// <summary>A point as the files write it: whole numbers without a point, others to three decimals.</summary>
    internal static JsonArray Point(Vector2 p) => new(Number(p.X), Number(p.Y));

    private static JsonNode Number(float v)
    {
        double rounded = Math.Round(v, 3);
        return rounded == Math.Floor(rounded) && Math.Abs(rounded) < 1e9
            ? JsonValue.Create((long)rounded)
            : JsonValue.Create(rounded);
    }

    private static Vector2? ReadPoint(JsonNode? node) =>
        node is JsonArray { Count: 2 } a && ReadNumber(a[0]) is double x && ReadNumber(a[1]) is double y
            ? new Vector2((float)x, (float)y)
            : null;

    /// <summary>A number field, whether it came from the file or from an edit; null when it is not a number.</summary>
    internal static double? ReadNumber(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.Number &&
        double.TryParse(v.ToJsonString(), NumberStyles.Float, CultureInfo.InvariantCulture, out double d)
            ? d
            : null;
}
