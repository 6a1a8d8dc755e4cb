/*
 * Reads a level's tutorial flag and optional screen switches from JSON into a copy of the given
 * level.
 */
namespace Trickle.Game.Content;

public static partial class LevelReader
{
    private static LevelFile ReadScreens(JsonFields top, LevelFile level)
    {
        // Set before the early return, so a level without "screens" keeps its flag.
        level = level with { Tutorial = top.Bool("tutorial", false) };
        JsonFields? f = top.Object("screens");
        if (f == null)
        {
            return level;
        }

        // Supplies the fallback for each switch left out.
        var d = new ScreenSettings();
        var screens = new ScreenSettings
        {
            ReleaseButton = f.Bool("releaseButton", d.ReleaseButton),
            StartPanel = f.Bool("startPanel", d.StartPanel),
        };
        f.RejectUnknown();
        return level with { Screens = screens };
    }
}
