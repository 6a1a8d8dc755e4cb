using Trickle.Desktop.Demo;
using Trickle.Engine;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;

namespace Trickle.Desktop;

/// <summary>The program the player starts: reads the options, sets up the runtime, opens the window.</summary>
public static class Program
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int UsageError = 2;

    public static int Main(string[] args)
    {
        DesktopParseResult parsed = DesktopOptions.Parse(args);
        if (!parsed.Ok)
        {
            Console.Error.WriteLine("trickle: " + parsed.Error);
            return UsageError;
        }

        DesktopOptions options = parsed.Options!;
        if (options.ShowHelp)
        {
            Console.Out.Write(DesktopOptions.Usage());
            return 0;
        }

        return Run(options);
    }

    private static int Run(DesktopOptions options)
    {
        string dataFolder = DataFolder.Resolve(options.DataDir);
        using var fileLog = new FileLogSink(Path.Combine(dataFolder, DataFolder.LogFileName));
        var log = new Log(new StandardErrorLogSink(), fileLog);
        if (!fileLog.IsOpen)
        {
            log.Warning($"Cannot write the log file {fileLog.FilePath}: {fileLog.OpenError}");
        }

        log.Info($"Data folder: {dataFolder}");
        KeyValueStore store = KeyValueStore.Open(Path.Combine(dataFolder, DataFolder.SettingsFileName), log);
        var runtime = new Runtime(new RuntimeOptions
        {
            // A fixed seed when the run is a capture, so its picture repeats.
            Seed = options.FramesToRun != null ? 1 : Environment.TickCount,
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
            Log = log,
            Store = store,
            Services = DesktopServices.Create(dataFolder, log),
        });

        DemoScene.Register(runtime);
        runtime.Scenes.LoadNow(0);
        int code = new GameWindow(runtime, options).Run();
        store.Flush();
        return code;
    }
}
