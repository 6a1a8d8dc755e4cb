namespace Trickle.Engine.Logging;

public enum LogLevel
{
    /// <summary>Lines a routine may write every frame; the window's log leaves them out unless asked.</summary>
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: standard error, a file, a test's list.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The game's log: information, warning and error lines fanned out to every sink.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = [];

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    /// <summary>Lines below this level are dropped before any sink sees them (and cost nothing). Default: every line.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Debug;

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        for (int i = 0; i < _sinks.Count; i++)
        {
            try
            {
                _sinks[i].Write(level, message);
            }
            catch (IOException)
            {
                // A full disk or a closed stream must not stop the game; the other sinks still get the line.
            }
        }
    }
}

/// <summary>Writes "[level] message" lines to standard error.</summary>
public sealed class StandardErrorLogSink : ILogSink
{
    public void Write(LogLevel level, string message) => Console.Error.WriteLine(LogFormat.Line(level, message));
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    public void Write(LogLevel level, string message) => _lines.Add((level, message));

    public void Clear() => _lines.Clear();
}

public static class LogFormat
{
    public static string Line(LogLevel level, string message) => level switch
    {
        LogLevel.Warning => "[warn] " + message,
        LogLevel.Error => "[error] " + message,
        LogLevel.Debug => "[debug] " + message,
        _ => "[info] " + message,
    };
}
