/*
 * Turns the fluid sections of a level's JSON into the settings records that the level builder
 * later makes into scene objects. ReadFluid is the entry: it reads the main spawner, the extra
 * spawners and the walls, and ReadSpawner in turn reads the nested ball, filler and colour picker.
 * Each reader passes a key, a fallback and limits to JsonFields, then checks rules that span
 * several fields, and calls RejectUnknown last, once it has asked for its own keys. Faults go to
 * Problem with the field's name and advice for the level's author. No state is kept between calls.
 */
using Rillet;

namespace Trickle.Game.Content;

// The "spawner", "spawners" and "walls" sections of a level file.
public static partial class LevelReader
{
    /// <summary>The one trail the spawner's start gives every ball of a spawner with trails.</summary>
    private static readonly (float Start, float End, float Time) StartTrail = (0.45f, 0.62f, 0.11f);

    /// <summary>
    /// Returns a copy of the level with its three fluid properties replaced, leaving the rest as
    /// passed in. The main spawner may be absent, since ReadSpawner accepts null; the lists are
    /// capped at 9 extra spawners and 64 walls.
    /// </summary>
    private static LevelFile ReadFluid(JsonFields top, LevelFile level) => level with
    {
        Spawner = ReadSpawner(top.Object("spawner")),
        Spawners = [.. top.Objects("spawners", LevelFile.MaxExtraSpawners).Select(ReadSpawner)],
        Walls = [.. top.Objects("walls", 64).Select(ReadWall)],
    };

    /// <summary>
    /// A missing section yields the plain defaults, so a level without "spawner" still gets a
    /// working one.
    /// </summary>
    private static SpawnerSettings ReadSpawner(JsonFields? f)
    {
        // Fallbacks come from a fresh record, so the defaults live only in SpawnerSettings.
        // BuildSpawner relies on this: it compares the fill and stroke colours with a new record's
        // to decide whether the spawner takes the player's theme.
        var d = new SpawnerSettings();
        if (f == null)
        {
            return d;
        }

        // Friction and Bounciness stay null when not written, because BuildSpawner makes a physics
        // material as soon as either is set. With only bounciness 0.5 written, that material gets
        // friction 0.4 and bounciness 0.5; with neither, no material is made.
        var s = new SpawnerSettings
        {
            Position = f.Vector("position", d.Position, WorldLimit),
            Angle = f.Float("angle", d.Angle, -360f, 360f),
            SimulateOnAwake = f.Bool("simulateOnAwake", d.SimulateOnAwake),
            Style = f.Enum("style", d.Style),
            DelayBetweenParticles = f.Float("delayBetweenParticles", d.DelayBetweenParticles, 0f, 10f),
            Speed = f.Float("speed", d.Speed, 0f, 200f),
            InitSpeed = f.Vector("initSpeed", d.InitSpeed, 200f),
            DynamicChanges = f.Bool("dynamicChanges", d.DynamicChanges),
            Size = f.Float("size", d.Size, 0.01f, 10f),
            ScaleDown = f.Bool("scaleDown", d.ScaleDown),
            LifeTime = f.Float("lifeTime", d.LifeTime, -1000f, 1000f),
            ColliderSize = f.Float("colliderSize", d.ColliderSize, 0.005f, 5f),
            AutoMass = f.Bool("autoMass", d.AutoMass),
            Mass = f.Float("mass", d.Mass, 0.0001f, 10_000f),
            LinearDrag = f.Float("linearDrag", d.LinearDrag, 0f, 1000f),
            AngularDrag = f.Float("angularDrag", d.AngularDrag, 0f, 1000f),
            GravityScale = f.Float("gravityScale", d.GravityScale, -100f, 100f),
            FreezeRotation = f.Bool("freezeRotation", d.FreezeRotation),
            SpeedLimiterX = f.Vector("speedLimiterX", d.SpeedLimiterX, 10_000f),
            SpeedLimiterY = f.Vector("speedLimiterY", d.SpeedLimiterY, 10_000f),
            Friction = f.Has("friction") ? f.Float("friction", 0.4f, 0f, 100f) : null,
            Bounciness = f.Has("bounciness") ? f.Float("bounciness", 0f, 0f, 1f) : null,
            TrailStartSize = f.Float("trailStartSize", d.TrailStartSize, -10f, 10f),
            TrailEndSize = f.Float("trailEndSize", d.TrailEndSize, 0f, 10f),
            TrailDelay = f.Float("trailDelay", d.TrailDelay, 0f, 10f),
            FillColor = f.Color("fillColor", d.FillColor),
            StrokeColor = f.Color("strokeColor", d.StrokeColor),
            TintColor = f.Color("tintColor", d.TintColor),
            Blending = f.Bool("blending", d.Blending),
            AlphaCutOff = f.Float("alphaCutOff", d.AlphaCutOff, 0f, 1f),
            AlphaStroke = f.Float("alphaStroke", d.AlphaStroke, 0f, 1f),
            Intensity = f.Float("intensity", d.Intensity, -100f, 100f),
            LensMag = f.Float("lensMag", d.LensMag, -100f, 100f),
            Distortion = f.Float("distortion", d.Distortion, -100f, 100f),
            DistortionSpeed = f.Float("distortionSpeed", d.DistortionSpeed, -100f, 100f),
            GlossOffset = f.Float("glossOffset", d.GlossOffset, -100f, 100f),
            GlowEffect = f.Bool("glowEffect", d.GlowEffect),
            GlowColor = f.Color("glowColor", d.GlowColor),
            GlowSize = f.Float("glowSize", d.GlowSize, 0f, 20f),
            GlowSortingOrder = f.Int("glowSortingOrder", d.GlowSortingOrder, -1000, 1000),
            Ball = ReadBall(f.Object("ball")),
            Filler = ReadFiller(f.Object("filler")),
            ColorPicker = ReadColorPicker(f.Object("colorPicker")),
            PointerControl = f.Bool("pointerControl", d.PointerControl),
        };
        // The cell count depends on the spawner's size and collider size as well as the shape, so
        // it can only be checked here and not in ReadFiller.
        if (s.Filler is { } filler)
        {
            CheckFillerCells(f, s, filler);
        }

        RefuseUnused(f, s);
        f.RejectUnknown();
        return s;
    }

