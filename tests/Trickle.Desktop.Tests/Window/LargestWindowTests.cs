using System.Buffers.Binary;
using Trickle.Desktop;

namespace Trickle.Desktop.Tests.Window;

/// <summary>The largest window the options allow really opens and saves its twice-size screenshot.</summary>
[Trait("Category", "Window")]
public sealed class LargestWindowTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-largest-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void The_largest_allowed_window_saves_its_screenshot_well_within_the_time_limit()
    {
        int side = DesktopOptions.MaxWindowSide;
        string shot = Path.Combine(_dir, "big.png");

        (int code, string output) = TestProcesses.RunGame(
            ["--data-dir", _dir, "--level", "1", "--window-size", $"{side}x{side}", "--screenshot", shot, "--exit-after-frames", "3"]);

        Assert.True(code == 0, $"exit code {code}:\n{output}");

        // The capture must not run away again (8192 × 8192 once took over a minute): RunGame calls a game
        // that has not ended by WindowPatience.Exit hung, a bound that holds on a loaded machine too.

        // The PNG header holds the size; the picture itself is not loaded.
        byte[] head = new byte[24];
        using (var file = File.OpenRead(shot))
        {
            file.ReadExactly(head);
        }

        Assert.Equal(2 * side, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)));
        Assert.Equal(2 * side, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));
    }
}
