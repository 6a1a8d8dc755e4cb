using System.Globalization;
using System.Text;
using TolvaneGames;
using Trickle.Game.Commands;
using Trickle.Game.Content;

namespace Trickle.Autoplay;

/// <summary>
/// Makes a level of a given difficulty (1 gentlest to 10): a path of pipe pieces from a start pipe
/// under the spawner down and across to an end pipe over the glass, gates under the end pipe, and,
/// as the difficulty rises, junctions and crossings on the path, fixed pieces, decoy pieces beside
/// it, a Minus gate on a decoy and a second spawner of another colour. Each try is checked the way
/// the shipped levels are: the file is valid, the autoplay player wins it with seeds 1 to 5 with no
/// ball stuck and nearly all in the glass, a pour
/// without turns does not win it; of the tries that pass, the one whose measured difficulty lands
/// nearest the asked one is kept.
/// </summary>
public static class LevelGenerator
{
    public const int MaxTries = 24;

    /// <summary>Tries of a route-choice board: more of them fail the arithmetic or the checks.</summary>
    public const int ChoiceTries = 40;

    private static readonly string[] Colours = ["#1E7BFF", "#FF3B5C", "#2ED573", "#FFB020", "#A55EEA"];

    /// <summary>The level's text and its measure, or none when no try passed.</summary>
    public static (string Json, Difficulty Measure)? Generate(int seed, int difficulty, TextWriter? progress = null) =>
        Generate(seed, difficulty, new GenerateOptions(), progress);

    /// <summary>The level's text and its measure with the given board kind, or none when no try passed.</summary>
    public static (string Json, Difficulty Measure)? Generate(int seed, int difficulty, GenerateOptions options, TextWriter? progress = null, WorkProgress? work = null)
    {
        string dir = Directory.CreateTempSubdirectory("trickle-generate-").FullName;
        try
        {
            (string, Difficulty)? best = null;
            int tries = options.Choice ? ChoiceTries : MaxTries;
            work?.Begin(tries);
            for (int attempt = 0; attempt < tries; attempt++)
            {
                using var counted = new CountedTry(work);
                // A fixed mix (not HashCode, which differs from run to run): the same seed makes the same level.
                var rng = new Random((int)((((long)seed * 7919) + (difficulty * 104_729L) + (attempt * 1_299_709L) + options.Salt) & int.MaxValue));
                string? json = options.Choice ? MakeChoice(rng, difficulty, seed, options) : Make(rng, difficulty, seed);
                if (json == null)
                {
                    continue;
                }

                string file = Path.Combine(dir, "level.json");
                File.WriteAllText(file, json);
                if (Check(file) is not { } level)
                {
                    continue;
                }

                Difficulty? d = Difficulty.Measure(file, level);
                if (d == null || (options.Choice && (d.Routes < 2 || !d.WorstMisses)))
                {
                    continue;
                }

                progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"try {attempt}: difficulty {d.Score:0.0}, {d.Routes} routes, worst {d.WorstRoute}"));
                if (best is not { } b || Math.Abs(d.Score - difficulty) < Math.Abs(b.Item2.Score - difficulty))
                {
                    best = (json, d);
                }

                if (Math.Abs(d.Score - difficulty) <= 0.75)
                {
                    break;
                }
            }

            work?.Finish();
            return best;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // A try counts as done however it ends: not made, refused by a check, or kept.
    private readonly struct CountedTry(WorkProgress? work) : IDisposable
    {
        public void Dispose() => work?.Step();
    }

