/*
 * Turns the "pipes", "pins" and "pinVersion" fields of a level into records, checking the rules
 * that tie them together. ReadPipes reads the pieces first, then the pins, because ReadPin checks
 * each lid against the finished list of pieces. A broken rule goes to Problem on the fields it
 * concerns, and reading carries on with a fallback value, so the code after each check must cope
 * with that fallback.
 */
using System.Globalization;
using System.Numerics;

namespace Trickle.Game.Content;

// The pipe network of a level file: "pipes", "pins" and "pinVersion".
public static partial class LevelReader
{
    /// <summary>Columns of the board: cell x runs from -4 to 4.</summary>
    public const int BoardHalfWidth = 4;

    /// <summary>Rows of the board: cell y runs from -7 to 7.</summary>
    public const int BoardHalfHeight = 7;

    /// <summary>
    /// One piece for each cell: 9 columns (-4 to 4) times 15 rows (-7 to 7) is 135.
    /// </summary>
    public const int MaxPipes = 135;

    public const int MaxPins = 64;

    private static LevelFile ReadPipes(JsonFields top, LevelFile level)
    {
        List<PipePiece> pipes = [];
        List<JsonFields> entries = top.Objects("pipes", MaxPipes);
        var taken = new Dictionary<(int, int), int>();
        var ends = new List<int>();
        // Stays -1 until a Start piece is met; the first one keeps the place and later ones are
        // reported against it.
        int start = -1;
        for (int i = 0; i < entries.Count; i++)
        {
            JsonFields f = entries[i];
            PipePiece piece = ReadPipe(f);
            int index = IndexOf(f.Path);
            // A piece with no cell falls back to (0, 0), which must not count as taking the middle
            // tile.
            if (f.Has("cell"))
            {
                if (taken.TryGetValue((piece.X, piece.Y), out int other))
                {
                    f.Problem("cell", $"[{piece.X}, {piece.Y}] is taken by pipes[{other}]");
                }
                else
                {
                    taken[(piece.X, piece.Y)] = index;
                }
            }

            if (piece.Status == PipeStatusType.End)
            {
                ends.Add(index);
            }
            else if (piece.Status == PipeStatusType.Start && start >= 0)
            {
                // The walk, the wind and the solver all pour from one start pipe; a second would be dead.
                f.Problem("status", $"a level has one start pipe; pipes[{start}] is one already");
            }
            else if (piece.Status == PipeStatusType.Start)
            {
                start = index;
            }

            if (piece.Type == PipeType.Off && piece.Status != PipeStatusType.Normal)
            {
                f.Problem("status", $"an Off piece shows no pipe, so it cannot be the {piece.Status} pipe");
            }

            pipes.Add(piece);
        }

        // A level without pipes needs no End pipe. With End pieces at 2 and 5 the message reads
        // "has 2 End pipes (pipes[2], pipes[5])".
        if (entries.Count > 0 && ends.Count != 1)
        {
            top.Problem("pipes", ends.Count == 0
                ? "has no End pipe; exactly one is needed"
                : $"has {ends.Count} End pipes ({string.Join(", ", ends.Select(e => $"pipes[{e}]"))}); exactly one is needed");
        }

        List<PinPiece> pins = [];
        foreach (JsonFields f in top.Objects("pins", MaxPins))
        {
            pins.Add(ReadPin(f, pipes));
        }

        return level with { Pipes = pipes, Pins = pins, PinVersion = top.Bool("pinVersion", false) };
    }

