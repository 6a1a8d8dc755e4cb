using System.Globalization;
using System.Text;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Logging;

/// <summary>
/// Appends "2025-01-31T12:00:00.000Z [info] message" lines to a file, each flushed as it is written so a
/// crash loses nothing. If the file cannot be opened the sink writes nothing; see <see cref="IsOpen"/>.
/// The file never grows past <see cref="MaxBytes"/>: it is then renamed to "&lt;name&gt;.1" (replacing the
/// one before) and a new file begins, so the log of a long session keeps its latest lines in bounded space.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    /// <summary>The size at which the log moves to "&lt;name&gt;.1"; a long verbose session writes about 5 MB an hour.</summary>
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Func<DateTime> _utcNow;
    private readonly Lock _gate = new();
    private StreamWriter? _writer;
    private long _length;

    /// <summary>Opens <paramref name="path"/> for appending, creating it and its folder if missing.</summary>
    public FileLogSink(string path)
        : this(path, static () => DateTime.UtcNow)
    {
    }

    internal FileLogSink(string path, Func<DateTime> utcNow, long maxBytes = DefaultMaxBytes)
    {
        _utcNow = utcNow;
        MaxBytes = maxBytes;
        FilePath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            OpenFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            OpenError = ex.Message;
        }
    }

    /// <summary>The file's size limit, after which it is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the previous part of the log goes when the file reaches <see cref="MaxBytes"/>.</summary>
    public string RotatedPath => FilePath + ".1";

    private void OpenFile()
    {
        // Never through a link, never a FIFO: a planted link must not make the log overwrite another file.
        // A file with other hard links is moved aside whole and a fresh log begins at the name.
        FileStream file = RegularFile.OpenAppendOwn(FilePath, _utcNow(), out string? aside);
        SetAsidePath = aside ?? SetAsidePath;
        _length = file.Length;
        _writer = new StreamWriter(file, Utf8) { AutoFlush = true };
    }

    private void Rotate()
    {
        _writer?.Dispose();
        _writer = null;
        try
        {
            File.Move(FilePath, RotatedPath, overwrite: true);
            OpenFile();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Without a place to write, the log goes to standard error only.
            _writer = null;
        }
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened (or the sink was disposed): lines go nowhere.</summary>
    public bool IsOpen => _writer != null;

    /// <summary>Where a log file that had other hard links was moved before a fresh one began, or null.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Why the file could not be opened, or null.</summary>
    public string? OpenError { get; }

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_writer == null)
            {
                return;
            }

            string time = _utcNow().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
            string line = time + " " + LogFormat.Line(level, message);
            try
            {
                long bytes = Utf8.GetByteCount(line) + 1;
                if (_length > 0 && _length + bytes > MaxBytes)
                {
                    Rotate();
                    if (_writer == null)
                    {
                        return;
                    }
                }

                _writer.WriteLine(line);
                _length += bytes;
            }
            catch (IOException)
            {
                // A full disk must not stop the game; standard error still has the line.
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
                // The last failed line cannot be flushed either; closing must still succeed.
            }

            _writer = null;
        }
    }
}
