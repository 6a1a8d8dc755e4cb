using System.Globalization;

namespace Trickle.Autoplay;

/// <summary>
/// The level of a day (a date in UTC): made by the generator from the date alone, so every machine
/// and build makes the same file for it, and harder as the week goes on, from Monday's 2 to Sunday's 8.
/// </summary>
public static class DailyPour
{
    public const string DateFormat = "yyyy-MM-dd";

    /// <summary>The generator's seed of a day: its day number, the same everywhere (no hashing, no culture).</summary>
    public static int SeedOf(DateOnly date) => date.DayNumber;

    /// <summary>Monday 2, Tuesday 3 … Sunday 8.</summary>
    public static int DifficultyOf(DateOnly date) => 2 + (((int)date.DayOfWeek + 6) % 7);

    public static string Text(DateOnly date) => date.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool TryParse(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    public const string FolderName = "daily";

    /// <summary>The day's level in the data folder ("daily/YYYY-MM-DD.json"), made and written whole when it is not there yet; none when no try passed.</summary>
    public static string? Ensure(string dataFolder, DateOnly date)
    {
        string path = Path.Combine(dataFolder, FolderName, Text(date) + ".json");
        if (File.Exists(path))
        {
            return path;
        }

        if (Make(date) is not { } made)
        {
            return null;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Trickle.Engine.Storage.AtomicFile.Write(path, System.Text.Encoding.UTF8.GetBytes(made.Json));
        return path;
    }

    /// <summary>The day's level text and its measure; a day whose difficulty no try passes takes the next gentler one.</summary>
    public static (string Json, Difficulty Measure)? Make(DateOnly date, TextWriter? progress = null)
    {
        int seed = SeedOf(date);
        for (int d = DifficultyOf(date); d >= 1; d--)
        {
            if (LevelGenerator.Generate(seed, d, progress) is { } made)
            {
                string day = Text(date);
                string json = made.Json
                    .Replace($"// Made by the level generator: seed {seed}, difficulty {d}.", $"// The daily pour of {day}, made by the level generator (generate --daily {day}): seed {seed}, difficulty {d}.", StringComparison.Ordinal)
                    .Replace($"\"name\": \"generated {seed}-{d}\"", $"\"name\": \"Daily pour {day}\"", StringComparison.Ordinal);
                return (json, made.Measure);
            }
        }

        return null;
    }
}
