using System.Text.Json;
using Trickle.Engine;

namespace Trickle.Game.Content;

/// <summary>Checks a level file whole and turns it into a <see cref="LevelFile"/>; every problem is reported with its field path.</summary>
public static partial class LevelReader
{
    // Far beyond the 9 × 16 board, but a typo of 1000 is still caught.
    private const float WorldLimit = 100f;

    public static (LevelFile? Level, LevelProblems Problems) ReadFile(string path, string displayName)
    {
        var problems = new LevelProblems(displayName);
        using JsonDocument? doc = JsonFile.Read(path, problems);
        // Read finishes before the using declaration disposes the document.
        return doc == null ? (null, problems) : Read(doc.RootElement, problems);
    }

    /// <summary>Reads a level from a file's bytes as <see cref="ReadFile"/> does once it has them (byte order mark, caps and all).</summary>
    public static (LevelFile? Level, LevelProblems Problems) ReadBytes(ReadOnlySpan<byte> bytes, string displayName)
    {
        var problems = new LevelProblems(displayName);
        using JsonDocument? doc = JsonFile.Parse(bytes, problems);
        return doc == null ? (null, problems) : Read(doc.RootElement, problems);
    }

    public static (LevelFile? Level, LevelProblems Problems) ReadText(string json, string displayName)
    {
        var problems = new LevelProblems(displayName);
        using JsonDocument? doc = JsonFile.Parse(json, problems);
        return doc == null ? (null, problems) : Read(doc.RootElement, problems);
    }

    private static (LevelFile?, LevelProblems) Read(JsonElement root, LevelProblems problems)
    {
        var top = new JsonFields(root, "", problems);
        var level = new LevelFile
        {
            Name = top.String("name", "", 80),
            Lesson = top.String("lesson", "", 80),
            Play = ReadPlay(top.Object("play")),
        };
        level = ReadFluid(top, level);
        level = ReadScreens(top, level);
        level = ReadGlass(top, level);
        level = ReadPipes(top, level);
        level = ReadGates(top, level);
        level = ReadHazards(top, level);
        top.RejectUnknown();
        if (!problems.Any)
        {
            CheckCost(top, level);
        }

        return (problems.Any ? null : level, problems);
    }
}
