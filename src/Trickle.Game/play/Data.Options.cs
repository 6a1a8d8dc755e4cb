namespace TolvaneGames;

// The player's options of the settings panel and the window's remembered place. A settings file
// written before these existed has none of their keys and reads as the defaults; a value out of its
// range (the file is the player's to edit) reads as the nearest one allowed.
public static partial class Data
{
    /// <summary>The interface scales the settings panel offers, in percent.</summary>
    public static readonly int[] UiScales = [100, 125, 150];

    /// <summary>The loudest volume, in percent.</summary>
    public const int MaxVolume = 100;

    // The keys of the options below (a property: the key list in the other part of the class is made from it,
    // and the order of static fields across the parts is not defined).
    private static string[] OptionKeys =>
        ["SoundVolume", "MusicVolume", "FullScreen", "UiScale", "ColourAid", "FocusPause", "WindowX", "WindowY", "WindowWidth", "WindowHeight"];

    /// <summary>
    /// The monitor's own scale in percent, as the window found it (100 where it reports none); the
    /// interface scale follows it until the player chooses one. Not stored.
    /// </summary>
    public static int MonitorScale
    {
        get => Trickle.Game.GameSession.State.MonitorScale;
        set => Trickle.Game.GameSession.State.MonitorScale = value;
    }

    /// <summary>Loudness of the sound effects, 0 to 100 percent.</summary>
    public static int SoundVolume
    {
        get => Math.Clamp(Store.GetInt("SoundVolume", 80), 0, MaxVolume);
        set => Write("SoundVolume", Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>Loudness of the music loop, 0 to 100 percent.</summary>
    public static int MusicVolume
    {
        get => Math.Clamp(Store.GetInt("MusicVolume", 50), 0, MaxVolume);
        set => Write("MusicVolume", Math.Clamp(value, 0, MaxVolume));
    }

    /// <summary>True only when the stored integer is exactly 1.</summary>
    public static bool FullScreen
    {
        get => Store.GetInt("FullScreen", 0) == 1;
        set => Write("FullScreen", value ? 1 : 0);
    }

    /// <summary>The interface scale in percent, one of <see cref="UiScales"/>: the nearest to the stored choice, else to the monitor's.</summary>
    public static int UiScale
    {
        get => NearestScale(Store.HasKey("UiScale") ? Store.GetInt("UiScale") : MonitorScale);
        set => Write("UiScale", NearestScale(value));
    }

    /// <summary>Each liquid colour carries a pattern and the gates differ by shape. True only when the stored integer is exactly 1.</summary>
    public static bool ColourAid
    {
        get => Store.GetInt("ColourAid", 0) == 1;
        set => Write("ColourAid", value ? 1 : 0);
    }

    /// <summary>Whether the game pauses when its window loses the focus; on unless the stored integer is 0.</summary>
    public static bool FocusPause
    {
        get => Store.GetInt("FocusPause", 1) != 0;
        set => Write("FocusPause", value ? 1 : 0);
    }

    /// <summary>The window's place and size when it last closed, or null when none is stored (or the size is not a window's).</summary>
    public static (int X, int Y, int Width, int Height)? WindowPlace
    {
        get
        {
            if (!Store.HasKey("WindowX") || !Store.HasKey("WindowY"))
            {
                return null;
            }

            int w = Store.GetInt("WindowWidth", 0);
            int h = Store.GetInt("WindowHeight", 0);
            return w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide
                ? (Store.GetInt("WindowX"), Store.GetInt("WindowY"), w, h)
                : null;
        }
    }

    /// <summary>The least and most window side that the game remembers, in pixels (as --window-size takes).</summary>
    public const int MinWindowSide = 100;

    public const int MaxWindowSide = 4096;

    /// <summary>Stores the window's place, its size and whether it is full screen in one write.</summary>
    public static void RememberWindow(int x, int y, int width, int height, bool fullScreen)
    {
        Store.SetInt("WindowX", x);
        Store.SetInt("WindowY", y);
        Store.SetInt("WindowWidth", Math.Clamp(width, MinWindowSide, MaxWindowSide));
        Store.SetInt("WindowHeight", Math.Clamp(height, MinWindowSide, MaxWindowSide));
        Store.SetInt("FullScreen", fullScreen ? 1 : 0);
        Store.Flush();
    }

    /// <summary>The offered scale nearest to <paramref name="percent"/>.</summary>
    public static int NearestScale(int percent)
    {
        int best = UiScales[0];
        foreach (int s in UiScales)
        {
            if (Math.Abs(s - percent) < Math.Abs(best - percent))
            {
                best = s;
            }
        }

        return best;
    }
}
