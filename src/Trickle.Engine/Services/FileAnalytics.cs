using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using Trickle.Engine.IO;
using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Services;

/// <summary>
/// Progression events appended as JSON lines to one file:
/// <c>{"time":"2025-01-31T12:00:00.000Z","status":"complete","level":"01"}</c>.
/// Writing never fails the game: the first I/O problem is warned about, later ones are silent. At
/// <see cref="MaxBytes"/> the file moves to "&lt;name&gt;.1" (replacing the one before) and a new one begins.
/// Each event is written whole or not at all (a write cut short by a full disk is taken back), and a cut
/// last line that an older version or a crash left is set aside at <see cref="Initialize"/>, so the next
/// event never glues onto it. A file with other hard links is moved aside and a fresh one begins.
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

    // Far longer than any event; a last line longer than this is not ours, and the whole file goes aside.
    private const int TailBytes = 64 * 1024;

    private readonly Func<Stream, Stream> _wrapWrite;

    internal FileAnalytics(string path, Log log, Func<DateTime> utcNow, long maxBytes = DefaultMaxBytes, Func<Stream, Stream>? wrapWrite = null)
    {
        FilePath = Path.GetFullPath(path);
        _log = log;
        _utcNow = utcNow;
        MaxBytes = maxBytes;
        _wrapWrite = wrapWrite ?? (static s => s);
    }

    public string FilePath { get; }

    /// <summary>The file's size limit, after which it is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the previous part goes when the file reaches <see cref="MaxBytes"/>.</summary>
    public string RotatedPath => FilePath + ".1";

    public bool IsReady { get; private set; }

    /// <summary>Readies the service; a cut last line in the file is set aside first.</summary>
    public void Initialize()
    {
        IsReady = true;
        SetAsideCutTail();
    }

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
            var file = OpenOwn();
            if (file.Length > 0 && file.Length + _line.Length > MaxBytes)
            {
                file.Dispose();
                File.Move(FilePath, RotatedPath, overwrite: true);
                file = OpenOwn();
            }

            using (file)
            {
                long start = file.Length;
                try
                {
                    Stream stream = _wrapWrite(file);
                    stream.Write(_line.GetBuffer(), 0, (int)_line.Length);
                    stream.Flush();
                }
                catch (IOException)
                {
                    // A full disk may have taken part of the line: take it back, so the file ends on a whole event.
                    TryCut(file, start);
                    throw;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            WarnOnce(ref _warnedWrite, $"Analytics cannot be written to {FilePath}: {ex.Message}");
        }
    }

    private FileStream OpenOwn()
    {
        FileStream file = RegularFile.OpenAppendOwn(FilePath, _utcNow(), out string? aside);
        if (aside != null)
        {
            _log.Warning($"Analytics file {Printable.Escape(FilePath)} had other hard links; it is kept as {Printable.Escape(aside)} and a fresh one begins");
        }

        return file;
    }

    private static void TryCut(FileStream file, long length)
    {
        try
        {
            file.SetLength(length);
        }
        catch (IOException)
        {
            // The next start finds the cut line and sets it aside.
        }
    }

    // The file should end with a newline. When it does not, the bytes after the last one are a cut event:
    // they are copied to "<name>.cut-<time>" and cut off; when even that copy cannot be written (a disk still
    // full), or no newline is near the end, the whole file is renamed aside, which needs no space.
    private void SetAsideCutTail()
    {
        try
        {
            using FileStream? file = RegularFile.OpenExistingForRepair(FilePath);
            if (file == null || file.Length == 0)
            {
                return;
            }

            long length = file.Length;
            int window = (int)Math.Min(length, TailBytes);
            byte[] tail = new byte[window];
            file.Seek(length - window, SeekOrigin.Begin);
            file.ReadExactly(tail);
            int lastNewline = Array.LastIndexOf(tail, (byte)'\n');
            if (lastNewline == window - 1)
            {
                return;
            }

            string aside = RegularFile.FreeName(FilePath + ".cut-" + RegularFile.Stamp(_utcNow()));
            if (lastNewline >= 0 || length <= TailBytes)
            {
                int from = lastNewline + 1;
                if (TryWriteNew(aside, tail.AsSpan(from)))
                {
                    file.SetLength(length - window + from);
                    _log.Warning($"Analytics file {Printable.Escape(FilePath)} ended in a cut event of {window - from} bytes; it is kept in {Printable.Escape(aside)}");
                    return;
                }
            }

            file.Dispose();
            File.Move(FilePath, aside);
            _log.Warning($"Analytics file {Printable.Escape(FilePath)} ended in a cut event; the file is kept as {Printable.Escape(aside)} and a fresh one begins");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file we may not repair is left as it is; the first event's write says why if it matters.
        }
    }

    private static bool TryWriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        bool made = false;
        try
        {
            using (FileStream aside = RegularFile.CreateNewAppend(path))
            {
                made = true;
                aside.Write(bytes);
                aside.Flush(flushToDisk: true);
            }

            return true;
        }
        catch (Exception ex) when (made && ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception gone) when (gone is IOException or UnauthorizedAccessException)
            {
                // Nothing was made, or nothing more can be done about it.
            }

            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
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
