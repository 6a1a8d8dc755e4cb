/*
 * Checks which paths BoundedFile.TryRead accepts and how it reports the ones it refuses. Success
 * means the whole content within a byte cap; a refusal returns false with empty bytes, a problem
 * text and a Failure value. Files, links and a FIFO are made in a new temporary folder, and
 * /dev/zero serves as the device, so these tests need a Unix-like system.
 */
using System.Diagnostics;
using Trickle.Engine.IO;

namespace Trickle.Engine.Tests.IO;

public class BoundedFileTests
{
    private static string NewFolder() => Directory.CreateTempSubdirectory("trickle-bounded-").FullName;

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100)]
    [InlineData(200_000)]
    public void AFileUpToTheCapIsReadWhole(int length)
    {
        string path = Path.Combine(NewFolder(), "f");
        // The pattern repeats only every 256 bytes, since the cast wraps (index 37 gives 259,
        // stored as 3), so lost or shifted data shows up. The longest case equals the cap exactly.
        byte[] content = [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7))];
        File.WriteAllBytes(path, content);

        Assert.True(BoundedFile.TryRead(path, 200_000, out byte[] bytes, out string problem), problem);
        Assert.Equal(content, bytes);
    }

    [Fact]
    public void OneByteOverTheCapIsRefused()
    {
        string path = Path.Combine(NewFolder(), "f");
        File.WriteAllBytes(path, new byte[1001]);

        Assert.False(BoundedFile.TryRead(path, 1000, out byte[] bytes, out string problem, out BoundedFile.Failure failure));
        Assert.Empty(bytes);
        Assert.Equal(BoundedFile.Failure.TooLarge, failure);
        Assert.Equal("is larger than 1000 bytes, the most a file may hold", problem);
    }

    [Fact]
    public void ADeviceThatReportsNoLengthIsNotRead()
    {
        var clock = Stopwatch.StartNew();

        // This device never reaches an end, so it has to be refused by its kind, not by reading
        // until the cap; the time limit catches a slow refusal.
        Assert.False(BoundedFile.TryRead("/dev/zero", 1 << 20, out _, out _, out BoundedFile.Failure failure));
        Assert.Equal(BoundedFile.Failure.NotRegular, failure);
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(5));
    }

    [Fact]
    public async Task AFifoIsRefusedWithoutWaitingForAWriter()
    {
        string path = Path.Combine(NewFolder(), "fifo");
        using (Process p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { UseShellExecute = false })!)
        {
            // The FIFO must exist before the read starts, or the result would be NotFound.
            Assert.True(p.WaitForExit(10_000) && p.ExitCode == 0);
        }

        // Opening a FIFO for reading normally blocks until a writer appears. LongRunning asks for
        // a separate thread, so a blocked read would not hold up the thread pool.
        Task<BoundedFile.Failure> read = Task.Factory.StartNew(() =>
        {
            BoundedFile.TryRead(path, 1000, out _, out _, out BoundedFile.Failure f);
            return f;
        }, TaskCreationOptions.LongRunning);

        // Racing the read against a delay turns a hang into a failed assertion.
        Assert.True(await Task.WhenAny(read, Task.Delay(TimeSpan.FromSeconds(10))) == read, "reading a FIFO blocked");
        Assert.Equal(BoundedFile.Failure.NotRegular, await read);
    }

    [Theory]
    [InlineData("missing", true, BoundedFile.Failure.NotFound)]
    [InlineData("folder", true, BoundedFile.Failure.Folder)]
    [InlineData("link to a file", true, BoundedFile.Failure.None)]
    [InlineData("link to a device", true, BoundedFile.Failure.NotRegular)]
    [InlineData("plain file", false, BoundedFile.Failure.None)]
    [InlineData("link to a file", false, BoundedFile.Failure.Link)]
    [InlineData("link to a device", false, BoundedFile.Failure.Link)]
    public void WhatAPathNamesDecidesTheRead(string kind, bool followLinks, BoundedFile.Failure expected)
    {
        string dir = NewFolder();
        string path = Path.Combine(dir, "f");
        File.WriteAllText(Path.Combine(dir, "real"), "{}");
        // "missing" matches no case on purpose, so nothing is created at the path.
        switch (kind)
        {
            case "folder":
                Directory.CreateDirectory(path);
                break;
            case "link to a file":
                File.CreateSymbolicLink(path, Path.Combine(dir, "real"));
                break;
            case "link to a device":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "plain file":
                File.WriteAllText(path, "{}");
                break;
        }

        // With followLinks off the link itself is the reason for refusal, whatever it leads to:
        // the device link then gives Link instead of NotRegular.
        bool ok = BoundedFile.TryRead(path, 1000, out byte[] bytes, out _, out BoundedFile.Failure failure, followLinks);

        Assert.Equal(expected, failure);
        Assert.Equal(expected == BoundedFile.Failure.None, ok);
        Assert.Equal(ok ? "{}"u8.ToArray() : [], bytes);
    }
}
