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
    /// else on Windows <c>%APPDATA%\Trickle</c>, else <c>$XDG_DATA_HOME/trickle</c> when that variable holds an absolute path, else
    /// <c>~/.local/share/trickle</c> when the home folder is an absolute path, else (no usable home) a
    /// folder of this user's own in the temp folder, <c>trickle-&lt;uid&gt;</c>, mode 0700. Returns a full path.
    /// </summary>
    /// <exception cref="UnsafeDataFolderException">There is no home, and the per-user temp folder is not one only this user can write.</exception>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), Path.GetTempPath(), OperatingSystem.IsWindows());

    /// <summary>As <see cref="Resolve(string?)"/>, with the environment and home folder given (for tests).</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env, string? home) =>
        Resolve(overrideDir, env, home, Path.GetTempPath());

    /// <summary>As above, with the temp folder and the platform given too.</summary>
    public static string Resolve(string? overrideDir, Func<string, string?> env, string? home, string tempRoot, bool windows = false)
    {
        string? folder = Choose(overrideDir, env, home, windows);
        if (folder == null)
        {
            return OwnTempFolder(tempRoot);
        }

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

    private static string? Choose(string? overrideDir, Func<string, string?> env, string? home, bool windows)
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

        // A relative home ("~" left unexpanded) would name a folder under whatever the current folder is.
        return !string.IsNullOrEmpty(home) && Path.IsPathFullyQualified(home)
            ? Path.GetFullPath(Path.Combine(home, ".local", "share", "trickle"))
            : null;
    }

    // With no home (a bare service account, HOME unset or relative) the temp folder is the one place left,
    // but it is shared: a fixed name there could be made by another user first, with files planted in it.
    // So the folder is named for this user, made 0700, and used only when it is a real folder (not a
    // link) that this user owns and no one else may write or read.
    private static string OwnTempFolder(string tempRoot)
    {
        if (OperatingSystem.IsWindows() || !IO.BoundedFile.Native.Usable)
        {
            // Elsewhere the temp folder is the user's own already.
            string plain = Path.GetFullPath(Path.Combine(tempRoot, "trickle"));
            try
            {
                Directory.CreateDirectory(plain);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // As for any folder: the store and the log say that they cannot write.
            }

            return plain;
        }

        uint user = RegularFile.EffectiveUser;
        string folder = Path.GetFullPath(Path.Combine(tempRoot, "trickle-" + user.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string problem;
        try
        {
            if (!Directory.Exists(folder) && !File.Exists(folder) && new FileInfo(folder).LinkTarget == null)
            {
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }

            (bool isFolder, uint owner, int mode) = RegularFile.InspectFolder(folder);
            problem = !isFolder ? "it is not a folder (or is a link)"
                : owner != user ? $"it belongs to user {owner}, not {user}"
                : (mode & 0x3F) != 0 ? $"its mode is {Convert.ToString(mode, 8)}, not 700"
                : "";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problem = ex.Message;
        }

        return problem.Length == 0
            ? folder
            : throw new UnsafeDataFolderException(
                $"no safe data folder: HOME is not an absolute path and {IO.Printable.Escape(folder)} cannot be used ({IO.Printable.Escape(problem)}); "
                + "set HOME or XDG_DATA_HOME to an absolute path, or give --data-dir");
    }
}

/// <summary>No data folder could be found that only this user can write.</summary>
public sealed class UnsafeDataFolderException(string message) : IOException(message)
{
}
