using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Trickle.Desktop.Audio;
using Trickle.Desktop.Rendering;
using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.Logging;

namespace Trickle.Desktop;

/// <summary>
/// The Raylib window around one runtime: keeps the engine's screen in step with the window, feeds the
/// pointer and keys, runs a frame per displayed frame with the real frame time, and draws in stage 9.
/// Debug aids: Space saves a 2× screenshot, F3 shows the frame rate, F4 the pipe network, F11 toggles full screen.
/// </summary>
internal sealed class GameWindow
{
    public const int DefaultFrameRate = 60;

    // Frames the report keeps when the run has no set length: half an hour at 60 frames a second.
    private const int ReportCapacity = 60 * 60 * 30;

    private static readonly (Key Key, KeyboardKey Raylib)[] KeyMap =
    [
        (Key.Space, KeyboardKey.Space), (Key.Escape, KeyboardKey.Escape), (Key.Enter, KeyboardKey.Enter),
        (Key.F1, KeyboardKey.F1), (Key.F2, KeyboardKey.F2), (Key.F3, KeyboardKey.F3), (Key.F4, KeyboardKey.F4),
        (Key.F11, KeyboardKey.F11), (Key.R, KeyboardKey.R), (Key.N, KeyboardKey.N), (Key.P, KeyboardKey.P),
        (Key.F, KeyboardKey.F),
        (Key.Z, KeyboardKey.Z), (Key.Backspace, KeyboardKey.Backspace),
        (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
        (Key.Tab, KeyboardKey.Tab), (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
        (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
        (Key.H, KeyboardKey.H), (Key.KeypadEnter, KeyboardKey.KpEnter),
        (Key.Delete, KeyboardKey.Delete), (Key.Y, KeyboardKey.Y), (Key.S, KeyboardKey.S),
    ];

    private readonly Runtime _runtime;
    private readonly DesktopOptions _options;
    private readonly FrameRateText _fpsText = new();
    private readonly DebugOverlay _debugOverlay;

    /// <summary>Feeds the pointer in place of the mouse and touch (the autoplay player), once before each frame.</summary>
    public Action? PointerDriver { get; init; }

    /// <summary>Asked before each frame; when it returns true it has set the pointer itself (a played demonstration) and the mouse is not read.</summary>
    public Func<bool>? PointerOverride { get; init; }
    private Renderer? _renderer;
    private ScreenshotCapture? _capture;
    private string? _capturePath;
    private bool _shotRequested;
    private bool _showFps;
    private bool _drawn;
    private bool _minimised;
    private bool _pointerWasDown;
    private long _captureTicks;
    private int _targetFps;
    private string? _captureError;
    private int _drawFailures;

    private readonly RaylibSoundPlayer? _sound;
    private readonly WindowSettings _settings;

    public GameWindow(Runtime runtime, DesktopOptions options, RaylibSoundPlayer? sound = null)
    {
        _sound = sound;
        _runtime = runtime;
        _options = options;
        _debugOverlay = new DebugOverlay(runtime);
        _settings = new WindowSettings(options, runtime.Log);
    }

    /// <summary>Raylib's own lines: its start-up information only with --verbose, its warnings always.</summary>
    public static TraceLogLevel TraceLevel(bool verbose) => verbose ? TraceLogLevel.Info : TraceLogLevel.Warning;

    /// <summary>Opens the window and runs until it is closed or the asked number of frames ran; the exit code.</summary>
    public int Run()
    {
        Raylib.SetTraceLogLevel(TraceLevel(_options.Extra.ContainsKey("--verbose")));

        // Raylib does not survive a failed start without a display, so say so before trying.
        if (DisplayProbe.Problem() is { } problem)
        {
            _runtime.Log.Error($"Cannot open a window: {problem}. ./trickle runs the game under xvfb-run when there is no screen.");
            return 1;
        }

        DisplayLoss.Watch(_runtime.Log);
        bool opened;
        try
        {
            opened = Open();
        }
        finally
        {
            DisplayProbe.Release();
        }

        if (!opened)
        {
            _runtime.Log.Error("Could not open a window: no display? (run under xvfb-run when there is no screen)");
            return 1;
        }

        try
        {
            _settings.Opened();
            _sound?.Open();
            _renderer = new Renderer(_runtime, _runtime.Log) { Overlay = _debugOverlay.Draw };
            _capture = new ScreenshotCapture();
            _runtime.Loop.Draw = DrawStage;
            return Loop();
        }
        finally
        {
            _runtime.Loop.Draw = null;
            _settings.Remember();
            _capture?.Dispose();
            _renderer?.Dispose();
            _sound?.Dispose();
            Raylib.CloseWindow();
        }
    }

    private bool Open()
    {
        // Multisampling smooths the trail strips; a display without it still gets a window.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, "Trickle");
        if (!Raylib.IsWindowReady())
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
            Raylib.InitWindow(_options.WindowWidth, _options.WindowHeight, "Trickle");
        }

        if (!Raylib.IsWindowReady())
        {
            return false;
        }

        Raylib.SetWindowMinSize(135, 240);

        // Read only when the game asks (the map's Import button), never each frame.
        _runtime.Input.ClipboardSource = static () => Raylib.GetClipboardText_();

        // Escape belongs to the game (back, pause); the window closes with its close button.
        Raylib.SetExitKey(KeyboardKey.Null);
        SetFrameRate();
        return true;
    }

    private int Loop()
    {
        int? framesToRun = _options.FramesToRun;
        int frame = 0;
        // With the report, this loop keeps the frame rate itself (Raylib's own cap waits inside
        // EndDrawing, where it cannot be told apart from the drawing).
        FrameTimes? times = _options.FrameReport ? new FrameTimes(framesToRun ?? ReportCapacity) : null;
        try
        {
            while (!Raylib.WindowShouldClose() && !_runtime.QuitRequested)
            {
                long started = Stopwatch.GetTimestamp();
                TrackMinimised();
                if (!_minimised)
                {
                    // A minimised window may report a render size of 0 × 0; the board keeps its last layout.
                    SyncScreen();
                }

                FeedInput();
                HandleDebugKeys();
                _settings.Follow();
                _sound?.Update();
                if (framesToRun is int last && frame + 1 >= last && _options.ScreenshotPath != null)
                {
                    _capturePath = _options.ScreenshotPath;
                }

                _drawn = false;
                _runtime.Loop.RunFrame(Raylib.GetFrameTime());
                if (!_drawn)
                {
                    // Keeps the window responsive (events are polled at the end of drawing).
                    Raylib.BeginDrawing();
                    Raylib.EndDrawing();
                }

                frame++;
                if (frame == 1)
                {
                    LogStartUp();
                }

                LogProgress(frame);
                SetFrameRate();
                if (times != null)
                {
                    // Saving a screenshot (reading back and writing a PNG) is not the frame's work.
                    long work = Stopwatch.GetTimestamp() - started - _captureTicks;
                    _captureTicks = 0;
                    times.Add(work, GC.GetAllocatedBytesForCurrentThread());
                    double left = (1.0 / _targetFps) - ((double)work / Stopwatch.Frequency);
                    if (left > 0)
                    {
                        Raylib.WaitTime(left);
                    }
                }

                if (_captureError != null && framesToRun != null)
                {
                    _runtime.Log.Error(_captureError);
                    return 1;
                }

                if (framesToRun is int n && frame >= n)
                {
                    break;
                }
            }

            return 0;
        }
        finally
        {
            if (times != null)
            {
                Console.Out.WriteLine(times.Report());
            }
        }
    }

    // How long the player waited for the first picture: from the process's start to the end of the first frame.
    private void LogStartUp()
    {
        using Process self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        _runtime.Log.Info($"First frame drawn {ms.ToString("F0", CultureInfo.InvariantCulture)} ms after the start");
    }

    // Debug lines (--verbose) a driver of the window can wait on in place of the clock: every tenth frame's number.
    private void LogProgress(int frame)
    {
        if (frame % 10 == 0 && _runtime.Log.MinimumLevel <= LogLevel.Debug)
        {
            _runtime.Log.Debug("Frame " + frame.ToString(CultureInfo.InvariantCulture));
        }
    }

    private void TrackMinimised()
    {
        // Some platforms report an iconified window only by a render size of 0 × 0.
        bool minimised = Raylib.IsWindowMinimized() || Raylib.GetRenderWidth() <= 0 || Raylib.GetRenderHeight() <= 0;
        if (minimised != _minimised)
        {
            _minimised = minimised;
            _runtime.Log.Info(minimised ? "Window minimised: drawing paused" : "Window restored: drawing again");
        }
    }

    private void SyncScreen() => _runtime.Screen.Resize(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    private void FeedInput()
    {
        InputState input = _runtime.Input;

        // The typed characters queue up in raylib until read: drained every frame, so none come late.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            input.AddTyped(c);
        }

        if (PointerDriver != null || PointerOverride?.Invoke() == true)
        {
            PointerDriver?.Invoke();
            for (int i = 0; i < KeyMap.Length; i++)
            {
                input.SetKey(KeyMap[i].Key, Raylib.IsKeyDown(KeyMap[i].Raylib));
            }

            return;
        }

        int touches = Raylib.GetTouchPointCount();
        Vector2 pos = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();

        // Raylib reports the pointer in window units; the engine works in drawn pixels (they differ on high-DPI screens).
        int sw = Math.Max(1, Raylib.GetScreenWidth());
        int sh = Math.Max(1, Raylib.GetScreenHeight());
        pos *= new Vector2(_runtime.Screen.Width / (float)sw, _runtime.Screen.Height / (float)sh);
        bool down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        input.SetPointer(down, pos);
        input.SetKey(Key.SecondaryButton, Raylib.IsMouseButtonDown(MouseButton.Right));
        input.AddWheel(Raylib.GetMouseWheelMove());
        if (down != _pointerWasDown)
        {
            _pointerWasDown = down;
            if (_runtime.Log.MinimumLevel <= LogLevel.Debug)
            {
                _runtime.Log.Debug(down ? "Pointer down" : "Pointer up");
            }
        }

        for (int i = 0; i < KeyMap.Length; i++)
        {
            input.SetKey(KeyMap[i].Key, Raylib.IsKeyDown(KeyMap[i].Raylib));
        }
    }

    private void HandleDebugKeys()
    {
        // A blank typed into a text field is no request for a picture.
        if (Raylib.IsKeyPressed(KeyboardKey.Space) && !_runtime.Input.TextFocus)
        {
            _shotRequested = true;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            _showFps = !_showFps;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F4))
        {
            _debugOverlay.Visible = !_debugOverlay.Visible;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            // Through the stored option, so the settings panel shows it and the next run opens the same way.
            TolvaneGames.Data.FullScreen = !TolvaneGames.Data.FullScreen;
        }
    }

    private void SetFrameRate()
    {
        int target = _runtime.Clock.TargetFrameRate > 0 ? _runtime.Clock.TargetFrameRate : DefaultFrameRate;
        if (target != _targetFps)
        {
            _targetFps = target;
            Raylib.SetTargetFPS(_options.FrameReport ? 0 : target);
        }
    }

    /// <summary>Stage 9 of the frame: screenshots first (off screen), then the window.</summary>
    private void DrawStage()
    {
        Renderer renderer = _renderer!;
        try
        {
            bool capturing = _shotRequested || _capturePath != null;
            long captureStart = capturing ? Stopwatch.GetTimestamp() : 0;
            if (_shotRequested)
            {
                _shotRequested = false;
                string name = "shot_" + _runtime.Clock.Time.ToString("0.00", CultureInfo.InvariantCulture) + ".png";
                (bool saved, string line) = _capture!.Capture(renderer, _runtime.Screen, name);
                _runtime.Log.Write(saved ? LogLevel.Info : LogLevel.Error, line);
            }

            if (_capturePath != null)
            {
                string path = _capturePath;
                _capturePath = null;
                (bool saved, string line) = _capture!.Capture(renderer, _runtime.Screen, path);
                if (saved)
                {
                    _runtime.Log.Info(line);
                }
                else
                {
                    _captureError = line;
                }
            }

            if (capturing)
            {
                _captureTicks = Stopwatch.GetTimestamp() - captureStart;
            }

            if (_minimised)
            {
                // Nothing shows; the loop still begins and ends a frame so events are polled.
                return;
            }

            _drawn = true;
            renderer.PrepareFrame();
            Raylib.BeginDrawing();
            try
            {
                renderer.DrawFrame();
                if (_showFps)
                {
                    // In the board's bottom right corner, clear of the buttons, the counters and the glass.
                    float px = MathF.Max(14f, 20f * _runtime.Ui.Scale);
                    Trickle.Engine.Rendering.RectF area = TolvaneGames.ScreenLayout.FrameCounterArea;
                    Vector2 at = _runtime.Ui.CanvasToScreen(new Vector2(area.X + 4, area.Y + 3));
                    renderer.DrawOverlayText(_fpsText.For(Raylib.GetFPS()), at, px, new Color4(1f, 1f, 0.6f, 1f));
                }
            }
            finally
            {
                Raylib.EndDrawing();
            }
        }
        catch (Exception ex)
        {
            // A drawing fault must not stop the game; say it once, then count quietly.
            if (_drawFailures++ == 0)
            {
                _runtime.Log.Error($"Drawing failed: {ex}");
            }
        }
    }
}
