using System.Globalization;
using System.Numerics;
using Trickle.Engine;

namespace Trickle.Game.Content;

/// <summary>
/// What a valid level file probably gets wrong, as warnings (the level still loads): a spawner that does
/// not pour into the start pipe, a glass the end pipe does not pour into, an object off the board, a
/// piece under a screen button (where a tap presses the button, not the piece).
/// </summary>
public static class LevelWarnings
{
    /// <summary>Half the board: 9 × 16 world units centred on 0, what the camera shows of a portrait screen.</summary>
    public static readonly Vector2 BoardHalf = new(4.5f, LevelBuilder.CameraSize);

    // Room for rounding in hand-written numbers: an edge on the board's edge is on the board.
    private const float Slack = 0.01f;

    /// <summary>Each warning as the object's field path and the message.</summary>
    public static List<(string Path, string Message)> Of(LevelFile level)
    {
        var warnings = new List<(string, string)>();
        PipePiece? start = null;
        PipePiece? end = null;
        foreach (PipePiece p in level.Pipes)
        {
            start ??= p.Status == PipeStatusType.Start ? p : null;
            end ??= p.Status == PipeStatusType.End ? p : null;
        }

        // The water spawners pour into the start pipe: from within its tile's column, above it.
        // A filler lays its balls out in its shape, wherever the spawner stands.
        for (int i = -1; i < level.Spawners.Count; i++)
        {
            SpawnerSettings s = i < 0 ? level.Spawner : level.Spawners[i];
            string path = i < 0 ? "spawner" : $"spawners[{i}]";
            if (start != null && s.Filler == null &&
                (MathF.Abs(s.Position.X - start.X) > PipeShapes.TileHalf + Slack || s.Position.Y <= start.Y))
            {
                warnings.Add((path, $"not above the start pipe at ({start.X}, {start.Y})"));
            }

            Outside(warnings, path, s.Position, s.Position);
        }

        // The end pipe's mouth faces down: the glass's rim spans its column and the glass stands lower.
        GlassSettings glass = level.Glass;
        if (end != null &&
            (MathF.Abs(end.X - glass.Position.X) > (glass.Width / 2f) + Slack || glass.Position.Y >= end.Y - PipeShapes.TileHalf))
        {
            warnings.Add(("glass", $"not below the end pipe at ({end.X}, {end.Y})"));
        }

        // A scene without a start panel is never started, so nothing is ever won: such a showcase may park
        // its glass off the board, out of the way of what it shows.
        float height = glass.Height > 0 ? glass.Height : LevelBuilder.GlassHeightFor(level.Play.TargetEndPoint, glass.Width, level.Spawner.ColliderSize * level.Spawner.Size);
        if (level.Screens.StartPanel)
        {
            Outside(warnings, "glass", glass.Position - new Vector2(glass.Width / 2f, 0), glass.Position + new Vector2(glass.Width / 2f, height));
        }

        IReadOnlyList<(string Name, Vector2 Min, Vector2 Max)> buttons = LevelBuilder.ScreenButtons(level);
        var tile = new Vector2(PipeShapes.TileHalf);
        for (int i = 0; i < level.Pipes.Count; i++)
        {
            PipePiece p = level.Pipes[i];
            if (p.Type != PipeType.Off)
            {
                Piece(warnings, buttons, $"pipes[{i}]", p.Position - tile, p.Position + tile);
            }
        }

        for (int i = 0; i < level.Gates.Count; i++)
        {
            GateSettings g = level.Gates[i];
            Vector2 half = TurnedBox.HalfReach(g.Size / 2f, g.Angle);
            Piece(warnings, buttons, $"gates[{i}]", g.Position - half, g.Position + half);
        }

        // A pin is tapped where it is drawn: a ring of about a third of a tile.
        var pinHalf = new Vector2(0.3f);
        for (int i = 0; i < level.Pins.Count; i++)
        {
            Vector2 at = LevelBuilder.PinPlace(level, level.Pins[i]);
            Piece(warnings, buttons, $"pins[{i}]", at - pinHalf, at + pinHalf);
        }

        if (level.Lava is { } lava)
        {
            Outside(warnings, "lava.spawner", lava.Spawner.Position, lava.Spawner.Position);
            if (lava.Spawner.Filler is { } filler)
            {
                Outside(warnings, "lava.spawner.filler", filler.Position, filler.Position);
            }
        }

        if (level.Mover is { } mover)
        {
            for (int i = 0; i < mover.Plates.Count; i++)
            {
                // The plates run round a loop wider than the board, so one may start off it sideways.
                PlateSettings plate = mover.Plates[i];
                Vector2 half = plate.Size / 2f;
                if (plate.Position.X < Mover.LeftEdge - half.X || plate.Position.X > Mover.RightEdge + half.X)
                {
                    warnings.Add(($"mover.plates[{i}]", string.Create(CultureInfo.InvariantCulture,
                        $"lies outside the plates' loop (x from {Mover.LeftEdge} to {Mover.RightEdge})")));
                }
                else
                {
                    Outside(warnings, $"mover.plates[{i}]", new Vector2(0, plate.Position.Y - half.Y), new Vector2(0, plate.Position.Y + half.Y));
                }
            }
        }

        return warnings;
    }

    private static void Piece(List<(string, string)> warnings, IReadOnlyList<(string Name, Vector2 Min, Vector2 Max)> buttons, string path, Vector2 min, Vector2 max)
    {
        if (Outside(warnings, path, min, max))
        {
            return;
        }

        foreach ((string name, Vector2 bMin, Vector2 bMax) in buttons)
        {
            if (min.X < bMax.X - Slack && bMin.X + Slack < max.X && min.Y < bMax.Y - Slack && bMin.Y + Slack < max.Y)
            {
                warnings.Add((path, $"sits under {name}"));
            }
        }
    }

    private static bool Outside(List<(string, string)> warnings, string path, Vector2 min, Vector2 max)
    {
        if (min.X >= -BoardHalf.X - Slack && max.X <= BoardHalf.X + Slack && min.Y >= -BoardHalf.Y - Slack && max.Y <= BoardHalf.Y + Slack)
        {
            return false;
        }

        warnings.Add((path, string.Create(CultureInfo.InvariantCulture,
            $"lies outside the board (x from {-BoardHalf.X} to {BoardHalf.X}, y from {-BoardHalf.Y} to {BoardHalf.Y})")));
        return true;
    }
}
