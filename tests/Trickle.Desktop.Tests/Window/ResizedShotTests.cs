using System.Buffers.Binary;
using System.Diagnostics;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The Space screenshot of a window made wider at run time than the options would open it, saved in a
/// current folder whose name holds control characters.
/// </summary>
[Trait("Category", "Window")]
public sealed class ResizedShotTests : IDisposable
{
    private static readonly TimeSpan Patience = WindowPatience.Frames;
    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-resized-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_window_resized_past_the_cap_is_shot_within_it_and_the_log_line_escapes_the_folder()
    {
        string work = Directory.CreateDirectory(Path.Combine(_dir, "shots\u001b[2J\n[info] Win")).FullName;
        string data = Path.Combine(_dir, "data");
        using var processes = new TestProcesses(work);
        var log = new GameLog(Path.Combine(data, "trickle.log"), Patience);
        (string display, _, Process game) = processes.StartGame([], "--empty", "--data-dir", data, "--exit-after-frames", "30000", "--verbose");
        string window = TestProcesses.Tool("xdotool", display, Patience, "search", "--sync", "--name", "^Trickle$").Split('\n')[0].Trim();

        // Wider than the largest window the options open, as a window manager may make it.
        TestProcesses.Tool("xdotool", display, Patience, "windowsize", "--sync", window, "4300", "300");
        log.WaitFrames(10);
        WindowKeys.Shoot(display, log, Patience, 1);
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        string saved = Assert.Single(File.ReadAllLines(Path.Combine(data, "trickle.log")), l => l.Contains("Screenshot saved", StringComparison.Ordinal));
        Assert.Matches(@"^\S+ \[info\] Screenshot saved: .*/shots\\x1B\[2J\\x0A\[info\] Win/shot_[0-9.]+\.png \(8192 × 572: the window is larger than 4096 pixels a side\)$", saved);

        string shot = Assert.Single(Directory.GetFiles(work, "shot_*.png"));
        byte[] head = new byte[24];
        using (FileStream file = File.OpenRead(shot))
        {
            file.ReadExactly(head);
        }

        Assert.Equal((8192, 572), (BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20))));
    }
}
