namespace Trickle.Engine.Storage;

/// <summary>Where the game keeps its files: settings, analytics and the log.</summary>
public static class DataFolder
{
    /// <summary>The settings store's file name inside the data folder.</summary>
    public const string SettingsFileName = "settings.json";

    /// <summary>The analytics file's name inside the data folder.</summary>
    public const string AnalyticsFileName = "analytics.jsonl";

    /// <summary>The log file's name inside the data folder.</summary>
    public const string LogFileName = "trickle.log";

    /// <summary>
    /// The data folder for this run, created if missing: <paramref name="overrideDir"/> when given,
    /// else on Windows <c>%APPDATA%\Trickle</c>, else <c>$XDG_DATA_HOME/trickle</c> when that variable holds
    /// an absolute path, else <c>~/.local/share/trickle</c>. Returns a full path.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), OperatingSystem.IsWindows());

    /// <summary>As <see cref="Resolve(string?)"/>, with the environment, home folder and platform given (for tests).</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env, string? home, bool windows = false)
    {
        string folder = Choose(overrideDir, env, home, windows);
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Not fatal: the store and the log report that they cannot write, and the game plays on.
        }

        return folder;
    }

    private static string Choose(string? overrideDir, Func<string, string?> env, string? home, bool windows)
    {
        if (!string.IsNullOrWhiteSpace(overrideDir))
        {
            return Path.GetFullPath(overrideDir);
        }

        // Windows keeps a program's own files in the roaming application data folder.
        string? appData = windows ? env("APPDATA") : null;
        if (!string.IsNullOrEmpty(appData) && Path.IsPathFullyQualified(appData))
        {
            return Path.GetFullPath(Path.Combine(appData, "Trickle"));
        }

        // The XDG rules say a relative value is invalid and must be ignored.
        string? xdg = env("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathFullyQualified(xdg))
        {
            return Path.GetFullPath(Path.Combine(xdg, "trickle"));
        }

        // With no home at all (a bare service account) the temp folder is the one place left to write.
        string root = string.IsNullOrEmpty(home) ? Path.GetTempPath() : Path.Combine(home, ".local", "share");
        return Path.GetFullPath(Path.Combine(root, "trickle"));
    }
}
