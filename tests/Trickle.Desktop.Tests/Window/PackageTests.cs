/*
 * Runs the packaging script and then uses its output as a player would, from a temporary folder. A
 * single test takes the steps in order because each feeds the next: the script fills dist, tar
 * unpacks the Linux archive, and the unpacked binary runs twice, once to take a screenshot on a
 * private X server and once to simulate a level. The Windows zip is only listed, not started. Run
 * launches these commands, while _processes owns the X server, and their files go under _dir.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The downloads run where a player unpacks them: the Linux archive, unpacked into an empty folder,
/// opens its window and wins a level headless with no dotnet anywhere on PATH; the Windows zip holds
/// what Windows needs to start it.
/// </summary>
[Trait("Category", "Window")]
public sealed class PackageTests : IDisposable
{
    private static readonly TimeSpan BuildPatience = TimeSpan.FromMinutes(10);
    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-package-").FullName;
    private readonly TestProcesses _processes;

    public PackageTests() => _processes = new TestProcesses(_dir);

    public void Dispose()
    {
        // Processes stop before the folder goes, as they were given _dir to work in.
        _processes.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_linux_archive_runs_from_any_folder_without_the_sdk_and_the_zip_holds_the_windows_game()
    {
        string dist = Path.Combine(_dir, "dist");
        (int built, string said) = Run("bash", null, BuildPatience, TestFiles.RepositoryFile("scripts/package"), dist);
        Assert.True(built == 0, $"scripts/package failed ({built}):\n{said}");

        string unpacked = Path.Combine(_dir, "elsewhere");
        Directory.CreateDirectory(unpacked);
        (int untar, string tarSaid) = Run("tar", null, TimeSpan.FromMinutes(1), "-xzf", Path.Combine(dist, "trickle-linux-x64.tar.gz"), "-C", unpacked);
        Assert.True(untar == 0, tarSaid);
        string game = Path.Combine(unpacked, "trickle", "Trickle");
        foreach (string part in new[] { "trickle.desktop", "trickle.png", "README.txt", "levels/01-tutorial.json" })
        {
            Assert.True(File.Exists(Path.Combine(unpacked, "trickle", part)), $"the archive has no {part}");
        }

        // No SDK and no dotnet: PATH names an empty folder, and the runtime's own variables are gone.
        string emptyPath = Path.Combine(_dir, "no-tools");
        Directory.CreateDirectory(emptyPath);
        // Run treats a null value as "remove this variable"; names not listed here are still
        // inherited from the test process. The game itself is started by its full path, so the
        // empty PATH only affects what it looks up.
        var bare = new Dictionary<string, string?> { ["PATH"] = emptyPath, ["DOTNET_ROOT"] = null, ["HOME"] = _dir };

        string shot = Path.Combine(_dir, "shot.png");
        bare["DISPLAY"] = _processes.StartXServer();
        (int shown, string showSaid) = Run(game, bare, TimeSpan.FromMinutes(2), "--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot);
        Assert.True(shown == 0, $"the unpacked game failed ({shown}):\n{showSaid}");
        // A PNG opens with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte
        // type, so width sits at byte 16 and height at 20, both big-endian. 24 bytes cover them
        // without decoding the picture.
        byte[] head = File.ReadAllBytes(shot).AsSpan(0, 24).ToArray();
        Assert.Equal(1080, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(16)));
        Assert.Equal(1920, BinaryPrimitives.ReadInt32BigEndian(head.AsSpan(20)));

        bare.Remove("DISPLAY");
        (int won, string wonSaid) = Run(game, bare, TimeSpan.FromMinutes(2), "simulate", "--level-file", TestFiles.RepositoryFile("samples/pour.json"), "--json");
        Assert.True(won == 0, $"the unpacked game did not win samples/pour.json ({won}):\n{wonSaid}");
        Assert.Contains("\"result\":\"win\"", wonSaid);

        using ZipArchive zip = ZipFile.OpenRead(Path.Combine(dist, "trickle-win-x64.zip"));
        // Separators are normalised so that one spelling of each path matches, whichever slash the
        // zip holds.
        var names = zip.Entries.Select(e => e.FullName.Replace('\\', '/')).ToHashSet();
        foreach (string part in new[] { "Trickle/Trickle.exe", "Trickle/raylib.dll", "Trickle/coreclr.dll", "Trickle/levels/01-tutorial.json", "Trickle/README.txt" })
        {
            Assert.True(names.Contains(part), $"the zip has no {part}");
        }
    }

    private static (int Code, string Output) Run(string file, IReadOnlyDictionary<string, string?>? environment, TimeSpan patience, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        foreach ((string name, string? value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null)
            {
                info.Environment.Remove(name);
            }
            else
            {
                info.Environment[name] = value;
            }
        }

        using Process p = Process.Start(info)!;
        // Both pipes are drained while the child runs: one left unread could fill up, block the
        // child and turn into a false timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            // Killing the tree also ends whatever the command started, such as the packaging
            // script's own children.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{file} did not finish within {patience.TotalMinutes} min");
        }

        p.WaitForExit();
        // Result waits for each stream's end. Standard error follows all of standard output, so
        // the text does not show how their lines interleaved.
        return (p.ExitCode, output.Result + error.Result);
    }
}
