/*
 * Reads the optional lava and mover sections of a level: each one present replaces that part of
 * the level through a `with` copy, and ReadPlate turns each entry of the mover's list into a
 * plate.
 */
namespace Trickle.Game.Content;

// The "lava" and "mover" sections of a level file.
public static partial class LevelReader
{
    private static LevelFile ReadHazards(JsonFields top, LevelFile level)
    {
        if (top.Object("lava") is { } l)
        {
            // Supplies the fallbacks for fields the section omits, so the defaults stay in
            // LavaSettings alone.
            var d = new LavaSettings();
            level = level with
            {
                Lava = new LavaSettings
                {
                    Spawner = ReadSpawner(l.Object("spawner")),
                    FeverMode = l.Bool("feverMode", d.FeverMode),
                    Steam = l.Int("steam", d.Steam, 0, 32),
                    SteamColor = l.Color("steamColor", d.SteamColor),
                    Flicker = l.Colors("flicker", 64),
                },
            };
            // The spawner has no fallback from d, so its absence is reported.
            if (!l.Has("spawner"))
            {
                l.Problem("spawner", "the lava needs its spawner { ... } (a filler, or one that pours by itself)");
            }

            l.RejectUnknown();
        }

        if (top.Object("mover") is { } m)
        {
            var d = new MoverSettings();
            // Copies the level as the lava step left it, so both sections reach the caller.
            level = level with
            {
                Mover = new MoverSettings
                {
                    Speed = m.Float("speed", d.Speed, 0f, 100f),
                    Plates = [.. m.Objects("plates", 32).Select(ReadPlate)],
                },
            };
            m.RejectUnknown();
        }

        return level;
    }

    private static PlateSettings ReadPlate(JsonFields f)
    {
        var d = new PlateSettings();
        var plate = new PlateSettings
        {
            Position = f.Vector("position", d.Position, WorldLimit),
            Size = f.Vector("size", d.Size, WorldLimit),
        };
        // Tests the size after fallback, each side separately: 3 by 0 is reported, 3 by 0.1
        // passes.
        if (plate.Size.X <= 0f || plate.Size.Y <= 0f)
        {
            f.Problem("size", "a plate needs a width and height above 0");
        }

        f.RejectUnknown();
        return plate;
    }
}
