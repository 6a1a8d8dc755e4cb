using System.Diagnostics;

namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// The programs a window test starts: the built game, private X servers, a window manager, xdotool.
/// Long-running ones are killed at the end, newest first (the game before the window manager before
/// the X server).
/// </summary>
internal sealed class TestProcesses(string workingDirectory) : IDisposable
{
    private static readonly TimeSpan GameTimeout = WindowPatience.Exit;

    // X servers of this test process start one at a time: servers that look for a free display at the
    // same moment trip over each other's half-made listeners (one saw its display refuse a client it
    // had just reported ready), so each waits until the one before has reported its display.
    private static readonly Lock XServerStart = new();
    private readonly List<Process> _started = [];
    private readonly Dictionary<Process, System.Text.StringBuilder> _output = [];
    private readonly Dictionary<Process, AutoResetEvent> _spoke = [];

    /// <summary>The built game next to the tests.</summary>
    public static string GameDll
    {
        get
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "Trickle.dll");
            Assert.True(File.Exists(dll), $"the game is not built next to the tests: {dll}");
            return dll;
        }
    }

    /// <summary>The dotnet host running these tests, so the game runs on the same runtime.</summary>
    public static string Dotnet =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    /// <summary>Starts a program that runs beside the test (its output is read and dropped).</summary>
    public Process Start(string file, string? display, IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = workingDirectory };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        if (display != null)
        {
            info.Environment["DISPLAY"] = display;
        }

        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            info.Environment[name] = value;
        }

        Process p = Process.Start(info)!;
        // Kept, so that a failing test can say what the program said.
        var said = new System.Text.StringBuilder();
        // Never disposed: the output's last callbacks may still set it after the program is stopped.
        var spoke = new AutoResetEvent(false);
        void Keep(string? line)
        {
            if (line != null)
            {
                lock (said)
                {
                    said.AppendLine(line);
                }
            }

            spoke.Set(); // a line, or the end of the output
        }

        p.OutputDataReceived += (_, e) => Keep(e.Data);
        p.ErrorDataReceived += (_, e) => Keep(e.Data);
        _output[p] = said;
        _spoke[p] = spoke;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        _started.Add(p);
        return p;
    }

    /// <summary>Waits until a program from <see cref="Start"/> writes a line or ends, <paramref name="most"/> at most.</summary>
    private void AwaitOutput(Process p, TimeSpan most) => _spoke[p].WaitOne(most);

    /// <summary>All a program from <see cref="Start"/> wrote so far (once it has exited: all it wrote).</summary>
    public string Said(Process p)
    {
        if (p.HasExited)
        {
            p.WaitForExit(); // lets the last lines of its output arrive
        }

        System.Text.StringBuilder said = _output[p];
        lock (said)
        {
            return said.ToString();
        }
    }

    /// <summary>
    /// A private X server on a display number it picks itself. Xvfb takes the first free number under
    /// its own lock and writes it out once it takes connections, so parallel tests and other runs never
    /// share a server, and no game connects to one that is still starting.
    /// </summary>
    public string StartXServer(params string[] serverArgs) => StartXServerProcess(serverArgs).Display;

    /// <summary>As <see cref="StartXServer"/>, with the server's process (to stop it under a running game).</summary>
    public (string Display, Process Server) StartXServerProcess(params string[] serverArgs)
    {
        string xvfb = Need("Xvfb", "xvfb");
        Need("xdotool", "xdotool");
        lock (XServerStart)
        {
            return StartXServerLocked(xvfb, serverArgs);
        }
    }

    private (string Display, Process Server) StartXServerLocked(string xvfb, string[] serverArgs)
    {
        for (int attempt = 0; ; attempt++)
        {
            Process server = Start(xvfb, null, null, ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", .. serverArgs]);
            var clock = Stopwatch.StartNew();
            while (!server.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
            {
                // Its number is a line of its own; the lines around it are its notes on numbers in use.
                foreach (string line in Said(server).Split('\n'))
                {
                    if (line.Trim() is { Length: > 0 } text && text.All(char.IsAsciiDigit))
                    {
                        return ($":{text}", server);
                    }
                }

                AwaitOutput(server, TimeSpan.FromMilliseconds(200));
            }

            Assert.True(attempt < 2, $"Xvfb did not start: {Said(server)}");
        }
    }

    /// <summary>A private X server on a free display number with twm managing its windows.</summary>
    public (string Display, Process Server, Process Wm) StartDesktop()
    {
        string twm = TestProcesses.Need("twm", "twm");
        TestProcesses.Need("xprop", "x11-utils");
        (string display, Process server) = StartXServerProcess();

        // The X server has only its built-in "fixed" font, and twm's default fonts would stop it; by
        // default it also waits for a person to place each new window, so it places them itself.
        string rc = Path.Combine(workingDirectory, "twmrc");
        File.WriteAllText(rc, "TitleFont \"fixed\"\nResizeFont \"fixed\"\nMenuFont \"fixed\"\nIconFont \"fixed\"\nIconManagerFont \"fixed\"\nRandomPlacement\n");
        // One character set, so twm does not look for fonts in a dozen more.
        // Whether it manages windows shows when it marks the game's window (see FindWindow).
        Process wm = Start(twm, display, new Dictionary<string, string> { ["LC_ALL"] = "C" }, "-f", rc);
        Assert.False(wm.HasExited, "twm did not start");
        return (display, server, wm);
    }

    /// <summary>Did the game end because the display turned its window away (it says so and exits with 1)?</summary>
    public static bool TurnedAway(int code, string output) =>
        code == 1 && output.Contains("did not take the window's connection", StringComparison.Ordinal);

    /// <summary>As the other <see cref="StartGame(Func{ValueTuple{string, Process[]}}, string[])"/>, on a bare X server of this test's own.</summary>
    public (string Display, Process Server, Process Game) StartGame(string[] serverArgs, params string[] gameArgs)
    {
        (string display, Process[] desktop, Process game) = StartGame(() =>
        {
            (string d, Process server) = StartXServerProcess(serverArgs);
            return (d, [server]);
        }, gameArgs);
        return (display, desktop[0], game);
    }

    /// <summary>
    /// Starts the game on a new desktop (an X server of this test's own, and what else
    /// <paramref name="newDesktop"/> starts on it) and waits until its window is open (its font line) or
    /// it has ended. A start the display turns away is tried again on another new desktop, after the
    /// waits of <see cref="RetryWait"/>, four times at most; the turned-away desktop is stopped, newest first.
    /// </summary>
    public (string Display, Process[] Desktop, Process Game) StartGame(Func<(string Display, Process[] Desktop)> newDesktop, params string[] gameArgs)
    {
        for (int attempt = 1; ; attempt++)
        {
            (string display, Process[] desktop) = newDesktop();
            Process game = Start(Dotnet, display, null, [GameDll, .. gameArgs]);
            var clock = Stopwatch.StartNew();
            while (!game.HasExited && !Said(game).Contains("Fonts", StringComparison.Ordinal) &&
                   !Said(game).Contains("built-in font", StringComparison.Ordinal) && clock.Elapsed < WindowPatience.Frames)
            {
                AwaitOutput(game, TimeSpan.FromMilliseconds(200));
            }

            if (!(game.HasExited && TurnedAway(game.ExitCode, Said(game))) || attempt > 4)
            {
                return (display, desktop, game);
            }

            for (int i = desktop.Length - 1; i >= 0; i--)
            {
                Stop(desktop[i]);
            }

            Thread.Sleep(RetryWait(attempt));
        }
    }

    /// <summary>How long to wait before the <paramref name="attempt"/>th retry of a start a display turned away: 1, 2, 4, 8 s.</summary>
    public static TimeSpan RetryWait(int attempt) => TimeSpan.FromSeconds(1 << Math.Min(attempt - 1, 3));

    /// <summary>Stops one program started here (an X server removes its files first), before the others.</summary>
    public void Stop(Process p)
    {
        if (!p.HasExited)
        {
            lock (XServerStart)
            {
                _ = Terminate(p.Id, 15);
                if (!p.WaitForExit(TimeSpan.FromSeconds(2)))
                {
                    p.Kill(entireProcessTree: true);
                }

                p.WaitForExit();
            }
        }
    }

    public void Dispose()
    {
        for (int i = _started.Count - 1; i >= 0; i--)
        {
            Process p = _started[i];
            // Asked first, so that an X server removes its lock and socket files; killed if it lingers.
            // A server that is going away still removes its files: no new one may take its number
            // until it is gone, or the old one's clean-up would delete the new one's socket.
            Stop(p);

            p.Dispose();
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Terminate(int pid, int signal);

    /// <summary>Runs a short tool (xdotool, xprop) on <paramref name="display"/>; its output, after checking it succeeded.</summary>
    public static string Tool(string tool, string display, TimeSpan patience, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display;
        using Process p = Process.Start(info)!;
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(patience))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{tool} {string.Join(' ', args)} did not finish within {patience.TotalSeconds} s");
        }

        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{tool} {string.Join(' ', args)} failed: {error.Result}");
        return output.Result;
    }

    /// <summary>
    /// Runs the game to its end and returns its exit code and all it wrote. Without a display it runs
    /// under xvfb-run, unless <paramref name="display"/> is false (the game is to find no display).
    /// <paramref name="prefix"/> is a command the game runs under (it is given the dotnet line as arguments).
    /// </summary>
    public static (int Code, string Output) RunGame(
        IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, string[]? prefix = null, bool display = true)
    {
        // A display that turns the window away (the game says so and exits with 1) gets the start again,
        // four times at most, each after a longer wait and on a new X server of its own. The refusals
        // seen on busy machines came from the game's own display check, whose leaving reset a server
        // that had no other client; the game now holds it until its window is open, and
        // MissingPiecesTests.The_display_check_keeps_a_fresh_server_up_until_the_window_opens guards
        // that. The retry stays for a desktop that fails for reasons of its own.
        (int Code, string Output) run = RunGameOnce(args, environment, prefix, display);
        for (int attempt = 1; attempt <= 4 && display && TurnedAway(run.Code, run.Output); attempt++)
        {
            Thread.Sleep(RetryWait(attempt)); // a machine busy for a while gets that while
            using var own = new TestProcesses(Path.GetTempPath());
            string fresh = own.StartXServer();
            run = RunGameOnce(args, env =>
            {
                environment?.Invoke(env);
                env["DISPLAY"] = fresh;
            }, prefix, display: false);
        }

        return run;
    }

    private static (int Code, string Output) RunGameOnce(
        IEnumerable<string> args, Action<IDictionary<string, string?>>? environment, string[]? prefix, bool display)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var line = new List<string>();

        // Raylib's Linux build draws through X11, so only DISPLAY counts.
        if (display && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            string? xvfb = FindOnPath("xvfb-run");
            if (xvfb == null)
            {
                Assert.Fail("No display (DISPLAY is empty) and no xvfb-run on PATH: the window test needs one of them. ./test installs Xvfb on Debian.");
            }

            line.AddRange([xvfb!, "-a", "-s", "-screen 0 1280x1024x24"]);
        }

        line.AddRange(prefix ?? []);
        line.AddRange([Dotnet, GameDll, .. args]);
        start.FileName = line[0];
        foreach (string a in line.Skip(1))
        {
            start.ArgumentList.Add(a);
        }

        environment?.Invoke(start.Environment);
        using Process process = Process.Start(start)!;
        Task<string> stdout = process.StandardOutput.ReadToEndAsync();
        Task<string> stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(GameTimeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the game did not exit within {GameTimeout.TotalSeconds} s");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>The full path of a program this test needs; fails naming the Debian package when it is missing.</summary>
    public static string Need(string name, string package) =>
        FindOnPath(name) ?? throw new InvalidOperationException($"This test needs {name} (Debian package {package}; ./test installs it).");

    public static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
