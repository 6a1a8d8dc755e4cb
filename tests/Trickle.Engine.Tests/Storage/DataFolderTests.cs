/*
 * Checks how the data folder is chosen: an explicit override first, then the Windows application
 * data folder when the Windows rules apply, then XDG_DATA_HOME, then the home folder, and last a
 * private per-user folder in the temp folder. The environment, home, temp folder and platform are
 * passed in as arguments, so the machine's own settings do not decide the result. Paths in the
 * test data are expanded under a temp root that is deleted afterwards. The last tests set up
 * folders that must be refused with an exception.
 */
using Trickle.Engine.Storage;

namespace Trickle.Engine.Tests.Storage;

/// <summary>
/// For the platform analyzer, since the Unix file mode calls below are not supported on Windows; it
/// does not skip the tests there.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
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
        // Any other variable looked up gives null, as if it were not set.
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Expand(xdg) };

        string folder = DataFolder.Resolve(Expand(overrideDir), name => env.GetValueOrDefault(name), Expand("~/home"));

        // The rows show that a blank override counts as none, an empty or relative XDG path is
        // passed over, and ".." is resolved. An override is used as it stands; "trickle" is added
        // only under the other roots.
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

        // The last argument selects the Windows rules, so these rows run on any system. With it
        // false, APPDATA is ignored even when it is set.
        string folder = DataFolder.Resolve(Expand(overrideDir), name => env.GetValueOrDefault(name), Expand("~/home"), Path.GetTempPath(), windows);

        Assert.Equal(Expand(expected), folder);
    }

    [Fact]
    public void UncreatableFolderIsStillReturned()
    {
        string wanted = _root.Unwritable("data");

        string folder = DataFolder.Resolve(wanted, _ => null, _root.Path);

        // Resolving does not throw when the folder cannot be created; the caller gets the path and
        // meets the failure when it writes.
        Assert.Equal(wanted, folder);
        Assert.False(Directory.Exists(folder));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("~")]
    [InlineData("relative/home")]
    public void WithoutAnAbsoluteHomeTheFolderIsThisUsersOwnInTheTempFolder(string? home)
    {
        Directory.CreateDirectory(Expand("~/tmp")!);

        // Home is passed without expansion, so "~" is taken literally here and is no absolute
        // path.
        string folder = DataFolder.Resolve(null, _ => null, home, Expand("~/tmp")!);

        Assert.Equal(Expand("~/tmp/trickle-" + RegularFile.EffectiveUser), folder);
        // Read, write and enter for the owner alone (mode 700), which the second run checks again
        // before using the folder.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));

        // A second run finds it as it was left and uses it.
        File.WriteAllText(Path.Combine(folder, "settings.json"), "{}");
        Assert.Equal(folder, DataFolder.Resolve(null, _ => null, home, Expand("~/tmp")!));
    }

    [Theory]
    [InlineData("open to all", "mode is 777")]
    [InlineData("another user's", "belongs to user")]
    [InlineData("a link", "not a folder")]
    [InlineData("a file", "not a folder")]
    public void APerUserTempFolderSomeoneElseCouldHaveMadeIsRefused(string planted, string problem)
    {
        string temp = Expand("~/tmp")!;
        string folder = Path.Combine(temp, "trickle-" + RegularFile.EffectiveUser);
        Directory.CreateDirectory(temp);
        bool root = RegularFile.EffectiveUser == 0;
        switch (planted)
        {
            case "open to all":
                Directory.CreateDirectory(folder);
                // 0x1FF is octal 777. The mode is set after creation because the process's umask
                // would take bits away from a mode given while creating.
                File.SetUnixFileMode(folder, (UnixFileMode)0x1FF);
                break;
            // Giving a folder to another user needs root. The mode is the correct 700, so only the
            // owner can be the reason for the refusal.
            case "another user's" when root:
                Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                Assert.Equal(0, System.Diagnostics.Process.Start("chown", ["1234", folder]).WaitForExitAndCode());
                break;
            case "another user's":
                // Without root no folder can be given away; one the group may write is refused as surely.
                Directory.CreateDirectory(folder);
                // 0x1F8 is octal 770, and the expected text changes with it.
                File.SetUnixFileMode(folder, (UnixFileMode)0x1F8);
                problem = "mode is 770";
                break;
            case "a link":
                // The link's target is a proper private folder of this user, so it is the link
                // itself that gets refused.
                string mine = Directory.CreateDirectory(Path.Combine(temp, "mine"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute).FullName;
                File.CreateSymbolicLink(folder, mine);
                break;
            default:
                File.WriteAllText(folder, "");
                break;
        }

        // The home "~" is not absolute, which leads to the temp folder; the message must name that
        // cause along with the folder and its problem.
        var refused = Assert.Throws<UnsafeDataFolderException>(() => DataFolder.Resolve(null, _ => null, "~", temp));

        Assert.Contains(problem, refused.Message, StringComparison.Ordinal);
        Assert.Contains("HOME is not an absolute path", refused.Message, StringComparison.Ordinal);
        Assert.Contains(folder, refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Replaces a leading "~" with the temp root and leaves null, empty and other paths unchanged,
    /// so that those cases reach the resolver as written.
    /// </summary>
    private string? Expand(string? path) => path != null && path.StartsWith('~') ? _root.Path + path[1..] : path;
}
