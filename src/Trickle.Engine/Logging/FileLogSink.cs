using System.Globalization;
using System.Text;

namespace Trickle.Engine.Logging;

/// <summary>
/// Appends "2025-01-31T12:00:00.000Z [info] message" lines to a file, each flushed as it is written so a
/// crash loses nothing. If the file cannot be opened the sink writes nothing; see <see cref="IsOpen"/>.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly Func<DateTime> _utcNow;
    private readonly Lock _gate = new();
    private StreamWriter? _writer;

    /// <summary>Opens <paramref name="path"/> for appending, creating it and its folder if missing.</summary>
    public FileLogSink(string path)
        : this(path, static () => DateTime.UtcNow)
    {
    }

    internal FileLogSink(string path, Func<DateTime> utcNow)
    {
        _utcNow = utcNow;
        FilePath = Path.GetFullPath(path);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            _writer = new StreamWriter(file, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false)) { AutoFlush = true };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            OpenError = ex.Message;
        }
    }

    public string FilePath { get; }

    /// <summary>False when the file could not be opened (or the sink was disposed): lines go nowhere.</summary>
    public bool IsOpen => _writer != null;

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
            try
            {
                _writer.WriteLine(time + " " + LogFormat.Line(level, message));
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
