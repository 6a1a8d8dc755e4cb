using System.Numerics;
using Raylib_cs;
using TolvaneGames;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;

namespace Trickle.Desktop;

/// <summary>
/// The window's part of the settings: it opens where it last closed (its place, its size and full
/// screen), else at the board's size times the interface scale; it follows the settings panel's full
/// screen and scale while the game runs; and it remembers itself at close. The interface scale's default
/// is the monitor's, as raylib reports it. A run given --window-size, or a screenshot run, keeps the size
/// it was given; a screenshot run neither restores nor remembers anything, so its picture repeats.
/// </summary>
internal sealed class WindowSettings(DesktopOptions options, Log log)
{
    /// <summary>The window's size at 100%: the board's canvas.</summary>
    public const int BaseWidth = 540;

    public const int BaseHeight = 960;

    // A restored window keeps at least this much of itself on its monitor, so it can be grabbed.
    private const int KeepOnScreen = 120;

    private bool _fullScreen;
    private int _scale;
    private (int X, int Y, int W, int H) _windowed;

    private bool Capture => options.ScreenshotPath != null;

    /// <summary>Right after the window opened: the monitor's scale, then the remembered place or the scaled size, then full screen.</summary>
    public void Opened()
    {
        Vector2 dpi = Raylib.GetWindowScaleDPI();
        if (dpi.X > 0f && float.IsFinite(dpi.X))
        {
            Data.MonitorScale = (int)MathF.Round(dpi.X * 100f);
        }

        _scale = Data.UiScale;
        if (Capture)
        {
            return;
        }

        if (!options.WindowSizeGiven)
        {
            if (Data.WindowPlace is { } place)
            {
                Raylib.SetWindowSize(place.Width, place.Height);
                (int x, int y) = OnAMonitor(place.X, place.Y, place.Width, place.Height);
                Raylib.SetWindowPosition(x, y);
            }
            else if (_scale != 100)
            {
                SizeForScale();
            }
        }

        Note();
        if (Data.FullScreen)
        {
            SetFullScreen(true);
        }
    }

    /// <summary>Once a frame: carries out a change of full screen or scale made in the settings (or by F11).</summary>
    public void Follow()
    {
        if (Capture)
        {
            return;
        }

        bool full = Data.FullScreen;
        if (full != _fullScreen)
        {
            SetFullScreen(full);
        }

        int scale = Data.UiScale;
        if (scale != _scale)
        {
            _scale = scale;
            if (!_fullScreen)
            {
                SizeForScale();
            }
        }

        if (!_fullScreen && !Raylib.IsWindowMinimized())
        {
            Note();
        }
    }

    /// <summary>At close: the windowed place and size, and whether the window was full screen, in one write.</summary>
    public void Remember()
    {
        if (Capture || _windowed.W <= 0 || _windowed.H <= 0)
        {
            return;
        }

        Data.RememberWindow(_windowed.X, _windowed.Y, _windowed.W, _windowed.H, _fullScreen);
    }

    private void SetFullScreen(bool on)
    {
        bool now = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (now != on)
        {
            Raylib.ToggleBorderlessWindowed();
        }

        _fullScreen = on;
        log.Info(on ? "Full screen on" : "Full screen off");
    }

    // The board's size at the scale, as far as the monitor holds it (the shape kept).
    private void SizeForScale()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mh = Raylib.GetMonitorHeight(monitor);
        float h = BaseHeight * _scale / 100f;
        if (mh > 0)
        {
            h = MathF.Min(h, mh * 0.92f);
        }

        int height = Math.Max(Data.MinWindowSide, (int)h);
        int width = Math.Max(Data.MinWindowSide, height * BaseWidth / BaseHeight);
        Raylib.SetWindowSize(width, height);
    }

    private void Note()
    {
        Vector2 at = Raylib.GetWindowPosition();
        _windowed = ((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    // A place whose window shows at least a grip of itself on the monitor it is on (a monitor since unplugged moves it back).
    private static (int X, int Y) OnAMonitor(int x, int y, int w, int h)
    {
        int monitor = Raylib.GetCurrentMonitor();
        Vector2 origin = Raylib.GetMonitorPosition(monitor);
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0)
        {
            return (x, y);
        }

        int left = (int)origin.X;
        int top = (int)origin.Y;
        return (Math.Clamp(x, left - w + KeepOnScreen, left + mw - KeepOnScreen), Math.Clamp(y, top, top + mh - KeepOnScreen));
    }
}

/// <summary>The window's focus as raylib sees it; held until the window has had it once (a window manager may never give it).</summary>
internal sealed class RaylibFocus : IWindowFocus
{
    private bool _hadFocus;

    public bool HasFocus
    {
        get
        {
            bool focused = Raylib.IsWindowReady() && Raylib.IsWindowFocused();
            _hadFocus |= focused;
            return focused || !_hadFocus;
        }
    }
}