    /// <summary>
    /// Values that the spawner's start replaces, or that nothing in play reads: a file may write such a
    /// field only with the value play goes on with, so that no number in a level pretends to matter.
    /// </summary>
    private static void RefuseUnused(JsonFields f, SpawnerSettings s)
    {
        // The spawner's start replaces 0.08 and 0.4, and gives every trail the same widths and time.
        if (f.Has("lifeTime") && s.LifeTime != 0f)
        {
            f.Problem("lifeTime", "is not used in play (the start sets a positive value to 0 and the balls never shrink); leave it out or write 0");
        }

        if (f.Has("colliderSize") && s.ColliderSize == 0.08f)
        {
            f.Problem("colliderSize", "0.08 is read as 0.07 at the start; write 0.07");
        }

        if (f.Has("alphaCutOff") && s.AlphaCutOff == 0.4f)
        {
            f.Problem("alphaCutOff", "0.4 is read as 0.1 at the start; write 0.1");
        }

        // Zero and negative widths pass, as only a positive width other than 0.45 is reported.
        if (f.Has("trailStartSize") && s.TrailStartSize > 0f && s.TrailStartSize != StartTrail.Start)
        {
            f.Problem("trailStartSize", "any width above 0 draws the trail 0.45 wide; write 0.45 for trails, or 0 for none");
        }

        if (f.Has("trailEndSize") && s.TrailEndSize != StartTrail.End)
        {
            f.Problem("trailEndSize", "is not used in play (a trail always ends 0.62 wide); leave it out");
        }

        if (f.Has("trailDelay") && s.TrailDelay != StartTrail.Time)
        {
            f.Problem("trailDelay", "is not used in play (a trail always lasts 0.11 s); leave it out");
        }

        if (f.Has("scaleDown") && s.ScaleDown)
        {
            f.Problem("scaleDown", "is not used in play (the balls keep their size); leave it out");
        }
    }

