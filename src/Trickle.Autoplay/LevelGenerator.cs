using System.Globalization;
using System.Text;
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

    private static readonly string[] Colours = ["#1E7BFF", "#FF3B5C", "#2ED573", "#FFB020", "#A55EEA"];

    /// <summary>The level's text and its measure, or none when no try passed.</summary>
    public static (string Json, Difficulty Measure)? Generate(int seed, int difficulty, TextWriter? progress = null)
    {
        string dir = Directory.CreateTempSubdirectory("trickle-generate-").FullName;
        try
        {
            (string, Difficulty)? best = null;
            for (int attempt = 0; attempt < MaxTries; attempt++)
            {
                // A fixed mix (not HashCode, which differs from run to run): the same seed makes the same level.
                var rng = new Random((int)((((long)seed * 7919) + (difficulty * 104_729L) + (attempt * 1_299_709L)) & int.MaxValue));
                string json = Make(rng, difficulty, seed);
                string file = Path.Combine(dir, "level.json");
                File.WriteAllText(file, json);
                if (Check(file) is not { } level)
                {
                    continue;
                }

                Difficulty? d = Difficulty.Measure(file, level);
                if (d == null)
                {
                    continue;
                }

                progress?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"try {attempt}: difficulty {d.Score:0.0}"));
                if (best is not { } b || Math.Abs(d.Score - difficulty) < Math.Abs(b.Item2.Score - difficulty))
                {
                    best = (json, d);
                }

                if (Math.Abs(d.Score - difficulty) <= 0.75)
                {
                    break;
                }
            }

            return best;
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // Valid, won by the player with every seed, not won by a pour alone.
    private static LevelFile? Check(string file)
    {
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadFile(file, Path.GetFileName(file));
        if (level == null || problems.Any)
        {
            return null;
        }

        // Seeds 1 to 5 played by the player, then seeds 1 to 3 poured at once, side by side.
        bool[] passed = SideBySidePlays.Map(8, i =>
        {
            if (i < 5)
            {
                // Won, and fairly: every ball ends in the glass or where a gate or detector is meant to take it.
                (SimulateResult? won, _) = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = i + 1, Autoplay = true, Settle = true, MaxSeconds = 90 });
                return won?.Result == PlayOutcome.Win && won.Flow is { Stuck: 0, GlassShare: >= 0.97 };
            }

            (SimulateResult? poured, _) = SimulateCommand.Play(new SimulateOptions { LevelFile = file, Seed = i - 4, MaxSeconds = 60 });
            return poured?.Result != PlayOutcome.Win;
        });
        if (passed.Contains(false))
        {
            return null;
        }

        return level;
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

    private static string Gate(string type, int value, float x, float y, float width = 2.2f) => string.Create(CultureInfo.InvariantCulture,
        $$"""{ "type": "{{type}}", "value": {{value}}, "position": [{{x:0.##}}, {{y:0.##}}], "size": [{{width:0.##}}, 0.3] }""");

    // The side of cell a (0 right, 1 up, 2 left, 3 down) that faces neighbouring cell b.
    private static int SideTowards((int X, int Y) a, (int X, int Y) b) =>
        b.X > a.X ? 0 : b.Y > a.Y ? 1 : b.X < a.X ? 2 : 3;

    // An angle at which the variant's ends include both sides; one at random when several fit.
    private static int AngleFor(string type, int entry, int exit, Random rng)
    {
        int[] ends = type switch
        {
            "Line" => [0, 2],
            "Plus" => [0, 1, 2, 3],
            "T" => [0, 2, 3],
            _ => [0, 3],
        };
        var fits = new List<int>();
        for (int q = 0; q < 4; q++)
        {
            var world = ends.Select(e => (e + q) % 4).ToHashSet();
            if (world.Contains(entry) && world.Contains(exit))
            {
                fits.Add(90 * q);
            }
        }

        return fits[rng.Next(fits.Count)];
    }
}
