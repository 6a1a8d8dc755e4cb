using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Services;

/// <summary>
/// Progression events appended as JSON lines to one file:
/// <c>{"time":"2025-01-31T12:00:00.000Z","status":"complete","level":"01"}</c>.
/// Writing never fails the game: the first I/O problem is warned about, later ones are silent. At
/// <see cref="MaxBytes"/> the file moves to "&lt;name&gt;.1" (replacing the one before) and a new one begins.
/// </summary>
public sealed class FileAnalytics : IAnalytics
{
    /// <summary>Some 50,000 events; far more than a player makes, so only a runaway fills it.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    // The file is never served to a browser, so keep non-ASCII level names readable; quotes, backslashes
    // and control characters are still escaped, which keeps every event on one valid line.
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Log _log;
    private readonly Func<DateTime> _utcNow;
    private readonly MemoryStream _line = new();
    private bool _warnedEarly;
    private bool _warnedWrite;

    /// <summary>Events go to <paramref name="path"/> (the game uses analytics.jsonl in its data folder).</summary>
    public FileAnalytics(string path, Log log)
        : this(path, log, static () => DateTime.UtcNow)
    {
    }

    internal FileAnalytics(string path, Log log, Func<DateTime> utcNow, long maxBytes = DefaultMaxBytes)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _utcNow = utcNow;
        MaxBytes = maxBytes;
    }

    public string FilePath { get; }

    /// <summary>The file's size limit, after which it is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the previous part goes when the file reaches <see cref="MaxBytes"/>.</summary>
    public string RotatedPath => FilePath + ".1";

    public bool IsReady { get; private set; }

    public void Initialize() => IsReady = true;

    /// <summary>Appends one event. Events sent before <see cref="Initialize"/> are dropped with one warning.</summary>
    public void Progression(ProgressionStatus status, string level)
    {
        if (!IsReady)
        {
            WarnOnce(ref _warnedEarly, $"Analytics event {status} {level} sent before the analytics service was initialized; dropped");
            return;
        }

        _line.SetLength(0);
        using (var writer = new Utf8JsonWriter(_line, WriterOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("time", _utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("status", StatusName(status));
            writer.WriteString("level", level);
            writer.WriteEndObject();
        }

        _line.WriteByte((byte)'\n');
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var file = RegularFile.OpenAppend(FilePath);
            if (file.Length > 0 && file.Length + _line.Length > MaxBytes)
            {
                file.Dispose();
                File.Move(FilePath, RotatedPath, overwrite: true);
                file = RegularFile.OpenAppend(FilePath);
            }

            using (file)
            {
                file.Write(_line.GetBuffer(), 0, (int)_line.Length);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnOnce(ref _warnedWrite, $"Analytics cannot be written to {FilePath}: {ex.Message}");
        }
    }

    private static string StatusName(ProgressionStatus status) => status switch
    {
        ProgressionStatus.Start => "start",
        ProgressionStatus.Complete => "complete",
        ProgressionStatus.Fail => "fail",
        _ => status.ToString().ToLowerInvariant(),
    };

    private void WarnOnce(ref bool warned, string message)
    {
        if (!warned)
        {
            warned = true;
            _log.Warning(message);
        }
    }
}