    // Valid, with nothing `levels` warns of (a piece under a screen button cannot be tapped), won by
    // the player with every seed, not won by a pour alone.
    private static LevelFile? Check(string file)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, Path.GetFileName(file));
        if (level == null || problems.Any || LevelWarnings.Of(level).Count > 0)
        {
            return null;
        }

        return LevelProof.Passed(LevelProof.Run(file, level, measure: false)) ? level : null;
    }

    private readonly record struct Piece(int X, int Y, string Type, int Angle, string Status, bool Static);

    private static readonly (int Dx, int Dy)[] Step = [(1, 0), (0, 1), (-1, 0), (0, -1)];

    private static string Make(Random rng, int d, int seed)
    {
        d = Math.Clamp(d, 1, 10);

        // The path: from the start pipe down, then down or across (never up), a few tiles across at most.
        int length = d <= 2 ? 4 : 2 + d + rng.Next(0, 2);
        int x = rng.Next(-2, 3);

        // Harder levels get a taller board: one row more at the top and one at the bottom.
        bool tall = d >= 7;
        int y = tall ? 5 : 4;
        int bottom = tall ? -1 : 0;
        var path = new List<(int X, int Y)> { (x, y), (x, y - 1) };
        y--;
        while (path.Count < length && y > bottom)
        {
            bool across = rng.NextDouble() < 0.45 + (0.03 * d);
            if (across)
            {
                int sx = x <= -3 ? 1 : x >= 3 ? -1 : rng.Next(2) == 0 ? -1 : 1;
                int run = rng.Next(1, Math.Min(3, 1 + (d / 3)) + 1);
                for (int i = 0; i < run && x + sx >= -3 && x + sx <= 3 && path.Count < length; i++)
                {
                    x += sx;
                    path.Add((x, y));
                }
            }

            y--;
            path.Add((x, y));
        }

        var pieces = new List<Piece>();
        for (int i = 0; i < path.Count; i++)
        {
            (int px, int py) = path[i];
            int entry = i == 0 ? 1 : SideTowards(path[i], path[i - 1]);
            int exit = i == path.Count - 1 ? 3 : SideTowards(path[i], path[i + 1]);
            string status = i == 0 ? "Start" : i == path.Count - 1 ? "End" : "Normal";
            if (status != "Normal")
            {
                // Start and end: a straight piece, upright or across; the mouth is the opening up or down.
                int other = status == "Start" ? exit : entry;
                pieces.Add(new Piece(px, py, "Line", other % 2 == 1 ? 90 : 0, status, true));
                continue;
            }

            bool straight = (entry + 2) % 4 == exit;
            string type = straight ? "Line" : "Cross";
            double r = rng.NextDouble();
            if (d >= 3 && r < 0.12 + (0.04 * d))
            {
                type = "T";
            }
            else if (d >= 5 && r < 0.2 + (0.05 * d))
            {
                type = "Plus";
            }

            bool fixedPiece = d >= 4 && rng.NextDouble() < 0.12;
            pieces.Add(new Piece(px, py, type, AngleFor(type, entry, exit, rng), status, fixedPiece));
        }

        // Decoys beside the path: pieces that lead nowhere, some fixed.
        var taken = new HashSet<(int, int)>(path);
        int decoys = d >= 3 ? (d - 1) / 2 : 0;
        var decoyCells = new List<(int X, int Y)>();
        for (int tries = 0; decoys > 0 && tries < 60; tries++)
        {
            (int bx, int by) = path[rng.Next(1, path.Count - 1)];
            (int dx, int dy) = Step[rng.Next(4)];
            (int cx, int cy) = (bx + dx, by + dy);
            if (cx < -3 || cx > 3 || cy > path[0].Y || cy < bottom || taken.Contains((cx, cy)) || (cx, cy) == (path[^1].X, path[^1].Y - 1))
            {
                continue;
            }

            string[] kinds = ["Line", "Cross", "T"];
            string kind = kinds[rng.Next(kinds.Length)];
            pieces.Add(new Piece(cx, cy, kind, 90 * rng.Next(4), "Normal", rng.NextDouble() < 0.25));
            taken.Add((cx, cy));
            decoyCells.Add((cx, cy));
            decoys--;
        }

        (int ex, int ey) = path[^1];
        int releases = 10;
        var gates = new List<string>();
        double total = releases;
        float gy = ey - 1.6f;
        if (d >= 3)
        {
            int m = Math.Clamp(2 + (d / 2) + rng.Next(0, 2), 2, 6);
            gates.Add(Gate("Multiply", m, ex, gy));
            total *= m;
            gy -= 1.5f;
        }

        if (d >= 5)
        {
            bool plus = rng.Next(2) == 0;
            int v = plus ? 10 * rng.Next(1, 3) : 2;
            gates.Add(Gate(plus ? "Plus" : "Multiply", v, ex, gy));
            total = plus ? total + v : total * v;
        }

        if (d >= 6 && decoyCells.Count > 0)
        {
            // A Minus trap on a decoy: a branch the player must keep shut.
            (int mx, int my) = decoyCells[rng.Next(decoyCells.Count)];
            gates.Add(Gate("Minus", 5 + rng.Next(0, 11), mx, my, 0.9f));
        }

        bool twoColours = d >= 3 && (seed + d) % 3 == 0;
        int spawners = twoColours ? 2 : 1;
        total *= spawners;
        int target = Math.Max(3, (int)Math.Round(total * (0.72 - (0.02 * Math.Min(d, 8)))));

        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"// Made by the level generator: seed {seed}, difficulty {d}.\n{{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"name\": \"generated {seed}-{d}\",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"play\": {{ \"spawnerCount\": {releases}, \"targetEndPoint\": {target} }},\n");
        (int sx0, int sy0) = path[0];
        string colour = Colours[rng.Next(Colours.Length)];
        string second = Colours[(Array.IndexOf(Colours, colour) + 1 + rng.Next(Colours.Length - 1)) % Colours.Length];
        if (twoColours)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  \"spawner\": {{ \"position\": [{sx0 - 0.12f:0.##}, {sy0 + 1.3f:0.##}], \"fillColor\": \"{colour}\", \"tintColor\": \"{colour}\", \"blending\": true }},\n");
            sb.Append(CultureInfo.InvariantCulture, $"  \"spawners\": [ {{ \"position\": [{sx0 + 0.12f:0.##}, {sy0 + 1.3f:0.##}], \"fillColor\": \"{second}\", \"tintColor\": \"{second}\", \"strokeColor\": \"{second}\", \"blending\": true }} ],\n");
        }
        else
        {
            sb.Append(CultureInfo.InvariantCulture, $"  \"spawner\": {{ \"position\": [{sx0}, {sy0 + 1.3f:0.##}] }},\n");
        }

        float glassX = Math.Clamp(ex, -2.5f, 2.5f);
        sb.Append(CultureInfo.InvariantCulture, $"  \"glass\": {{ \"position\": [{glassX:0.##}, -6.4], \"width\": {(total > 120 ? 4.2f : 3.2f):0.#} }},\n");
        // The bottle beside the start pipe; on a tall board, out at the side, clear of the top row.
        float bottleX = tall ? (sx0 > 0 ? -3.3f : 3.3f) : (sx0 > 0 ? sx0 - 2.4f : sx0 + 2.4f);
        bool crowded = tall && pieces.Exists(p => p.Y >= 5 && MathF.Abs(p.X - bottleX) < 1.3f);
        sb.Append(CultureInfo.InvariantCulture, $"  \"bottle\": {{ \"position\": [{bottleX:0.#}, {(crowded ? 6.3f : 5.7f):0.#}] }},\n");
        AppendPipesAndGates(sb, pieces, gates);

        return WithDetectors(sb);
    }

    // The pieces and the gates of a level file being written.
    private static void AppendPipesAndGates(StringBuilder sb, List<Piece> pieces, List<string> gates)
    {
        sb.Append("  \"pipes\": [\n");
        for (int i = 0; i < pieces.Count; i++)
        {
            Piece p = pieces[i];
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"cell\": [{p.X}, {p.Y}], \"type\": \"{p.Type}\", \"angle\": {p.Angle}");
            if (p.Status != "Normal")
            {
                sb.Append(CultureInfo.InvariantCulture, $", \"status\": \"{p.Status}\"");
            }

            if (p.Static)
            {
                sb.Append(", \"static\": true");
            }

            sb.Append(i + 1 < pieces.Count ? " },\n" : " }\n");
        }

        sb.Append("  ],\n");
        if (gates.Count > 0)
        {
            sb.Append("  \"gates\": [\n    ").Append(string.Join(",\n    ", gates)).Append("\n  ],\n");
        }
    }

    // The stray-ball detectors along the bottom and both sides, and the file's end.
    private static string WithDetectors(StringBuilder sb)
    {
        sb.Append("""
              "detectors": [
                { "kind": "EscaperChecker", "position": [0, -9.2], "size": [14, 1] },
                { "kind": "EscaperChecker", "position": [-5.6, 0], "size": [1, 20] },
                { "kind": "EscaperChecker", "position": [5.6, 0], "size": [1, 20] }
              ]
            }

            """.Replace("\r", "", StringComparison.Ordinal));
        return sb.ToString();
    }

    private static string Gate(string type, int value, float x, float y, float width = 2.2f, float height = 0.3f) => string.Create(CultureInfo.InvariantCulture,
        $$"""{ "type": "{{type}}", "value": {{value}}, "position": [{{x:0.##}}, {{y:0.##}}], "size": [{{width:0.##}}, {{height:0.##}}] }""");

    // The side of cell a (0 right, 1 up, 2 left, 3 down) that faces neighbouring cell b.
    private static int SideTowards((int X, int Y) a, (int X, int Y) b) =>
        b.X > a.X ? 0 : b.Y > a.Y ? 1 : b.X < a.X ? 2 : 3;

    // An angle at which the variant's ends include both sides; one at random when several fit.
    private static int AngleFor(string type, int entry, int exit, Random rng)
    {
        IReadOnlyList<PipeEnd> ends = PipeShapes.EndsOf(Enum.Parse<PipeType>(type));
        var fits = new List<int>();
        for (int q = 0; q < 4; q++)
        {
            var world = ends.Select(e => (int)PipeShapes.WorldSide(e, 90 * q)).ToHashSet();
            if (world.Contains(entry) && world.Contains(exit))
            {
                fits.Add(90 * q);
            }
        }

        return fits[rng.Next(fits.Count)];
    }
    // ---- Route-choice boards ----

    private enum ChoiceKind
    {
        // +N then x2 on the better branch, x2 then +N on the other: the order of the gates.
        Order,

        // A Minus on the obvious branch.
        Minus,

        // A plain x2 against a +N.
        DoubleOrPlus,

        // Both routes reach the target; three stars ask for the better one's spare pours.
        Restraint,
    }

    private static string? MakeChoice(Random rng, int d, int seed, GenerateOptions o)
    {
        d = Math.Clamp(d, 1, 10);

        // A plates board keeps the low rows free for the shelf and its pushers.
        bool tall = d >= 5 && !o.Plates;
        int top = tall ? 5 : 4;
        int bottom = tall ? -1 : 0;

        // A short shared way in and out on the taller boards: the start's column down to the split,
        // the merge over the end pipe.
        int spare = top - bottom - 4;
        int prefix = spare > 0 ? rng.Next(0, spare + 1) : 0;
        int suffix = spare - prefix > 0 ? rng.Next(0, spare - prefix + 1) : 0;
        int x0 = rng.Next(-2, 3);
        (int X, int Y) start = (x0, top);
        (int X, int Y) split = (x0, top - 1 - prefix);
        // Over a shelf whose pushers sweep left: the end pipe on the right, the glass reaching out left of it.
        (int X, int Y) end = (o.Plates ? rng.Next(1, 3) : rng.Next(-2, 3), bottom);
        (int X, int Y) merge = (end.X, bottom + 1 + suffix);
        var head = new List<(int X, int Y)>();
        for (int y = top; y >= split.Y; y--)
        {
            head.Add((x0, y));
        }

        var tail = new List<(int X, int Y)>();
        for (int y = merge.Y; y >= bottom; y--)
        {
            tail.Add((end.X, y));
        }

        var shared = new HashSet<(int, int)>(head);
        shared.UnionWith(tail);

        // Two branches from the split to the merge, apart in between; the longer ones on harder boards.
        int most = 4 + d;
        List<(int X, int Y)>? shortWay = null, longWay = null;
        for (int t = 0; t < 300 && longWay == null; t++)
        {
            int[] firsts = [0, 2, 3];
            int fa = firsts[rng.Next(3)];
            int fb = firsts[(Array.IndexOf(firsts, fa) + 1 + rng.Next(2)) % 3];
            if (Walk(rng, split, merge, fa, shared, bottom, top) is not { } a || Walk(rng, split, merge, fb, shared, bottom, top) is not { } b)
            {
                continue;
            }

            if (a.Count > b.Count)
            {
                (a, b) = (b, a);
            }

            bool apart = !a.Exists(b.Contains);
            int gap = b.Count - a.Count;
            if (apart && a.Count >= 2 && b.Count <= most && gap >= (d >= 4 ? 2 : 1) && a.Count + b.Count >= Math.Min(4 + d, 12))
            {
                (shortWay, longWay) = (a, b);
            }
        }

        if (shortWay == null || longWay == null)
        {
            return null;
        }

        List<(int X, int Y)> Route(List<(int X, int Y)> branch) => [.. head, .. branch, .. tail];
        List<(int X, int Y)> worse = Route(shortWay), better = Route(longWay);

        // Each tile's ends on each route.
        var needs = new Dictionary<(int X, int Y), List<(int Entry, int Exit)>>();
        foreach (List<(int X, int Y)> route in new[] { better, worse })
        {
            for (int i = 0; i < route.Count; i++)
            {
                int entry = i == 0 ? 1 : SideTowards(route[i], route[i - 1]);
                int exit = i == route.Count - 1 ? 3 : SideTowards(route[i], route[i + 1]);
                if (!needs.TryGetValue(route[i], out var list))
                {
                    needs[route[i]] = list = [];
                }

                if (!list.Contains((entry, exit)))
                {
                    list.Add((entry, exit));
                }
            }
        }

        var pieces = new List<Piece>();
        foreach (((int X, int Y) cell, List<(int Entry, int Exit)> ends) in needs)
        {
            string status = cell == start ? "Start" : cell == end ? "End" : "Normal";
            if (status != "Normal")
            {
                int other = status == "Start" ? ends[0].Exit : ends[0].Entry;
                pieces.Add(new Piece(cell.X, cell.Y, "Line", other % 2 == 1 ? 90 : 0, status, true));
                continue;
            }

            static bool Straight((int Entry, int Exit) e) => (e.Entry + 2) % 4 == e.Exit;
            string type;
            bool choice = ends.Count > 1;
            if (choice)
            {
                // The smallest piece that turns to either route's ends.
                type = ends.TrueForAll(e => !Straight(e)) ? "Cross" : ends.TrueForAll(Straight) ? "Line" : "T";
            }
            else
            {
                type = Straight(ends[0]) ? "Line" : "Cross";
                double r = rng.NextDouble();
                if (d >= 4 && r < 0.06 + (0.03 * d))
                {
                    type = "T";
                }
                else if (d >= 6 && r < 0.1 + (0.04 * d))
                {
                    type = "Plus";
                }
            }

            // The split and the merge always turn: they choose the route.
            bool fixedPiece = !choice && d >= 4 && rng.NextDouble() < 0.1;
            pieces.Add(new Piece(cell.X, cell.Y, type, AngleFor(type, ends[0].Entry, ends[0].Exit, rng), status, fixedPiece));
        }

        // Decoys beside the routes, as on the single-path boards.
        var taken = new HashSet<(int, int)>(needs.Keys);
        int decoys = d >= 4 ? (d - 2) / 2 : 0;
        var allCells = needs.Keys.Where(c => c != start && c != end).ToList();
        allCells.Sort();
        for (int tries = 0; decoys > 0 && tries < 60; tries++)
        {
            (int bx, int by) = allCells[rng.Next(allCells.Count)];
            (int dx, int dy) = Step[rng.Next(4)];
            (int cx, int cy) = (bx + dx, by + dy);
            if (cx < -3 || cx > 3 || cy >= top || cy < bottom || taken.Contains((cx, cy)))
            {
                continue;
            }

            string[] kinds = ["Line", "Cross", "T"];
            pieces.Add(new Piece(cx, cy, kinds[rng.Next(kinds.Length)], 90 * rng.Next(4), "Normal", rng.NextDouble() < 0.2));
            taken.Add((cx, cy));
            decoys--;
        }

        // The gates: on the branches' tiles (small bars, centred), and the shared ones under the end pipe.
        int spawners = Math.Clamp(o.Spawners, 1, 3);
        int releases = 10;
        int k = releases * spawners;
        var kinds2 = new[] { ChoiceKind.Order, ChoiceKind.Minus, ChoiceKind.DoubleOrPlus, ChoiceKind.Restraint };
        ChoiceKind kind = kinds2[(int)(((uint)(seed + (d * 3)) + (uint)rng.Next(2)) % 4)];
        if (kind == ChoiceKind.Order && (shortWay.Count < 2 || longWay.Count < 2))
        {
            kind = ChoiceKind.DoubleOrPlus;
        }

        // Each branch's gates in flow order: (type, value).
        var onShort = new List<(string Type, int Value)>();
        var onLong = new List<(string Type, int Value)>();
        switch (kind)
        {
            case ChoiceKind.Order:
                {
                    int n = k + (5 * rng.Next(0, 3));
                    onLong.AddRange([("Plus", n), ("Multiply", 2)]);
                    onShort.AddRange([("Multiply", 2), ("Plus", n)]);
                    break;
                }

            case ChoiceKind.Minus:
                onShort.Add(("Minus", Math.Max(3, (k * (4 + rng.Next(0, 3))) / 10)));
                if (rng.Next(2) == 0)
                {
                    onLong.Add(("Plus", 5 * rng.Next(1, 3)));
                }

                break;
            case ChoiceKind.DoubleOrPlus:
                if (rng.Next(2) == 0)
                {
                    onLong.Add(("Multiply", 2));
                    onShort.Add(("Plus", Math.Max(2, (k * (4 + rng.Next(0, 3))) / 10)));
                }
                else
                {
                    onLong.Add(("Plus", (k * (15 + (5 * rng.Next(0, 2)))) / 10));
                    onShort.Add(("Multiply", 2));
                }

                break;
            default:
                onLong.Add(("Multiply", 2));
                if (rng.Next(2) == 0)
                {
                    onShort.Add(("Plus", Math.Max(2, k / 5)));
                }

                break;
        }

        int m = d >= 3 ? Math.Clamp(2 + (d / 3) + rng.Next(0, 2), 2, 5) : 1;
        var under = new List<(string Type, int Value)>();
        if (m > 1)
        {
            under.Add(("Multiply", m));
        }

        if (d >= 7 && !o.Plates && rng.Next(2) == 0)
        {
            under.Add(("Plus", 10 * rng.Next(1, 3)));
        }

        long Count(List<(string Type, int Value)> branch, int pours)
        {
            long n = (long)pours * spawners;
            foreach ((string type, int value) in branch.Concat(under))
            {
                n = type switch
                {
                    "Plus" => n > 0 ? n + value : n,
                    "Minus" => Math.Max(0, n - value),
                    _ => n * value,
                };
            }

            return n;
        }

        int PoursFor(List<(string Type, int Value)> branch, long target)
        {
            for (int r = 1; r <= releases; r++)
            {
                if (Count(branch, r) >= target)
                {
                    return r;
                }
            }

            return -1;
        }

        // A board with gates puts 50 balls or more on the board, as the shipped levels do.
        long best = Count(onLong, releases), worst = Count(onShort, releases);
        if (worst >= best || (d >= 3 && best < 50))
        {
            return null;
        }

        // A target the better route reaches with room for a few drops lost, and one the worse misses
        // (or, for restraint, reaches without the three stars).
        double share = kind == ChoiceKind.Restraint ? 0.3 + (0.05 * rng.Next(0, 3)) : 0.62 + (0.02 * rng.Next(0, 4));
        int target = (int)Math.Max(3, Math.Round(best * share));
        if (kind != ChoiceKind.Restraint && worst >= target)
        {
            target = (int)Math.Min(Math.Round(best * 0.72), worst + 1 + (best / 20));
        }

        int bestPours = PoursFor(onLong, target), worstPours = PoursFor(onShort, target);
        bool misses = worst < target || !new LevelPar(best, bestPours, releases, target).ThreeStarsWithin(worst, worstPours);
        if (!misses || target <= releases * spawners || target > best * 0.75)
        {
            return null;
        }

        var gates = new List<string>();
        PlaceOn(split, longWay, merge, onLong, gates, rng);
        PlaceOn(split, shortWay, merge, onShort, gates, rng);
        float gy = end.Y - 1.6f;
        foreach ((string type, int value) in under)
        {
            gates.Add(Gate(type, value, end.X, gy));
            gy -= 1.5f;
        }

        string what = kind switch
        {
            ChoiceKind.Order => "the order of + and x on two routes",
            ChoiceKind.Minus => "a Minus on the short route",
            ChoiceKind.DoubleOrPlus => "x2 against +N on two routes",
            _ => "restraint: both routes reach the target, three stars need the better one's spare pours",
        };
        return Write(seed, d, what, pieces, gates, releases, target, best, spawners, start, end, tall, rng, o);
    }

    // The branch's gates on its tiles in flow order, each a small bar centred on its tile, across the
    // flow: upright on a tile the stream passes sideways, so that the bar reads as a gate to go through.
    private static void PlaceOn((int X, int Y) split, List<(int X, int Y)> branch, (int X, int Y) merge, List<(string Type, int Value)> on, List<string> gates, Random rng)
    {
        int from = 0;
        for (int g = 0; g < on.Count; g++)
        {
            // Leave room for the gates still to come on later tiles.
            int last = branch.Count - (on.Count - g);
            int at = from + rng.Next(0, Math.Max(1, last - from + 1));
            (int x, int y) = branch[at];
            (int X, int Y) before = at > 0 ? branch[at - 1] : split, after = at + 1 < branch.Count ? branch[at + 1] : merge;
            bool sideways = before.Y == y && after.Y == y;
            gates.Add(sideways ? Gate(on[g].Type, on[g].Value, x, y, 0.3f, 0.9f) : Gate(on[g].Type, on[g].Value, x, y, 0.9f));
            from = at + 1;
        }
    }

    // A monotone walk (down or across, never up, never back along its row) from the split, leaving it by
    // side first, to the merge; the tiles in between, or none when it strays or runs into the shared way.
    private static List<(int X, int Y)>? Walk(Random rng, (int X, int Y) from, (int X, int Y) to, int first, HashSet<(int, int)> shared, int bottom, int top)
    {
        var cells = new List<(int X, int Y)>();
        (int X, int Y) cur = from;
        int dir = first;
        for (int steps = 0; steps < 24; steps++)
        {
            (int dx, int dy) = Step[dir];
            cur = (cur.X + dx, cur.Y + dy);
            if (cur == to)
            {
                return cells;
            }

            if (cur.X < -3 || cur.X > 3 || cur.Y < to.Y || cur.Y > top || cur.Y < bottom || shared.Contains(cur) || cells.Contains(cur))
            {
                return null;
            }

            cells.Add(cur);
            if (cur.Y == to.Y)
            {
                // On the merge's row: straight across to it, or a dead end.
                int towards = to.X > cur.X ? 0 : 2;
                if (dir != 3 && dir != towards)
                {
                    return null;
                }

                dir = towards;
                continue;
            }

            bool down = rng.NextDouble() < (cur.Y == to.Y + 1 && cur.X == to.X ? 0.8 : 0.45);
            if (down || (dir == 3 && rng.Next(3) == 0))
            {
                dir = 3;
            }
            else if (dir == 3)
            {
                dir = rng.Next(2) == 0 ? 0 : 2;
            }
        }

        return null;
    }

    private static string Write(int seed, int d, string what, List<Piece> pieces, List<string> gates, int releases, int target, long best, int spawners,
        (int X, int Y) start, (int X, int Y) end, bool tall, Random rng, GenerateOptions o)
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"// Made by the level generator ({o.CommandLine(seed, d)}): {what}.\n{{\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"name\": \"generated {seed}-{d}\",\n");
        sb.Append(CultureInfo.InvariantCulture, $"  \"play\": {{ \"spawnerCount\": {releases}, \"targetEndPoint\": {target} }},\n");
        (int sx0, int sy0) = start;
        int c0 = rng.Next(Colours.Length);
        if (spawners == 1)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  \"spawner\": {{ \"position\": [{sx0}, {sy0 + 1.3f:0.##}] }},\n");
        }
        else
        {
            // Side by side over the start pipe's mouth, each its own colour.
            float step = spawners == 2 ? 0.24f : 0.15f;
            float left = sx0 - (step * (spawners - 1) / 2f);
            string Spawner(int i, bool stroke)
            {
                string c = Colours[(c0 + (i * 2)) % Colours.Length];
                return string.Create(CultureInfo.InvariantCulture,
                    $"{{ \"position\": [{left + (step * i):0.##}, {sy0 + 1.3f:0.##}], \"fillColor\": \"{c}\", \"tintColor\": \"{c}\"{(stroke ? $", \"strokeColor\": \"{c}\"" : "")}, \"blending\": true }}");
            }

            sb.Append("  \"spawner\": ").Append(Spawner(0, false)).Append(",\n");
            sb.Append("  \"spawners\": [ ").Append(string.Join(", ", Enumerable.Range(1, spawners - 1).Select(i => Spawner(i, true)))).Append(" ],\n");
        }

        float glassX = Math.Clamp(end.X, -2.5f, 2.5f);
        float glassWidth = best > 120 ? 4.2f : 3.2f;
        if (o.Plates)
        {
            // A wide glass under the shelf and out to its left, where the pushers drop the balls.
            (glassX, glassWidth) = end.X >= 2 ? (-1.1f, 6.4f) : (-1.5f, 5.8f);
        }

        sb.Append(CultureInfo.InvariantCulture, $"  \"glass\": {{ \"position\": [{glassX:0.##}, -6.4], \"width\": {glassWidth:0.#} }},\n");
        float bottleX = tall ? (sx0 > 0 ? -3.3f : 3.3f) : (sx0 > 0 ? sx0 - 2.4f : sx0 + 2.4f);
        bool crowded = pieces.Exists(p => p.Y >= start.Y - 1 && MathF.Abs(p.X - bottleX) < 1.3f);
        sb.Append(CultureInfo.InvariantCulture, $"  \"bottle\": {{ \"position\": [{bottleX:0.#}, {(crowded ? 6.3f : 5.7f):0.#}] }},\n");
        AppendPipesAndGates(sb, pieces, gates);

        if (o.Plates)
        {
            sb.Append(Plates(end));
        }

        return WithDetectors(sb);
    }

    /// <summary>
    /// A shelf under the end pipe's gate, walled on the right up past the gate, and a row of upright
    /// plates sliding left just over it: the stream lands on the shelf and waits there until a plate
    /// sweeps it off the shelf's left edge into the glass. A short scraper over the plates' tops, left
    /// of the shelf, knocks off the drops that ride on a plate, so none is carried past the glass; it
    /// slopes up to the left, so a drop that lands on it rolls back off into the glass (a long flat
    /// rail held one).
    /// </summary>
    private static string Plates((int X, int Y) end) => string.Create(CultureInfo.InvariantCulture, $$"""
          "walls": [
            { "points": [[{{end.X + 1.3f:0.##}}, {{end.Y - 0.7f:0.##}}], [{{end.X + 1.3f:0.##}}, {{ShelfY:0.##}}], [{{end.X - 1.8f:0.##}}, {{ShelfY:0.##}}]] },
            { "points": [[{{end.X - 2f:0.##}}, {{ShelfY + 0.8f:0.##}}], [{{end.X - 2.7f:0.##}}, {{ShelfY + 1.05f:0.##}}]] }
          ],
          "mover": {
            "speed": 1.8,
            "plates": [
              {{string.Join(",\n      ", Enumerable.Range(0, 7).Select(i => string.Create(CultureInfo.InvariantCulture, $"{{ \"position\": [{-9 + (3 * i)}, {ShelfY + 0.4f:0.##}], \"size\": [0.3, 0.7] }}")))}}
            ]
          },

        """);

    // The shelf's height: under the end pipe's one gate, over the wide glass's rim.
    private const float ShelfY = -3.6f;
}

/// <summary>What kind of board the generator makes.</summary>
/// <param name="Choice">Two routes from the start pipe to the end pipe whose gates give different counts; the obvious one misses.</param>
/// <param name="Spawners">Spawners over the start pipe (1 to 3), each its own colour; the target counts them all.</param>
/// <param name="Plates">A row of moving plates between the end pipe and the glass.</param>
public sealed record GenerateOptions(bool Choice = false, int Spawners = 1, bool Plates = false)
{
    // Mixed into each try's random seed, so each kind of board draws its own; the plain board draws as it always has.
    internal long Salt => (Choice ? 7_777_777L : 0) + ((Spawners - 1) * 3_333_331L) + (Plates ? 1_111_111L : 0);

    /// <summary>The command line that makes this level, for the file's first comment.</summary>
    public string CommandLine(int seed, int difficulty) => string.Create(CultureInfo.InvariantCulture,
        $"generate --seed {seed} --difficulty {difficulty}{(Choice ? " --choice" : "")}{(Spawners > 1 ? $" --spawners {Spawners}" : "")}{(Plates ? " --plates" : "")}");
}
