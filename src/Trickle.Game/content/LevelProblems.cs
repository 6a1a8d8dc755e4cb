using Trickle.Engine.IO;

namespace Trickle.Game.Content;

/// <summary>Every problem found in one file, each with the field path it concerns.</summary>
public sealed class LevelProblems(string file)
{
    private readonly List<(string Path, string Message)> _items = [];

    /// <summary>The file as the player or author knows it (a path relative to the levels folder's parent when possible).</summary>
    public string File { get; } = file;

    public int Count => _items.Count;

    /// <summary>Each problem as its field path and its message (unescaped: escape before printing).</summary>
    public IReadOnlyList<(string Path, string Message)> Items => _items;

    public bool Any => _items.Count > 0;

    /// <summary>At most this many problems are kept, so a hostile file cannot flood the report.</summary>
    public const int Limit = 200;

    public void Add(string path, string message)
    {
        if (_items.Count < Limit)
        {
            _items.Add((path, message));
        }
    }

    /// <summary>Lines of the form "file: path: message", control characters escaped (names come from outside).</summary>
    public IEnumerable<string> Lines => _items.Select(i => Printable.Escape(i.Path.Length == 0 ? $"{File}: {i.Message}" : $"{File}: {i.Path}: {i.Message}"));

    public override string ToString() => string.Join(Environment.NewLine, Lines);
}
