using System.Globalization;
using System.Text;
using Trickle.Engine.Storage;

namespace Trickle.Autoplay;

/// <summary>
/// The endless pack: level N is made by the generator when it is first needed and kept in the data
/// folder ("endless/NNNN.json"), so a level lost is the same level when played again. Its difficulty
/// rises slowly, one step every four levels, from 2 to 10.
/// </summary>
public static class EndlessPack
{
    public const string FolderName = "endless";

    // Far from the day numbers the daily pours use as seeds, so no endless level is a day's level.
    private const int SeedBase = 5_000_000;

    public static int DifficultyOf(int level) => Math.Clamp(2 + ((Math.Max(1, level) - 1) / 4), 1, 10);

    public static int SeedOf(int level) => SeedBase + Math.Max(1, level);

    public static string PathOf(string dataFolder, int level) =>
        Path.Combine(dataFolder, FolderName, level.ToString("D4", CultureInfo.InvariantCulture) + ".json");

    /// <summary>The file of endless level <paramref name="level"/>, made now when it is not there yet; none when no try passed.</summary>
    public static string? Ensure(string dataFolder, int level)
    {
        string path = PathOf(dataFolder, level);
        if (File.Exists(path))
        {
            return path;
        }

        // A board the checks refuse at one difficulty is tried a step gentler.
        for (int d = DifficultyOf(level); d >= 1; d--)
        {
            if (LevelGenerator.Generate(SeedOf(level), d) is { } made)
            {
                string json = made.Json.Replace($"\"name\": \"generated {SeedOf(level)}-{d}\"", string.Create(CultureInfo.InvariantCulture, $"\"name\": \"Endless {level}\""), StringComparison.Ordinal);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AtomicFile.Write(path, Encoding.UTF8.GetBytes(json));
                return path;
            }
        }

        return null;
    }
}
