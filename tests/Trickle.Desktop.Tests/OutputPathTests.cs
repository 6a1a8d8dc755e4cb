/*
 * Covers what happens when the program writes to a path the player named. The generate test makes
 * a special file or link, describes it before and after the run, and expects a refusal that leaves
 * it unchanged. The screenshot test fills a tiny tmpfs through SmallDisk and expects a reported
 * failure with no file left; TmpfsFact skips it where the mount probe fails. The remaining tests
 * call ScreenshotCapture directly for the picture size and the saved line.
 */
using System.Diagnostics;
using Trickle.Desktop.Rendering;
using Trickle.Desktop.Tests.Window;

namespace Trickle.Desktop.Tests;

/// <summary>
/// Paths the player names for the program to write (generate's --out, --screenshot), through the real
/// program: what is there and not a regular file is left as it was, and a failed write is said, with
/// exit code 1, leaving nothing behind.
/// </summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class OutputPathTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each one works in a folder of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-output-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("fifo", "fifo", "is not a regular file")]
    [InlineData("device", "character special file", "is not a regular file")]
    [InlineData("link", "symbolic link", "is a symbolic link")]
    public void Generate_refuses_an_out_path_that_is_not_a_regular_file_and_leaves_it_as_it_was(string kind, string type, string says)
    {
        string target = Path.Combine(_dir, "kept.txt");
        File.WriteAllText(target, "kept");
        // Use the returned path from here on, since it can be /dev/null instead of the one asked
        // for.
        string path = Make(kind, Path.Combine(_dir, "out"), target);
        string before = Describe(path);

        (int code, string output) = TestProcesses.RunGame(["generate", "--seed", "1", "--difficulty", "3", "--out", path], display: false);

        Assert.True(code == 1, $"exit code {code}:\n{output}");
        Assert.Contains($"trickle: generate: cannot write {path}: {says}", output);
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.StartsWith(type + " ", before);
        // The inode number in the description reveals a path that was deleted and made again, even
        // with the same type.
        Assert.Equal(before, Describe(path));
        Assert.Equal("kept", File.ReadAllText(target));
        Assert.DoesNotContain(Directory.GetFileSystemEntries(Path.GetDirectoryName(path)!), e => e.EndsWith(".tmp", StringComparison.Ordinal));
    }

    [TmpfsFact]
    public void A_screenshot_onto_a_full_disk_is_reported_with_exit_code_1_and_leaves_no_file()
    {
        string disk = Directory.CreateDirectory(Path.Combine(_dir, "disk")).FullName;
        // The using unmounts the disk when the method ends, before Dispose deletes the folder that
        // holds the mount point. The data folder lies outside this disk, so the program's other
        // files do not meet the full one.
        using var mounted = SmallDisk.Mount(disk, "256k");
        SmallDisk.Fill(Path.Combine(disk, "fill"));
        string shot = Path.Combine(disk, "shot.png");

        (int code, string output) = TestProcesses.RunGame(["--empty", "--screenshot", shot, "--exit-after-frames", "3", "--data-dir", Path.Combine(_dir, "data")]);

        Assert.True(code == 1, $"exit code {code}:\n{output}");
        string line = Assert.Single(output.Split('\n'), l => l.Contains("screenshot", StringComparison.Ordinal));
        Assert.Contains($"[error] could not write the screenshot {shot}: no space is left on the disk", line);
        Assert.DoesNotContain("Screenshot saved", output);
        Assert.Equal(["fill"], Directory.GetFileSystemEntries(disk).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920)]
    [InlineData(4096, 4096, 8192, 8192)]
    [InlineData(4097, 4097, 8192, 8192)]
    [InlineData(6000, 3000, 8192, 4096)]
    [InlineData(500, 30000, 137, 8192)]
    [InlineData(65535, 65535, 8192, 8192)]
    public void A_window_larger_than_the_largest_allowed_is_shot_within_the_cap_with_its_shape(int width, int height, int shotWidth, int shotHeight)
    {
        // The picture is twice the window, scaled down in proportion if a side passes 8192. A 500
        // × 30000 window doubles to 1000 × 60000; the factor 8192 / 60000 then gives 136.5 by
        // 8192, rounded to 137 × 8192.
        Assert.Equal((shotWidth, shotHeight), ScreenshotCapture.PictureSize(width, height));
    }

    [Theory]
    [InlineData(540, 960, 1080, 1920, "")]
    [InlineData(6000, 3000, 8192, 4096, " (8192 × 4096: the window is larger than 4096 pixels a side)")]
    public void The_saved_line_escapes_the_path_and_says_when_the_picture_was_scaled_down(int width, int height, int shotWidth, int shotHeight, string tail)
    {
        string folder = Path.Combine(_dir, "a\u001b[2J\n[info] Win");

        string line = ScreenshotCapture.SavedLine(Path.Combine(folder, "shot_1.00.png"), width, height, shotWidth, shotHeight);

        // The escape character and the line feed in the folder name must come out as visible \x1B
        // and \x0A, so the message stays on one line.
        Assert.Equal($"Screenshot saved: {_dir}/a\\x1B[2J\\x0A[info] Win/shot_1.00.png{tail}", line);
    }

    // A FIFO, a character device (the null device's numbers) or a link to a regular file, at path.
    private static string Make(string kind, string path, string linkTarget)
    {
        switch (kind)
        {
            case "fifo":
                Tool("mkfifo", path);
                return path;
            case "link":
                File.CreateSymbolicLink(path, linkTarget);
                return path;
            default:
                if (Tool("mknod", path, "c", "1", "3") == 0)
                {
                    return path;
                }

                // Without the right to make a device node, /dev/null itself: such an account cannot replace it either.
                Assert.True(Environment.UserName != "root", "root could not make a device node to test with");
                return "/dev/null";
        }
    }

    // The entry's type, device numbers, inode and size, without following a link.
    private static string Describe(string path)
    {
        // A path that does not exist makes stat exit with an error, which fails the test in the
        // assertion below.
        var info = new ProcessStartInfo("stat", ["-c", "%F %t,%T %i %s", path]) { RedirectStandardOutput = true, UseShellExecute = false };
        using Process p = Process.Start(info)!;
        string said = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return said;
    }

    /// <summary>
    /// Returns the exit code without judging it, which lets Make fall back when mknod is refused.
    /// </summary>
    private static int Tool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardError = true, UseShellExecute = false };
        using Process p = Process.Start(info)!;
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }
}

