using Trickle.Engine.Storage;

namespace Trickle.Engine.Tests.Storage;

public sealed class DataFolderTests : IDisposable
{
    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    // "~" stands for the temp root, so every case stays inside it.
    [Theory]
    [InlineData("~/custom", "~/xdg", "~/custom")]
    [InlineData("~/custom", null, "~/custom")]
    [InlineData(null, "~/xdg", "~/xdg/trickle")]
    [InlineData(null, null, "~/home/.local/share/trickle")]
    [InlineData(null, "", "~/home/.local/share/trickle")]
    [InlineData(null, "relative/xdg", "~/home/.local/share/trickle")]
    [InlineData("  ", "~/xdg", "~/xdg/trickle")]
    [InlineData("~/custom/../other", null, "~/other")]
    public void ResolvesAndCreatesTheFolder(string? overrideDir, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Expand(xdg) };

        string folder = DataFolder.Resolve(Expand(overrideDir), name => env.GetValueOrDefault(name), Expand("~/home"));

        Assert.Equal(Expand(expected), folder);
        Assert.True(Directory.Exists(folder));
    }

    // On Windows the roaming application data folder comes before the XDG rules; --data-dir still wins.
    [Theory]
    [InlineData(null, "~/appdata", true, "~/appdata/Trickle")]
    [InlineData("~/custom", "~/appdata", true, "~/custom")]
    [InlineData(null, "", true, "~/xdg/trickle")]
    [InlineData(null, "relative", true, "~/xdg/trickle")]
    [InlineData(null, "~/appdata", false, "~/xdg/trickle")]
    public void WindowsKeepsTheFilesInAppData(string? overrideDir, string? appData, bool windows, string expected)
    {
        var env = new Dictionary<string, string?> { ["APPDATA"] = Expand(appData), ["XDG_DATA_HOME"] = Expand("~/xdg") };

        string folder = DataFolder.Resolve(Expand(overrideDir), name => env.GetValueOrDefault(name), Expand("~/home"), windows);

        Assert.Equal(Expand(expected), folder);
    }

    [Fact]
    public void UncreatableFolderIsStillReturned()
    {
        string wanted = _root.Unwritable("data");

        string folder = DataFolder.Resolve(wanted, _ => null, _root.Path);

        Assert.Equal(wanted, folder);
        Assert.False(Directory.Exists(folder));
    }

    private string? Expand(string? path) => path != null && path.StartsWith('~') ? _root.Path + path[1..] : path;
}
