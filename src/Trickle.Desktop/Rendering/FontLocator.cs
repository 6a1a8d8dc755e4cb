namespace Trickle.Desktop.Rendering;

/// <summary>
/// Finds TrueType fonts on the machine: the preferred file names first in the usual fontconfig folders,
/// then any other sans font found there, so a machine without DejaVu still gets readable text.
/// </summary>
public static class FontLocator
{
    /// <summary>Regular faces, best first.</summary>
    public static readonly string[] RegularNames =
        ["DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf", "FreeSans.ttf", "Arial.ttf", "arial.ttf"];

    /// <summary>Bold faces, best first.</summary>
    public static readonly string[] BoldNames =
        ["DejaVuSans-Bold.ttf", "LiberationSans-Bold.ttf", "NotoSans-Bold.ttf", "FreeSansBold.ttf", "Arial Bold.ttf", "arialbd.ttf"];

    /// <summary>The folders fontconfig reads by default, for this user.</summary>
    public static IReadOnlyList<string> DefaultFolders()
    {
        var folders = new List<string>();
        string? dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (!string.IsNullOrEmpty(dataHome))
        {
            folders.Add(Path.Combine(dataHome, "fonts"));
        }
        else if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".local", "share", "fonts"));
        }

        if (!string.IsNullOrEmpty(home))
        {
            folders.Add(Path.Combine(home, ".fonts"));
        }

        folders.Add("/usr/share/fonts");
        folders.Add("/usr/local/share/fonts");
        folders.Add("/Library/Fonts");
        folders.Add("/System/Library/Fonts");
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (!string.IsNullOrEmpty(windows))
        {
            folders.Add(windows);
        }

        return folders;
    }

    /// <summary>
    /// The first of <paramref name="preferred"/> found below any of <paramref name="folders"/> (folder order
    /// first), else any ".ttf" whose name says sans and nothing of mono, serif or italics; null when none.
    /// </summary>
    public static string? Find(IReadOnlyList<string> folders, IReadOnlyList<string> preferred, bool bold)
    {
        var files = new List<string>();
        foreach (string folder in folders)
        {
            if (!Directory.Exists(folder))
            {
                continue;
            }

            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*.ttf", new EnumerationOptions
                {
                    RecurseSubdirectories = true,
                    MatchCasing = MatchCasing.CaseInsensitive,
                    IgnoreInaccessible = true,
                    MaxRecursionDepth = 6,
                }));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // An unreadable font folder is simply skipped.
            }
        }

        foreach (string name in preferred)
        {
            foreach (string file in files)
            {
                if (string.Equals(Path.GetFileName(file), name, StringComparison.OrdinalIgnoreCase))
                {
                    return file;
                }
            }
        }

        string? best = null;
        foreach (string file in files)
        {
            string n = Path.GetFileNameWithoutExtension(file).ToLowerInvariant();
            bool plain = n.Contains("sans", StringComparison.Ordinal) && !n.Contains("mono", StringComparison.Ordinal) &&
                         !n.Contains("serif", StringComparison.Ordinal) && !n.Contains("italic", StringComparison.Ordinal) &&
                         !n.Contains("oblique", StringComparison.Ordinal) && !n.Contains("condensed", StringComparison.Ordinal) &&
                         !n.Contains("light", StringComparison.Ordinal);
            if (plain && n.Contains("bold", StringComparison.Ordinal) == bold && (best == null || string.CompareOrdinal(file, best) < 0))
            {
                best = file;
            }
        }

        return best;
    }
}