/// <summary>A test that mounts a small tmpfs of its own: skipped, saying why, where this process may not mount one.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class TmpfsFactAttribute : FactAttribute
{
    public TmpfsFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with that text; left null, the
        // test runs.
        if (SmallDisk.CannotMount is { } why)
        {
            Skip = why;
        }
    }
}

/// <summary>A small tmpfs mounted on a folder for one test, to fill it up; unmounted on dispose.</summary>
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
internal sealed class SmallDisk : IDisposable
{
    /// <summary>
    /// The probe really mounts a disk, so its answer is worked out on first use and then kept for
    /// the whole process.
    /// </summary>
    private static readonly Lazy<string?> Probe = new(ProbeMount);
    private readonly string _folder;

    /// <summary>
    /// Only Mount calls this, after the mount has succeeded, so an instance stands for a mounted
    /// folder that Dispose must release.
    /// </summary>
    private SmallDisk(string folder) => _folder = folder;

    /// <summary>Why no tmpfs can be mounted here (not root, no mount rights in this container), or null.</summary>
    public static string? CannotMount => Probe.Value;

    public static SmallDisk Mount(string folder, string size)
    {
        (int code, string said) = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        Assert.True(code == 0, $"mount failed: {said}");
        return new SmallDisk(folder);
    }

    /// <summary>Writes <paramref name="file"/> until the disk takes no more.</summary>
    public static void Fill(string file)
    {
        // With bufferSize 0 each write goes straight to the system, so the full disk shows up
        // inside the loop and not when the stream is closed. The loop stops at 2^20 blocks of 4096
        // bytes, 4 GiB, in case the folder is not the small disk; a 256k disk takes at most 64
        // blocks.
        byte[] block = new byte[4096];
        using var stream = new FileStream(file, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        for (int i = 0; i < 1 << 20; i++)
        {
            try
            {
                stream.Write(block);
            }
            catch (IOException)
            {
                return;
            }
        }

        Assert.Fail("the small disk never filled up");
    }

    /// <summary>
    /// The -l option detaches the folder at once even if something still holds a file open on it.
    /// </summary>
    public void Dispose() => Run("umount", "-l", _folder);

    private static string? ProbeMount()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "mounting a tmpfs needs Linux";
        }

        string folder = Directory.CreateTempSubdirectory("trickle-mount-probe-").FullName;
        try
        {
            (int code, string said) = Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", folder);
            if (code != 0)
            {
                return $"this process may not mount a tmpfs (mount said: {said.Trim()}), so a full disk cannot be made";
            }

            // Unmounting has to come before the finally block, because a folder that is still a
            // mount point cannot be deleted.
            Run("umount", folder);
            return null;
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            // Process.Start throws this exception when the program cannot be started, so a missing
            // mount becomes a reason to skip.
            return $"no mount program: {ex.Message}";
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    private static (int Code, string Said) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        using Process p = Process.Start(info)!;
        // One stream is read in the background while the other is read here, so neither pipe can
        // fill up and block the tool.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        string error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result + error);
    }
}
