using Trickle.Engine.IO;
using Trickle.Engine.Storage;
using Trickle.Game.Content;

namespace Trickle.Fuzz;

/// <summary>A harness broke one of the rules every read of untrusted bytes must keep.</summary>
public sealed class HarnessFault(string message) : Exception(message);

/// <summary>
/// The entry points the fuzzer drives, one per reader of untrusted bytes. Each reads the bytes the way
/// the game does and then checks what the game counts on afterwards; a broken rule throws
/// <see cref="HarnessFault"/>, which the fuzzer records as a crash. A reader's own refusal (a problem
/// line) is a normal end. The same entry points run the kept corpus in the tests.
/// </summary>
public static class Harnesses
{
    /// <summary>The harness names, as <c>fuzz/run NAME</c> and the corpus folders spell them.</summary>
    public static readonly string[] Names = ["level", "game-data", "settings", "share-code"];

    /// <summary>
    /// What one read may allocate. Measured: a shipped level takes about 60 KB; the worst shapes of a
    /// 1 MiB file (a hundred thousand settings keys, 340,000 empty arrays) about 19 bytes a byte.
    /// </summary>
    public static long AllocationBudget(int length) => (1L << 20) + (32L * length);

    // A code may unpack to a whole level file's worth of text, read as a level file is.
    private static long CodeBudget(int length) => AllocationBudget(ShareCode.MaxUnpackedBytes) + (32L * length);

    // A problem line quotes a little of the file, never a whole page of it.
    private const int MaxLineLength = 1500;

    // The settings problem goes into one log line beside the file's path.
    private const int MaxSettingsProblem = 400;

    public static void Run(string name, byte[] bytes)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        switch (name)
        {
            case "level":
                Level(bytes);
                break;
            case "game-data":
                GameDataFile(bytes);
                break;
            case "settings":
                Settings(bytes);
                break;
            case "share-code":
                SharedCode(bytes);
                break;
            default:
                throw new ArgumentException($"no harness named {name}", nameof(name));
        }

        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        long budget = name == "share-code" ? CodeBudget(bytes.Length) : AllocationBudget(bytes.Length);
        Check(used <= budget, $"{name}: {bytes.Length} bytes took {used} allocated bytes, over {budget}");
    }

    private static void Level(byte[] bytes)
    {
        const string Shown = "fuzz.json";
        (LevelFile? level, LevelProblems problems) = LevelReader.ReadBytes(bytes, Shown);
        CheckLines(problems, Shown);
        if (level == null)
        {
            Check(problems.Any, "level: no level and no problem");
            return;
        }

        Check(!problems.Any, "level: a level and problems");
        Check(level.Play.SpawnerCount is >= 1 and <= 1000, $"level: spawnerCount {level.Play.SpawnerCount}");
        Check(level.Play.TargetEndPoint is >= 1 and <= 100_000, $"level: targetEndPoint {level.Play.TargetEndPoint}");
        Check(level.Name.Length <= 80 && level.Lesson.Length <= 80, "level: a name or lesson over 80 characters");

        // `levels` prints these for every valid file.
        foreach ((string path, string message) in LevelWarnings.Of(level))
        {
            Check(Printable.Escape(path + message).Length <= MaxLineLength, "level: a warning too long to print");
        }
    }

    private static void GameDataFile(byte[] bytes)
    {
        const string Shown = "game-data.json";
        (GameData data, LevelProblems problems) = GameDataReader.ReadBytes(bytes, Shown);
        CheckLines(problems, Shown);
        if (problems.Any)
        {
            return;
        }

        // The game indexes the looks by the stored theme and times turns and fades by these.
        Check(data.preferences.Length is >= 1 and <= 64, $"game-data: {data.preferences.Length} looks");
        Check(data.pipeRotateTime is >= 0.01f and <= 10f, $"game-data: pipeRotateTime {data.pipeRotateTime}");
        Check(data.windInterval is >= 1 and <= 600, $"game-data: windInterval {data.windInterval}");
        Check(float.IsFinite(data.windForce) && float.IsFinite(data.ColorChangeDuration), "game-data: a number that is not finite");
    }

    private static void Settings(byte[] bytes)
    {
        IReadOnlyDictionary<string, int>? values = KeyValueStore.ReadValues(bytes, out string problem);
        Check((values == null) == (problem.Length > 0), $"settings: values {(values == null ? "missing" : "read")} with problem \"{Printable.Escape(problem)}\"");

        // The problem goes into the log line that says the file was set aside.
        Check(Printable.Escape(problem) == problem, $"settings: the problem is not printable: {Printable.Escape(problem)}");
        Check(problem.Length <= MaxSettingsProblem, $"settings: a problem of {problem.Length} characters: {problem[..Math.Min(problem.Length, MaxSettingsProblem)]}…");
    }

    private static void SharedCode(byte[] bytes)
    {
        // A pasted code is text of any kind; what is no UTF-8 reaches the decoder as replacement characters.
        const string Shown = "code";
        string code = System.Text.Encoding.UTF8.GetString(bytes);
        (string? json, LevelFile? level, IReadOnlyList<string> problems) = ShareCode.Decode(code, Shown);
        Check((level == null) == (problems.Count > 0), $"share-code: level {(level == null ? "missing" : "read")} with {problems.Count} problems");
        Check(level == null || (json != null && System.Text.Encoding.UTF8.GetByteCount(json) <= ShareCode.MaxUnpackedBytes), "share-code: a level past the unpacked cap");
        Check(problems.Count <= LevelProblems.Limit, $"share-code: {problems.Count} problems");
        foreach (string line in problems)
        {
            Check(line.StartsWith(Shown + ": ", StringComparison.Ordinal), $"a problem that does not name the code: {line}");
            Check(Printable.Escape(line) == line, $"a problem that is not printable: {Printable.Escape(line)}");
            Check(line.Length <= MaxLineLength, $"a problem line of {line.Length} characters");
        }
    }

    private static void CheckLines(LevelProblems problems, string shown)
    {
        Check(problems.Count <= LevelProblems.Limit, $"{shown}: {problems.Count} problems");
        foreach (string line in problems.Lines)
        {
            Check(line.StartsWith(shown + ": ", StringComparison.Ordinal), $"a problem that does not name the file: {line}");
            Check(Printable.Escape(line) == line, $"a problem that is not printable: {Printable.Escape(line)}");
            Check(line.Length <= MaxLineLength, $"a problem line of {line.Length} characters: {line[..Math.Min(line.Length, MaxLineLength)]}…");
        }
    }

    private static void Check(bool holds, string what)
    {
        if (!holds)
        {
            throw new HarnessFault(what);
        }
    }
}
