using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The running game's log file (the game runs with --verbose), read as it grows. The window tests wait
/// on what the game says it did (a panel shown, a press seen, a frame count reached) with a deadline,
/// never for a fixed time. Only the bytes added since the last look are read, and a wait wakes when
/// the file's folder says it changed (or after a short while, should a change go unreported).
/// </summary>
internal sealed partial class GameLog(string path, TimeSpan patience)
{
    // A wait looks again at least this often, whatever the folder reports.
    private static readonly TimeSpan LookAgain = TimeSpan.FromMilliseconds(100);

    private readonly List<string> _lines = [];
    private readonly StringBuilder _partial = new();
    private readonly Decoder _decoder = new UTF8Encoding(false).GetDecoder();
    private long _read;
    private int _lastFrame;

    /// <summary>Lines holding <paramref name="line"/> so far.</summary>
    public int Count(string line)
    {
        Refresh();
        int n = 0;
        foreach (string l in _lines)
        {
            n += l.Contains(line, StringComparison.Ordinal) ? 1 : 0;
        }

        return n;
    }

    /// <summary>Waits until the log holds <paramref name="count"/> lines with <paramref name="line"/>.</summary>
    public void WaitFor(string line, int count = 1) =>
        Until(() => Count(line) >= count, $"no '{line}' (×{count}) in the game's log");

    /// <summary>
    /// Whether the log holds <paramref name="count"/> lines with <paramref name="line"/> before the game
    /// has run <paramref name="frames"/> more frames (a deadline in the game's own time, so a slow
    /// machine is not taken for a missed press).
    /// </summary>
    public bool TryWaitFor(string line, int count, int frames)
    {
        int target = Frame() + frames + 10; // the last report may be up to nine frames old
        bool seen = false;
        Until(() => (seen = Count(line) >= count) || Frame() >= target, $"no '{line}' (×{count}) and no frame {target} in the game's log");
        return seen;
    }

    /// <summary>The game's last reported frame number (it reports every tenth); 0 before the first.</summary>
    public int Frame()
    {
        Refresh();
        return _lastFrame;
    }

    /// <summary>
    /// Waits until the game has run at least <paramref name="frames"/> more frames than it had reported
    /// by now: at its capped 60 frames a second, that many sixtieths of a second of its clocks.
    /// </summary>
    public void WaitFrames(int frames)
    {
        int target = Frame() + frames + 10; // the last report may be up to nine frames old
        Until(() => Frame() >= target, $"the game did not reach frame {target}");
    }

    private void Until(Func<bool> done, string failure)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        using var changed = new AutoResetEvent(false);
        using var watcher = new FileSystemWatcher(folder, Path.GetFileName(path)) { NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.FileName };
        watcher.Changed += (_, _) => changed.Set();
        watcher.Created += (_, _) => changed.Set();
        watcher.EnableRaisingEvents = true;
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
            {
                Assert.Fail($"{failure} within {patience.TotalSeconds} s; the log ends:\n{string.Join('\n', _lines.Where(l => !l.Contains("] Frame ", StringComparison.Ordinal)).TakeLast(25))}\n(last frame {Frame()})");
            }

            changed.WaitOne(LookAgain);
        }
    }

    // Reads what the game added since the last look; a file that is new or shorter is read from its start.
    private void Refresh()
    {
        if (!File.Exists(path))
        {
            return;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length < _read)
        {
            _lines.Clear();
            _partial.Clear();
            _decoder.Reset();
            _read = 0;
            _lastFrame = 0;
        }

        // The decoder keeps a character the game has only half written for the next look.
        stream.Seek(_read, SeekOrigin.Begin);
        byte[] bytes = new byte[65536];
        char[] chars = new char[Encoding.UTF8.GetMaxCharCount(bytes.Length)];
        for (int got = stream.Read(bytes); got > 0; got = stream.Read(bytes))
        {
            _read += got;
            _partial.Append(chars, 0, _decoder.GetChars(bytes, 0, got, chars, 0, flush: false));
        }

        string text = _partial.ToString();
        int start = 0;
        for (int end = text.IndexOf('\n', start); end >= 0; end = text.IndexOf('\n', start))
        {
            Add(text[start..end]);
            start = end + 1;
        }

        _partial.Clear().Append(text, start, text.Length - start);
    }

    private void Add(string line)
    {
        _lines.Add(line);
        if (FrameLine().Match(line) is { Success: true } m)
        {
            _lastFrame = Math.Max(_lastFrame, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
    }

    [GeneratedRegex(@"\bFrame (\d+)\s*$")]
    private static partial Regex FrameLine();
}
