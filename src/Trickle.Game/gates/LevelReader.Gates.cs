/*
 * Turns the gate, effect pool and detector sections of a level file into settings records.
 * ReadGates takes the level read so far and returns a copy with these sections filled in, while
 * ReadGate and ReadDetector each handle one list entry. Absent keys take their value from a
 * freshly made default record, so defaults are kept in the records alone.
 */
namespace Trickle.Game.Content;

// The "gates", "gateEffects" and "detectors" sections of a level file.
public static partial class LevelReader
{
    private static LevelFile ReadGates(JsonFields top, LevelFile level)
    {
        level = level with
        {
            Gates = [.. top.Objects("gates", 32).Select(ReadGate)],
        };

        // A level that names its detectors (even none, []) has those; one that names none, the border's.
        List<DetectorSettings> detectors = [.. top.Objects("detectors", 64).Select(ReadDetector)];
        if (top.Has("detectors"))
        {
            level = level with { Detectors = detectors };
        }

        if (top.Object("gateEffects") is { } e)
        {
            var d = new GateEffectSettings();
            level = level with
            {
                GateEffects = new GateEffectSettings
                {
                    Count = e.Int("count", d.Count, 0, 64),
                    Kind = e.String("kind", d.Kind, 40),
                    CreateNewIfNull = e.Bool("createNewIfNull", d.CreateNewIfNull),
                },
            };
            e.RejectUnknown();
        }

        return level;
    }

    private static GateSettings ReadGate(JsonFields f)
    {
        var d = new GateSettings();
        var gate = new GateSettings
        {
            Type = f.Enum("type", d.Type),
            Value = f.Float("value", d.Value, 0f, 1000f),
            Position = f.Vector("position", d.Position, WorldLimit),
            Angle = f.Float("angle", d.Angle, -360f, 360f),
            Size = f.Vector("size", d.Size, WorldLimit),
        };
        // The default position (0, 0) is also a valid place, so only the key's presence can tell a
        // forgotten position from a gate in the middle.
        if (!f.Has("position"))
        {
            f.Problem("position", "a gate needs its place [x, y]");
        }

        CheckArea(f, gate.Size, 0.2f);
        f.RejectUnknown();
        return gate;
    }

    private static DetectorSettings ReadDetector(JsonFields f)
    {
        var d = new DetectorSettings();
        var detector = new DetectorSettings
        {
            Kind = f.Enum("kind", d.Kind),
            Position = f.Vector("position", d.Position, WorldLimit),
            Angle = f.Float("angle", d.Angle, -360f, 360f),
            Size = f.Vector("size", d.Size, WorldLimit),
        };
        // Without this check an entry lacking a kind would quietly become an EscaperChecker, the
        // record's default.
        if (!f.Has("kind"))
        {
            f.Problem("kind", "a detector needs its kind (one of EscaperChecker, OutCheckers, PipeOffChecker, DeleteParticles)");
        }

        // Unlike a gate, whose trigger BuildGate deepens to at least 0.6, a detector's box is
        // built at exactly this size.
        CheckArea(f, detector.Size, 0.2f);
        f.RejectUnknown();
        return detector;
    }

    /// <summary>A box of at least <paramref name="thinnest"/> on each side: a fast ball skips a thinner trigger between two steps.</summary>
    private static void CheckArea(JsonFields f, System.Numerics.Vector2 size, float thinnest)
    {
        // Exactly 0.2 passes; [2, 0.1] is reported for its height.
        if (size.X < thinnest || size.Y < thinnest)
        {
            // The invariant culture keeps the decimal point: a comma, as in 0,2, would read like
            // the separator between width and height.
            f.Problem("size", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"width and height must be at least {thinnest}, got [{size.X}, {size.Y}]"));
        }
    }
}
