/*
 * Reads a level's optional "glass" and "bottle" objects into their settings records; a level
 * without one of them keeps the settings it came in with.
 */
namespace Trickle.Game.Content;

public static partial class LevelReader
{
    /// <summary>How far from the board's middle a glass or bottle may stand.</summary>
    private const float BoardLimit = 20f;

    private static LevelFile ReadGlass(JsonFields top, LevelFile level)
    {
        if (top.Object("glass") is { } g)
        {
            // A fresh record supplies the defaults, so they are stated once, in GlassSettings.
            var d = new GlassSettings();
            level = level with
            {
                Glass = new GlassSettings
                {
                    Position = g.Vector("position", d.Position, BoardLimit),
                    Width = g.Float("width", d.Width, 0.5f, 9f),
                    Height = g.Float("height", d.Height, 0f, 12f),
                },
            };
            // Takes no list of names, so it stays after the reads of the known fields.
            g.RejectUnknown();
        }

        if (top.Object("bottle") is { } b)
        {
            var d = new BottleSettings();
            level = level with
            {
                Bottle = new BottleSettings
                {
                    Position = b.Vector("position", d.Position, BoardLimit),
                    Theme = b.Enum("theme", d.Theme),
                },
            };
            b.RejectUnknown();
        }

        return level;
    }
}