    private static PipePiece ReadPipe(JsonFields f)
    {
        var d = new PipePiece();
        int x = 0;
        int y = 0;
        if (!f.Has("cell"))
        {
            f.Problem("cell", "is missing: every piece needs its cell [x, y]");
        }
        else
        {
            // NaN marks a cell that gave no value, which skips the checks below. The limit is far
            // wider than the board, so [5, 0] gets as far as the message that names the board's
            // range.
            Vector2 cell = f.Vector("cell", new Vector2(float.NaN), 1_000_000);
            if (!float.IsNaN(cell.X))
            {
                // Comes before the casts, which would cut 1.5 down to 1 and put the piece on a
                // wrong tile.
                if (cell.X != MathF.Round(cell.X) || cell.Y != MathF.Round(cell.Y))
                {
                    f.Problem("cell", string.Create(CultureInfo.InvariantCulture, $"must be whole numbers [x, y], got [{cell.X}, {cell.Y}]"));
                }
                else if (Math.Abs(cell.X) > BoardHalfWidth || Math.Abs(cell.Y) > BoardHalfHeight)
                {
                    f.Problem("cell", string.Create(CultureInfo.InvariantCulture,
                        $"[{cell.X}, {cell.Y}] is outside the board (x from -{BoardHalfWidth} to {BoardHalfWidth}, y from -{BoardHalfHeight} to {BoardHalfHeight})"));
                }
                else
                {
                    x = (int)cell.X;
                    y = (int)cell.Y;
                }
            }
        }

        int angle = f.Int("angle", 0, 0, 270);
        // The range alone would let 45 through. Falling back to 0 keeps the angle a quarter turn,
        // which Mouth relies on to find the piece's side.
        if (angle % 90 != 0)
        {
            f.Problem("angle", $"must be 0, 90, 180 or 270, got {angle}");
            angle = 0;
        }

        var piece = new PipePiece
        {
            X = x,
            Y = y,
            Type = f.Enum("type", d.Type),
            Status = f.Enum("status", d.Status),
            Angle = angle,
            IsStatic = f.Bool("static", d.IsStatic),
            IsTutorial = f.Bool("tutorial", d.IsTutorial),
            Test = f.Bool("test", d.Test),
        };
        f.RejectUnknown();
        return piece;
    }

    private static PinPiece ReadPin(JsonFields f, List<PipePiece> pipes)
    {
        var lids = new List<LidRef>();
        List<JsonFields> entries = f.Objects("lids", 16);
        // A missing list and an empty one both come back with no entries, so Has tells which
        // message fits.
        if (entries.Count == 0 && !f.Has("lids"))
        {
            f.Problem("lids", "is missing: a pin holds at least one lid");
        }
        else if (entries.Count == 0)
        {
            f.Problem("lids", "is empty: a pin holds at least one lid");
        }

        foreach (JsonFields l in entries)
        {
            // The default -1 lies outside the valid indices, so it can stand for "no usable pipe"
            // in the checks below.
            int pipe = l.Int("pipe", -1, 0, MaxPipes - 1);
            PipeEnd end = l.Enum("end", PipeEnd.Right);
            if (!l.Has("pipe"))
            {
                l.Problem("pipe", "is missing: the index of the piece in \"pipes\"");
            }
            else if (pipe >= 0 && pipe >= pipes.Count)
            {
                l.Problem("pipe", pipes.Count == 0
                    ? $"{pipe} is not a pipe index: the level has no pipes"
                    : $"{pipe} is not a pipe index (0 to {pipes.Count - 1})");
                // Drops the lid further down and keeps the end check from indexing past the list.
                pipe = -1;
            }

            if (!l.Has("end"))
            {
                l.Problem("end", "is missing: Right, Up, Left or Down, in the piece's own frame");
            }
            else if (pipe >= 0 && pipe < pipes.Count && !pipes[pipe].HasLid(end))
            {
                // HasLid refuses an end for being the mouth or for not belonging to the variant;
                // the message says which.
                PipePiece p = pipes[pipe];
                string why = p.Mouth == end
                    ? $"is the mouth of pipes[{pipe}], which has no lid"
                    : $"is not an end of pipes[{pipe}] (a {p.Type} piece has {Ends(p)})";
                l.Problem("end", $"\"{end}\" {why}");
            }

            l.RejectUnknown();
            // Only a lid without a usable pipe is left out. One with a wrong end stays in the
            // list, and BuildPin passes over a reference that matches no lid.
            if (pipe >= 0)
            {
                lids.Add(new LidRef(pipe, end));
            }
        }

        // NaN again means no value and becomes null below, which makes PinPlace use the middle of
        // the pin's lids.
        Vector2 position = f.Vector("position", new Vector2(float.NaN), 20);
        var pin = new PinPiece
        {
            Lids = lids,
            Pinned = f.Bool("pinned", false),
            Position = float.IsNaN(position.X) ? null : position,
        };
        f.RejectUnknown();
        return pin;
    }

    private static string Ends(PipePiece p) => p.Ends.Count == 0 ? "none" : string.Join(", ", p.Ends);

    // "pipes[3]" -> 3
    private static int IndexOf(string path)
    {
        int open = path.LastIndexOf('[');
        // For "pipes[12]" the bracket is at 5 and the length is 9, so the slice starts at 6 and
        // takes 9 - 5 - 2 = 2 characters, leaving out the closing bracket. A path without a
        // bracket, or with anything but digits inside, gives -1.
        return open >= 0 && int.TryParse(path.AsSpan(open + 1, path.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int i) ? i : -1;
    }
}
