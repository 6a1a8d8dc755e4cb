/*
 * Checks writing bytes to an output path: a regular file is replaced whole, anything else is
 * refused untouched, and a bad path is reported before a write. Write and Problem return null when
 * all is well and otherwise a message, which the tests compare. Each test works in a temporary
 * folder of its own, noted in a list so that Dispose can delete it afterwards.
 */
using System.Diagnostics;
using Trickle.Engine.IO;

namespace Trickle.Engine.Tests.IO;

public sealed class OutputFileTests : IDisposable
{
    private readonly List<string> _folders = [];

    public void Dispose() => _folders.ForEach(d => Directory.Delete(d, recursive: true));

    private string NewFolder()
    {
        string dir = Directory.CreateTempSubdirectory("trickle-output-file-").FullName;
        _folders.Add(dir);
        return dir;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NewBytesReplaceARegularFileWholeOrMakeANewOneAndNothingElseIsLeft(bool existing)
    {
        string dir = NewFolder();
        string path = Path.Combine(dir, "out.bin");
        if (existing)
        {
            // Longer than the five new bytes, so a write that did not cut the file would leave a
            // tail behind.
            File.WriteAllText(path, "an older and longer content than the new one");
        }

        byte[] bytes = [1, 2, 3, 0, 255];

        Assert.Null(OutputFile.Write(path, bytes));

        Assert.Equal(bytes, File.ReadAllBytes(path));
        // The folder must hold the output alone, with no helper file left beside it.
        Assert.Equal([path], Directory.GetFileSystemEntries(dir));
    }

    [Theory]
    [InlineData("fifo", "is not a regular file (a device, a FIFO or a socket); it is left as it is")]
    [InlineData("link", "is a symbolic link; it is neither written through nor replaced")]
    [InlineData("dangling link", "is a symbolic link; it is neither written through nor replaced")]
    [InlineData("folder", "is a folder, not a file")]
    public void WhatIsNotARegularFileIsRefusedAndLeftAsItWas(string kind, string problem)
    {
        string dir = NewFolder();
        string target = Path.Combine(dir, "target");
        // Present for every kind, so that writing through the link would show as changed text.
        File.WriteAllText(target, "kept");
        string path = Path.Combine(dir, "out");
        switch (kind)
        {
            case "fifo":
                // Runs the system's mkfifo command, so this case needs a platform that has it. The
                // exit code is checked so that a failed setup is not mistaken for a refusal.
                using (Process mkfifo = Process.Start("mkfifo", [path]))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "link":
                File.CreateSymbolicLink(path, target);
                break;
            case "dangling link":
                // The link's target does not exist. Writing through it would create "nothing",
                // which the final listing would reveal.
                File.CreateSymbolicLink(path, Path.Combine(dir, "nothing"));
                break;
            default:
                Directory.CreateDirectory(path);
                break;
        }

        Assert.Equal(problem, OutputFile.Write(path, [1, 2, 3]));

        Assert.Equal("kept", File.ReadAllText(target));
        Assert.Equal(kind == "folder", Directory.Exists(path));
        Assert.Equal(kind.EndsWith("link", StringComparison.Ordinal), new FileInfo(path).LinkTarget != null);
        // Sorted first, because the file system may list entries in any order.
        Assert.Equal(["out", "target"], Directory.GetFileSystemEntries(dir).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData("missing/out.bin", "the folder ")]
    [InlineData("out/", "names a folder, not a file")]
    [InlineData("{255}", null)]
    [InlineData("{256}", "has a file name longer than 255 bytes")]
    [InlineData("{128é}", "has a file name longer than 255 bytes")]
    public void ThePathIsLookedAtBeforeAnythingIsWritten(string relative, string? problem)
    {
        string dir = NewFolder();
        // {N}: a name of N bytes; {Né}: N two-byte letters.
        string name = relative switch
        {
            "{255}" => new string('a', 255),
            "{256}" => new string('a', 256),
            "{128é}" => new string('é', 128),
            _ => relative,
        };
        // The trailing slash of "out/" survives the join, which is what makes the path name a
        // folder.
        string path = Path.Combine(dir, name);

        string? said = OutputFile.Problem(path);

        if (problem == null)
        {
            Assert.Null(said);
            // A name of exactly 255 bytes is still allowed, and this proves it by really writing.
            // The 128 two-byte letters come to 256 bytes, so the limit counts bytes and not
            // characters.
            Assert.Null(OutputFile.Write(path, [7]));
            Assert.Equal(new byte[] { 7 }, File.ReadAllBytes(path));
        }
        else
        {
            // Compares only the start, since the missing-folder case gives just the opening words.
            Assert.StartsWith(problem, said);
            Assert.Equal(said, OutputFile.Write(path, [7]));
            // Nothing may be created on refusal, not even the missing folder.
            Assert.Empty(Directory.GetFileSystemEntries(dir));
        }
    }
}
