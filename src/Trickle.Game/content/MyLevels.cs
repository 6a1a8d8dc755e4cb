using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Trickle.Engine.IO;
using Trickle.Engine.Storage;

namespace Trickle.Game.Content;

/// <summary>One level of the "My levels" pack: its file, its name and its id (the key of its stars).</summary>
public sealed record MyLevel(string Id, string Path, string Name, LevelFile Level);

/// <summary>
/// The "My levels" pack: levels imported from share codes, kept as files in the data folder
/// ("my-levels/&lt;id&gt;.json", each written whole in one step). A level's id comes from its canonical
/// text, so importing the same code twice keeps one file. Every file is read back through the level
/// reader with its caps, as any level file is.
/// </summary>
public static partial class MyLevels
{
    public const string FolderName = "my-levels";

    public const string PackName = "My levels";

    /// <summary>At most this many levels are listed (a folder that holds more shows the first, in name order).</summary>
    public const int MaxLevels = 200;

    [GeneratedRegex("^[0-9a-f]{12}$")]
    private static partial Regex IdPattern();

    public static string Folder(string dataFolder) => System.IO.Path.Combine(dataFolder, FolderName);

    /// <summary>The id of a level's canonical text: the first 12 hex digits of its SHA-256.</summary>
    public static string IdOf(string canonicalJson) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalJson)))[..12];

    /// <summary>Stores a level (its canonical text); returns its id and path. Storing it again rewrites the same file.</summary>
    public static (string Id, string Path) Save(string dataFolder, string canonicalJson)
    {
        string id = IdOf(canonicalJson);
        string folder = Folder(dataFolder);
        Directory.CreateDirectory(folder);
        string path = System.IO.Path.Combine(folder, id + ".json");
        byte[] bytes = Encoding.UTF8.GetBytes(canonicalJson);

        // Kept already: left as it is, so it keeps its place in the pack.
        if (!(BoundedFile.TryRead(path, JsonFile.MaxBytes, out byte[] kept, out _) && kept.AsSpan().SequenceEqual(bytes)))
        {
            AtomicFile.Write(path, bytes);
        }

        return (id, path);
    }

    /// <summary>The stored levels, in the order they were first imported; files the reader refuses are left out (with their problems).</summary>
    public static (IReadOnlyList<MyLevel> Levels, IReadOnlyList<string> Problems) List(string dataFolder)
    {
        var levels = new List<MyLevel>();
        var problems = new List<string>();
        string folder = Folder(dataFolder);
        if (!Directory.Exists(folder))
        {
            return (levels, problems);
        }

        var files = new List<FileInfo>();
        try
        {
            foreach (string path in Directory.EnumerateFiles(folder, "*.json"))
            {
                if (IdPattern().IsMatch(System.IO.Path.GetFileNameWithoutExtension(path)))
                {
                    files.Add(new FileInfo(path));
                }

                if (files.Count > MaxLevels)
                {
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            problems.Add($"{Printable.Escape(folder)}: cannot be read: {ex.Message}");
            return (levels, problems);
        }

        files.Sort(static (a, b) => a.CreationTimeUtc != b.CreationTimeUtc
            ? a.CreationTimeUtc.CompareTo(b.CreationTimeUtc)
            : string.CompareOrdinal(a.Name, b.Name));
        foreach (FileInfo file in files.Take(MaxLevels))
        {
            string shown = Printable.Escape(System.IO.Path.Combine(FolderName, file.Name));
            (LevelFile? level, LevelProblems read) = LevelReader.ReadFile(file.FullName, shown);
            if (level == null)
            {
                problems.AddRange(read.Lines);
                continue;
            }

            string id = System.IO.Path.GetFileNameWithoutExtension(file.Name);
            levels.Add(new MyLevel(id, file.FullName, level.Name.Length > 0 ? level.Name : id, level));
        }

        return (levels, problems);
    }
}
