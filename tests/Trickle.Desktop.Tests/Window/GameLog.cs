using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The running game's log file (the game runs with --verbose), read as it grows. The window tests wait
/// on what the game says it did (a panel shown, a press seen, a frame count reached) with a deadline,
/// never for a fixed time.
/// </summary>
internal sealed partial class GameLog(string path, TimeSpan patience)
{
    /// <summary>Lines holding <paramref name="line"/> so far.</summary>
    public int Count(string line) => Lines().Count(l => l.Contains(line, StringComparison.Ordinal));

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
        int last = 0;
        foreach (string l in Lines())
        {
            if (FrameLine().Match(l) is { Success: true } m)
            {
                last = Math.Max(last, int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
            }
        }

        return last;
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
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience)
            {
                string[] lines = Lines();
                Assert.Fail($"{failure} within {patience.TotalSeconds} s; the log ends:\n{string.Join('\n', lines.Where(l => !l.Contains("] Frame ", StringComparison.Ordinal)).TakeLast(25))}\n(last frame {Frame()})");
            }

            Thread.Sleep(20);
        }
    }

    private string[] Lines()
    {
        if (!File.Exists(path))
        {
            return [];
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n');
    }

    [GeneratedRegex(@"\bFrame (\d+)\s*$")]
    private static partial Regex FrameLine();
}
