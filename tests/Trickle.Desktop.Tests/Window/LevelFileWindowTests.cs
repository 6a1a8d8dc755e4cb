using System.Diagnostics;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// A level file opened on its own is no level of the build: the autoplay player wins it in a real
/// window, and the settings file keeps every byte it had (or stays absent).
/// </summary>
[Trait("Category", "Window")]
public sealed class LevelFileWindowTests : IDisposable
{
    private static readonly TimeSpan Patience = WindowPatience.Frames;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "trickle-level-file-" + Guid.NewGuid().ToString("N"));
    private readonly TestProcesses _processes;

    public LevelFileWindowTests()
    {
        Directory.CreateDirectory(_dir);
        _processes = new TestProcesses(_dir);
    }

    public void Dispose()
    {
        _processes.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_win_of_a_level_file_leaves_the_settings_file_as_it_was(bool stored)
    {
        string data = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data);
        string settings = Path.Combine(data, "settings.json");
        byte[] before = """{"format": 1, "values": {"Level": 12, "LevelShow": 12, "Stars1": 1, "Haptic": 1, "Sound": 1, "Theme": 0}}"""u8.ToArray();
        if (stored)
        {
            File.WriteAllBytes(settings, before);
        }

        var log = new GameLog(Path.Combine(data, "trickle.log"), Patience);
        (_, _, Process game) = _processes.StartGame([], "--level-file", TestFiles.RepositoryFile("samples/pour.json"), "--autoplay",
            "--data-dir", data, "--exit-after-frames", "20000", "--verbose");

        log.WaitFor("Win");
        log.WaitFor("EndPanel shown");
        // The stars light once the last balls have landed; a win that stored anything has done so by now.
        log.WaitFrames(240);
        Assert.False(game.HasExited, _processes.Said(game));
        game.Kill(entireProcessTree: true);
        game.WaitForExit();

        Assert.Equal(stored, File.Exists(settings));
        if (stored)
        {
            Assert.Equal(before, File.ReadAllBytes(settings));
        }
    }
}