    /// <summary>
    /// A filler lays one ball on each cell of side 2 × size × colliderSize inside its shape, and the pool
    /// holds <see cref="Rillet_Spawner.PoolSize"/> balls: a shape that needs more cannot be built as written.
    /// </summary>
    private static void CheckFillerCells(JsonFields f, SpawnerSettings s, FillerSettings filler)
    {
        // Half a cell's side, which is also the ball's radius once scaled. The defaults give 0.45
        // × 0.16 = 0.072, so cells 0.144 wide.
        float r = s.Size * s.ColliderSize;
        int cells = ColliderFiller.CountInside(FillerOutline(filler), r, filler.Masked);
        // A negative count means the grid itself went over MaxGridCells, so there is no exact
        // number to report and the message names that limit instead.
        if (cells < 0 || cells > Rillet_Spawner.PoolSize)
        {
            string count = cells < 0 ? $"more than {ColliderFiller.MaxGridCells}" : cells.ToString(System.Globalization.CultureInfo.InvariantCulture);
            f.Problem("filler", string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"lays {count} balls (one per cell {2f * r:0.####} wide, from size × colliderSize), but the pool holds {Rillet_Spawner.PoolSize}; make the shape smaller or the balls bigger"));
        }
    }

    /// <summary>The filler shape's outline in the world, as the built shape's will be.</summary>
    private static System.Numerics.Vector2[] FillerOutline(FillerSettings filler)
    {
        // Angles are in degrees in the file, while SinCos takes radians.
        float a = filler.Angle * (MathF.PI / 180f);
        (float sin, float cos) = MathF.SinCos(a);
        // Rotates about the shape's own origin first, then moves to its position. At angle 90 and
        // position (1, 2), the point (1, 0) turns to (0, 1) and lands on (1, 3). It must agree
        // with the pose BuildFiller gives the shape object, or the count would be for a different
        // area.
        System.Numerics.Vector2 Place(System.Numerics.Vector2 p) => filler.Position + new System.Numerics.Vector2((p.X * cos) - (p.Y * sin), (p.X * sin) + (p.Y * cos));
        switch (filler.Shape)
        {
            case Rillet_Spawner.FillerColliderType.Circle:
                {
                    int n = filler.CircleDetailPoints;
                    var points = new System.Numerics.Vector2[n];
                    for (int i = 0; i < n; i++)
                    {
                        // Stops one step short of the full turn, so the first point is not
                        // repeated. With 24 points the step is 15 degrees.
                        float t = 2f * MathF.PI * i / n;
                        points[i] = Place(filler.Radius * new System.Numerics.Vector2(MathF.Cos(t), MathF.Sin(t)));
                    }

                    return points;
                }

            case Rillet_Spawner.FillerColliderType.Polygon:
                return [.. filler.Points.Select(Place)];
            // Box, and any other value, as in BuildFiller's switch.
            default:
                {
                    // Corners run counterclockwise from the lower left; the default 2 × 1 box
                    // gives (-1, -0.5), (1, -0.5), (1, 0.5), (-1, 0.5) before placing.
                    System.Numerics.Vector2 h = filler.Size * 0.5f;
                    return [Place(new(-h.X, -h.Y)), Place(new(h.X, -h.Y)), Place(new(h.X, h.Y)), Place(new(-h.X, h.Y))];
                }
        }
    }

    private static BallTemplateSettings ReadBall(JsonFields? f)
    {
        var d = new BallTemplateSettings();
        if (f == null)
        {
            return d;
        }

        var b = new BallTemplateSettings
        {
            Sprite = f.String("sprite", d.Sprite, 40),
            SpriteSize = f.Float("spriteSize", d.SpriteSize, 0.001f, 20f),
            SpriteOrder = f.Int("spriteOrder", d.SpriteOrder, -1000, 1000),
            TrailOrder = f.Int("trailOrder", d.TrailOrder, -1000, 1000),
            BreathFrames = f.Int("breathFrames", d.BreathFrames, 0, 600),
            EndSize = f.Float("endSize", d.EndSize, 0f, 10f),
        };
        // Zero is the default and the value play uses, so writing it is accepted.
        if (f.Has("endSize") && b.EndSize != 0f)
        {
            f.Problem("endSize", "is not used in play (the balls keep their size); leave it out");
        }

        f.RejectUnknown();
        return b;
    }

    /// <summary>
    /// Null is meaningful here: without a filler BuildSpawner leaves the emission type alone and
    /// adds no shape.
    /// </summary>
    private static FillerSettings? ReadFiller(JsonFields? f)
    {
        if (f == null)
        {
            return null;
        }

        var d = new FillerSettings();
        var filler = new FillerSettings
        {
            Shape = f.Enum("shape", d.Shape),
            Position = f.Vector("position", d.Position, WorldLimit),
            Angle = f.Float("angle", d.Angle, -360f, 360f),
            Size = f.Vector("size", d.Size, WorldLimit),
            Radius = f.Float("radius", d.Radius, 0.001f, WorldLimit),
            Points = f.Points("points", 3, 8, WorldLimit),
            CircleDetailPoints = f.Int("circleDetailPoints", d.CircleDetailPoints, 3, 360),
            Masked = f.Bool("masked", d.Masked),
        };
        // Reports only an outline that was never written; the length of a written one is left to
        // the 3 to 8 limits passed to Points.
        if (filler.Shape == Rillet_Spawner.FillerColliderType.Polygon && filler.Points.Count == 0 && !f.Has("points"))
        {
            f.Problem("points", "a Polygon filler needs its outline: 3 to 8 points [[x, y], ...]");
        }

        // The vector read is given just WorldLimit, so a zero or negative side has to be caught
        // here. Other shapes ignore the size and are not checked.
        if (filler.Shape == Rillet_Spawner.FillerColliderType.Box && (filler.Size.X <= 0f || filler.Size.Y <= 0f))
        {
            f.Problem("size", "a Box filler needs a width and height above 0");
        }

        f.RejectUnknown();
        return filler;
    }

    /// <summary>
    /// Null means no ColorPicker component is added. A delay of 0 changes the colour on every
    /// frame, and an empty colour list leaves it unchanged.
    /// </summary>
    private static ColorPickerSettings? ReadColorPicker(JsonFields? f)
    {
        if (f == null)
        {
            return null;
        }

        var d = new ColorPickerSettings();
        var picker = new ColorPickerSettings
        {
            Delay = f.Float("delay", d.Delay, 0f, 3600f),
            Colors = f.Colors("colors", 64),
        };
        f.RejectUnknown();
        return picker;
    }

    private static WallSettings ReadWall(JsonFields f)
    {
        var d = new WallSettings();
        var wall = new WallSettings
        {
            Points = f.Points("points", 2, 256, WorldLimit),
            Friction = f.Float("friction", d.Friction, 0f, 100f),
            Bounciness = f.Float("bounciness", d.Bounciness, 0f, 1f),
        };
        if (!f.Has("points"))
        {
            f.Problem("points", "a wall needs at least 2 points [[x, y], ...]");
        }

        // Compares neighbours only and names the later point of a pair that is too close. The last
        // point is not compared with the first, so a wall may close on itself by repeating its
        // start.
        for (int i = 1; i < wall.Points.Count; i++)
        {
            if (System.Numerics.Vector2.Distance(wall.Points[i], wall.Points[i - 1]) < 0.01f)
            {
                f.Problem($"points[{i}]", "is closer than 0.01 to the point before it");
            }
        }

        f.RejectUnknown();
        return wall;
    }
}
