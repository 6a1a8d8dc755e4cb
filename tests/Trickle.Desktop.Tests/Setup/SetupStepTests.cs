/*
 * Runs the real ./trickle and ./test scripts in a throwaway copy of the repository and judges them
 * by exit code, printed text and a log of the commands they called. The constructor writes the
 * stub commands, FreshCopy makes the tree, and Run starts one script with the stubs first on PATH
 * and hands them the log path, the installed packages and the user id in STUB_ variables. The
 * stubs append to one log per test, so a test that judges several runs separately has to delete it
 * between them. Everything lives under one temporary folder, which Dispose removes.
 */
using System.Diagnostics;

namespace Trickle.Desktop.Tests.Setup;

/// <summary>
/// ./trickle and ./test, run in a fresh copy of the repository, both reach the shared set-up step
/// (scripts/setup) and ask for exactly the packages that are missing. dpkg-query, apt-get, id, dotnet
/// and xvfb-run are stand-ins on PATH that only write down how they were called: nothing is really
/// installed, and the stand-in dotnet builds nothing, so the whole run takes a second or two.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SetupStepTests : IDisposable
{
    // What each command must make sure of: the game's window, and for the tests also their X tools.
    private static readonly string[] PlayPackages = ["xvfb", "xauth", "fonts-dejavu-core", "libxi6", "libxcursor1", "libxinerama1", "libgl1", "libgl1-mesa-dri"];
    /// <summary>
    /// Static fields are initialised from top to bottom, so this must stay below PlayPackages,
    /// which it spreads. The order of the names counts too: the tests compare the joined list with
    /// the apt-get line word for word.
    /// </summary>
    private static readonly string[] TestPackages = [.. PlayPackages, "xdotool", "twm", "x11-utils"];

    // The stand-in dpkg-query reports these as installed; every other one is missing.
    private static readonly string[] Installed = ["xauth", "libgl1", "twm"];

    private readonly string _dir = Directory.CreateTempSubdirectory("trickle-setup-").FullName;
    private readonly string _stubs;
    /// <summary>
    /// The file does not exist until a stub writes its first line, so reading it fails if a script
    /// called none of the logging stubs.
    /// </summary>
    private readonly string _log;

    public SetupStepTests()
    {
        _stubs = Directory.CreateDirectory(Path.Combine(_dir, "stubs")).FullName;
        _log = Path.Combine(_dir, "calls.log");
        // The first two arguments are dropped and the rest taken as package names. The blanks
        // around the name in the pattern make it match whole words: "libgl1-mesa-dri" is not found
        // in " xauth libgl1 twm ", though "libgl1" is. One missing package is enough for exit code
        // 1, while the installed ones are still printed.
        Stub("dpkg-query", """
            echo "dpkg-query $*" >> "$STUB_LOG"
            shift 2
            status=0
            for p in "$@"; do
                case " $STUB_INSTALLED " in
                    *" $p "*) echo "ii  $p" ;;
                    *) echo "dpkg-query: no packages found matching $p" >&2; status=1 ;;
                esac
            done
            exit $status
            """);
        // The blank before the closing quotes keeps the shell's own quote apart from the three
        // that end the C# string.
        Stub("apt-get", """echo "apt-get $*" >> "$STUB_LOG" """);
        // With -u only the bare number is printed, so a script can compare it with 0 to learn
        // whether it runs as root.
        Stub("id", """if [ "$1" = "-u" ]; then echo "$STUB_UID"; else echo "uid=$STUB_UID"; fi""");
        // For publish, the loop looks for -o and puts an empty Trickle.dll in the folder named
        // after it, so later steps find a program to start. Any other call is only logged and
        // succeeds, with test also printing a passing summary line.
        Stub("dotnet", """
            echo "dotnet $*" >> "$STUB_LOG"
            case "$1" in
                publish)
                    while [ $# -gt 0 ]; do
                        if [ "$1" = "-o" ]; then mkdir -p "$2" && touch "$2/Trickle.dll"; fi
                        shift
                    done ;;
                test) echo "Passed!  - Failed:     0, Passed:     1, Skipped:     0, Total:     1, Duration: 1 ms" ;;
            esac
            exit 0
            """);
        // Skips -a, and -s together with its value, then becomes the wrapped command. A game
        // started through it therefore still reaches the dotnet stub, and that command's exit code
        // is the one returned.
        Stub("xvfb-run", """
            echo "xvfb-run $*" >> "$STUB_LOG"
            while [ $# -gt 0 ]; do
                case "$1" in -a) shift ;; -s) shift 2 ;; *) break ;; esac
            done
            exec "$@"
            """);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Keeps the order of the wanted list. For PlayPackages it drops xauth and libgl1 and leaves
    /// xvfb, fonts-dejavu-core, libxi6, libxcursor1, libxinerama1 and libgl1-mesa-dri.
    /// </summary>
    private static string[] Missing(string[] wanted) => [.. wanted.Where(p => !Installed.Contains(p))];

    public static TheoryData<string[]> Orders => new()
    {
        { ["./trickle", "./test"] },
        { ["./test", "./trickle"] },
        { ["./trickle"] },
        { ["./test"] },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void As_root_each_command_installs_exactly_the_missing_packages_before_it_builds(string[] commands)
    {
        // One copy serves all commands of the row, so the second command runs in a tree the first
        // has already used.
        string clone = FreshCopy();
        foreach (string command in commands)
        {
            // Leaves only this command's calls in the log, so the positions compared below belong
            // to one run. Deleting a file that is not there yet is no error.
            File.Delete(_log);
            (int code, string output) = Run(clone, command, uid: 0);

            Assert.True(code == 0, $"{command} exited with {code}:\n{output}");
            string[] calls = File.ReadAllLines(_log);
            string[] installs = [.. calls.Where(c => c.StartsWith("apt-get install", StringComparison.Ordinal))];
            string[] expected = command == "./test" ? Missing(TestPackages) : Missing(PlayPackages);

            // The command's own set-up step comes first (./test later runs ./trickle levels, which checks the play set again).
            Assert.NotEmpty(installs);
            Assert.Equal("apt-get install -y -q --no-install-recommends " + string.Join(' ', expected), installs[0]);
            // Exactly one dpkg-query call may come before the first install: the whole set is
            // asked for at once, not package by package.
            Assert.Single(calls.Take(Array.IndexOf(calls, installs[0])), c => c.StartsWith("dpkg-query", StringComparison.Ordinal));
            // FindIndex gives -1 when dotnet was not called, which is below every valid position,
            // so a command that builds nothing fails the next check as well.
            int firstBuild = Array.FindIndex(calls, c => c.StartsWith("dotnet ", StringComparison.Ordinal));
            Assert.True(firstBuild > Array.IndexOf(calls, installs[0]), $"{command} built before its set-up step:\n{string.Join('\n', calls)}");
            Assert.Contains("setup: installing " + string.Join(' ', expected), output);
        }
    }

    [Theory]
    [InlineData("./trickle")]
    [InlineData("./test")]
    public void As_a_user_the_command_prints_the_exact_apt_get_line_and_installs_nothing(string command)
    {
        string clone = FreshCopy();

        (int code, string output) = Run(clone, command, uid: 1000);

        Assert.True(code == 0, $"{command} exited with {code}:\n{output}");
        string[] expected = command == "./test" ? Missing(TestPackages) : Missing(PlayPackages);
        // The newline put before the output lets the line match even when it is the very first
        // one. The newlines around the expected text demand a whole line, so an extra package at
        // its end would fail.
        Assert.Contains("\n  sudo apt-get install -y --no-install-recommends " + string.Join(' ', expected) + "\n", "\n" + output);
        // Rules out every apt-get call, not just install.
        Assert.DoesNotContain(File.ReadAllLines(_log), c => c.StartsWith("apt-get", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_the_game_says_in_one_line_that_it_runs_on_a_virtual_screen()
    {
        string clone = FreshCopy();

        (int code, string output) = Run(clone, "./trickle", uid: 0, "--level", "3");
        (int levelsCode, string levelsOutput) = Run(clone, "./trickle", uid: 0, "levels");

        Assert.Equal(0, code);
        string line = Assert.Single(output.Split('\n'), l => l.Contains("virtual screen", StringComparison.Ordinal));
        Assert.Contains("--screenshot", line);
        // The end of the logged line shows that the game's own arguments pass through the
        // virtual-screen wrapper unchanged and in order.
        Assert.Contains(File.ReadAllLines(_log), c => c.StartsWith("xvfb-run", StringComparison.Ordinal) && c.EndsWith("Trickle.dll --level 3", StringComparison.Ordinal));

        // A command opens no window, so it needs no virtual screen and says nothing of one.
        Assert.Equal(0, levelsCode);
        Assert.DoesNotContain("virtual screen", levelsOutput);
    }

    [Theory]
    [InlineData("levels")]
    [InlineData("simulate", "--level", "1")]
    [InlineData("check-levels", "--seeds", "1")]
    [InlineData("generate", "--seed", "1", "--difficulty", "3")]
    [InlineData("--reset-progress")]
    [InlineData("--data-dir", "d", "--reset-progress")]
    [InlineData("--help")]
    public void The_commands_that_open_no_window_never_start_a_virtual_screen(params string[] args)
    {
        string clone = FreshCopy();

        (int code, string output) = Run(clone, "./trickle", uid: 0, args);

        Assert.True(code == 0, output);
        // Shows that the game really was started with these arguments; without it the two checks
        // below would also pass for a script that stopped early.
        Assert.Contains(File.ReadAllLines(_log), c => c.StartsWith("dotnet ", StringComparison.Ordinal) && c.EndsWith("Trickle.dll " + string.Join(' ', args), StringComparison.Ordinal));
        Assert.DoesNotContain(File.ReadAllLines(_log), c => c.StartsWith("xvfb-run", StringComparison.Ordinal));
        Assert.DoesNotContain("virtual screen", output);
    }

    /// <summary>The repository's files as a clone gives them (tracked and new files, no build output).</summary>
    private string FreshCopy()
    {
        string root = RepositoryRoot();
        string clone = Directory.CreateDirectory(Path.Combine(_dir, "clone-" + Guid.NewGuid().ToString("N")[..8])).FullName;
        var list = new ProcessStartInfo("git") { RedirectStandardOutput = true, UseShellExecute = false, WorkingDirectory = root };
        // With -z the names are separated by NUL and left unquoted, so blanks and special letters
        // in a path survive the split below.
        foreach (string a in new[] { "ls-files", "-z", "--cached", "--others", "--exclude-standard" })
        {
            list.ArgumentList.Add(a);
        }

        using Process git = Process.Start(list)!;
        // Read before waiting: git would block on a full pipe and never exit if nobody emptied it.
        string files = git.StandardOutput.ReadToEnd();
        git.WaitForExit();
        Assert.Equal(0, git.ExitCode);
        foreach (string file in files.Split('\0', StringSplitOptions.RemoveEmptyEntries))
        {
            string from = Path.Combine(root, file);
            // The index still lists a file that was deleted from the working tree but not yet
            // committed as such; it is skipped.
            if (File.Exists(from))
            {
                string to = Path.Combine(clone, file);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                // On Unix the copy takes the file's permissions along, which the scripts need to
                // be startable.
                File.Copy(from, to);
            }
        }

        return clone;
    }

    private (int Code, string Output) Run(string clone, string command, int uid, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(clone, command)) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = clone };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // Replaces the inherited PATH instead of extending it. The stubs hide real commands of the
        // same name, and the two system folders supply sh, mkdir and the like.
        start.Environment["PATH"] = _stubs + ":/usr/bin:/bin";
        start.Environment["STUB_LOG"] = _log;
        start.Environment["STUB_INSTALLED"] = string.Join(' ', Installed);
        start.Environment["STUB_UID"] = uid.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // On a desktop machine the variable would be inherited, and the scripts would see a
        // screen.
        start.Environment.Remove("DISPLAY");
        using Process p = Process.Start(start)!;
        // Both streams are drained while the script runs; reading one after the other could hang
        // once the unread pipe fills up.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{command} did not finish within 60 s");
        }

        p.WaitForExit();
        // Result waits until each stream has ended. All of stdout comes before all of stderr, so
        // the text does not show how lines of the two were interleaved.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private void Stub(string name, string body)
    {
        string path = Path.Combine(_stubs, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // Without the execute bit the PATH search would pass over the stub and could run the real
        // command from /usr/bin.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries; GetDirectoryName returns null at the root,
        // which ends the loop and leads to the exception.
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "scripts", "setup")) && File.Exists(Path.Combine(dir, "trickle")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException($"no repository (scripts/setup and trickle) above {AppContext.BaseDirectory}");
    }
}
