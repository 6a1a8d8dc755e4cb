using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Board;
using Trickle.Engine.Physics;
using Trickle.Engine.Rendering;

namespace Trickle.Game.Content;

// The pipe network of a level: one calculator holding every piece, each piece with its five looks
// (walls and lids below each look), its wind, its tap collider, and the pins.
public static partial class LevelBuilder
{
    public const string PipeTag = "Pipe";

    /// <summary>Sprites of the looks, by <see cref="PipeType"/> value; the empty look's last.</summary>
    public static readonly string[] PipeSprites = ["pipe-line", "pipe-plus", "pipe-t", "pipe-cross", "pipe-off"];

    /// <summary>Sprites of start and end pieces, by <see cref="PipeType"/> value.</summary>
    public static readonly string[] StartEndSprites = ["pipe-line-io", "pipe-plus-io", "pipe-t-io", "pipe-cross-io"];

    /// <summary>By <see cref="PipeType"/> value: the bed under a look, its channel's shape, which takes the path's tint.</summary>
    public static readonly string[] BedSprites = ["pipe-line-bed", "pipe-plus-bed", "pipe-t-bed", "pipe-cross-bed"];

    public static readonly Color4 CasingColor = new(0.72f, 0.77f, 0.85f, 1f);
    public static readonly Color4 ChannelColor = new(0.05f, 0.07f, 0.11f, 1f);
    public static readonly Color4 PinnedColor = new(0.95f, 0.45f, 0.3f, 1f);
    public static readonly Color4 UnpinnedColor = new(0.95f, 0.85f, 0.55f, 1f);

    /// <summary>Where a <see cref="PipeType.Cross"/> piece parks its balls during a turn: inside the bend.</summary>
    public static readonly Vector2 CornerPoint = new(0.08f, -0.08f);

    // A material lists the colliders that use it, so each game has its own (games run side by side in tests).
    private static PhysicsMaterial2D WallMaterial => GameSession.State.PipeWallMaterial ??= new(friction: 0.1f, bounciness: 0f);

    private const float WindAreaSize = 0.96f;

    private static void BuildPipes(Scene scene, LevelFile level, GameData data)
    {
        if (level.Pipes.Count == 0)
        {
            return;
        }

        SceneObject root = scene.Create("Pipes");
        GameLayers.Register(root.Runtime.Layers);

        PipePathCalculator calculator = root.AddComponent<PipePathCalculator>();
        root.AddComponent<DebugDrawing>();
        root.AddComponent<PipeNetworkView>();
        calculator.IsPinVersion = level.PinVersion;
        var pipes = new Pipe[level.Pipes.Count];
        var lids = new Dictionary<LidRef, PipeLid>();
        for (int i = 0; i < level.Pipes.Count; i++)
        {
            pipes[i] = BuildPiece(root, i, level.Pipes[i], data, level.PinVersion, lids);
        }

        calculator.Pipes = pipes;
        PipeGlow glow = root.AddComponent<PipeGlow>();
        glow.channelColor = ChannelColor;
        glow.casingColor = CasingColor;
        for (int i = 0; i < level.Pins.Count; i++)
        {
            BuildPin(root, i, level.Pins[i], level, lids);
        }
    }

    /// <summary>One pipe piece at its cell and angle, below <paramref name="parent"/>.</summary>
    public static Pipe BuildPiece(SceneObject parent, int index, PipePiece piece, GameData data, bool pinVersion, Dictionary<LidRef, PipeLid>? lidsByRef = null)
    {
        Scene scene = parent.Runtime.Scene;
        bool on = piece.Type != PipeType.Off;
        SceneObject obj = scene.Create($"Pipe {index} ({piece.Type})", parent);
        obj.Transform.Position = piece.Position;
        obj.Transform.Angle = piece.Angle;
        obj.Tag = on ? PipeTag : SceneObject.Untagged;

        PipeEditor editor = obj.AddComponent<PipeEditor>();
        editor.pipeType = piece.Type;
        editor.normalLayer = GameLayers.Pipes;
        editor.offLayer = GameLayers.Default;
        editor.spritesForStartEnd = StartEndSprites;

        Pipe pipe = obj.AddComponent<Pipe>();
        pipe.statusType = piece.Status;
        pipe.pipeLayer = 1 << GameLayers.Pipes;
        pipe.test = piece.Test;

        PipeRotator rotator = obj.AddComponent<PipeRotator>();
        rotator.gameData = data;
        rotator.IsStatic = piece.IsStatic || !on;
        rotator.IsTutorial = piece.IsTutorial;

        BoardCollider tap = obj.AddComponent<BoardCollider>();
        tap.Size = Vector2.One;

        if (on)
        {
            SceneObject bed = scene.Create("Bed", obj);
            SpriteRenderer bedSprite = bed.AddComponent<SpriteRenderer>();
            bedSprite.Sprite = BedSprites[(int)piece.Type];
            bedSprite.Color = ChannelColor;
            bedSprite.Order = -22;
        }

        PipeEnd? mouth = piece.Mouth;
        for (int look = 0; look < 5; look++)
        {
            PipeType type = look == 4 ? PipeType.Off : (PipeType)look;
            SceneObject lookObj = scene.Create(look == 4 ? "Off" : type.ToString(), obj);
            editor.Pipes[look] = lookObj;
            SpriteRenderer sprite = lookObj.AddComponent<SpriteRenderer>();
            sprite.Sprite = PipeSprites[look];
            sprite.Color = look == 4 ? new Color4(1, 1, 1, 0.06f) : CasingColor;
            sprite.Order = -21;
            if (look == 4)
            {
                continue;
            }

            var open = new List<PipeEnd>(PipeShapes.EndsOf(type));
            if (mouth is { } m && !open.Contains(m))
            {
                open.Add(m);
            }

            SceneObject walls = scene.Create("Walls", lookObj);
            walls.Layer = GameLayers.Walls;
            foreach (Vector2[] chain in PipeShapes.Walls(open))
            {
                EdgeCollider2D edge = walls.AddComponent<EdgeCollider2D>();
                edge.Points = chain;
                edge.Material = WallMaterial;
            }

            foreach (PipeEnd end in PipeShapes.EndsOf(type))
            {
                if (end == mouth)
                {
                    continue;
                }

                PipeLid lid = BuildLid(lookObj, end, pinVersion);
                if (type is PipeType.T or PipeType.Plus)
                {
                    BuildCap(lid, sprite);
                }

                if (type == piece.Type && lidsByRef != null)
                {
                    lidsByRef[new LidRef(index, end)] = lid;
                }
            }

            if (type == PipeType.Cross)
            {
                SceneObject corner = scene.Create("Corner", lookObj);
                corner.Transform.LocalPosition = CornerPoint;
                rotator.qornerPipeTransforms = corner;
            }
        }

        editor.ChangePipe();
        editor.SetLayer();

        if (mouth is { } mouthSide)
        {
            // The lidless opening towards the spawner or the glass, drawn over the look's casing.
            SceneObject mouthObj = scene.Create("Mouth", obj);
            mouthObj.Transform.LocalAngle = 90f * (int)mouthSide;
            SpriteRenderer mouthSprite = mouthObj.AddComponent<SpriteRenderer>();
            mouthSprite.Sprite = "pipe-mouth";
            mouthSprite.Color = ChannelColor;
            mouthSprite.Order = -20;
        }

        if (on)
        {
            SceneObject windObj = scene.Create("Wind", obj);
            windObj.Layer = GameLayers.Triggers;
            BoxCollider2D area = windObj.AddComponent<BoxCollider2D>();
            area.Size = new Vector2(WindAreaSize, WindAreaSize);
            area.IsTrigger = true;
            PipeWind wind = windObj.AddComponent<PipeWind>();
            wind.gameData = data;
            wind.test = piece.Test;
            wind.direction = new Vector3(0, -1, 0);
            SceneObject arrow = scene.Create("Arrow", windObj);
            SpriteRenderer arrowSprite = arrow.AddComponent<SpriteRenderer>();
            arrowSprite.Sprite = "arrow";
            arrowSprite.Size = new Vector2(0.4f, 0.4f);
            arrowSprite.Color = new Color4(1f, 1f, 1f, 0.5f);
            arrowSprite.Order = -19;

            // The direction is drawn by the window's debug overlay, not in play.
            arrowSprite.Visible = false;
        }

        if (on && piece.IsStatic && piece.Status == PipeStatusType.Normal)
        {
            BuildFixedLook(obj, editor, (int)piece.Type);
        }

        return pipe;
    }

    /// <summary>Tone of a fixed piece's casing: warmer and darker than a piece that turns.</summary>
    public static readonly Color4 FixedCasingColor = new(0.62f, 0.56f, 0.48f, 1f);

    private static readonly Color4 BoltColor = new(0.3f, 0.27f, 0.24f, 1f);

    // A fixed piece: its own casing tone, a bolt in each corner, and a shake when tapped.
    private static void BuildFixedLook(SceneObject obj, PipeEditor editor, int look)
    {
        Scene scene = obj.Runtime.Scene;
        var sprites = new List<SpriteRenderer>();
        if (editor.Pipes[look]?.GetComponent<SpriteRenderer>() is { } casing)
        {
            casing.Color = FixedCasingColor;
            sprites.Add(casing);
        }

        if (obj.FindChild("Bed")?.GetComponent<SpriteRenderer>() is { } bed)
        {
            sprites.Add(bed);
        }

        for (int corner = 0; corner < 4; corner++)
        {
            SceneObject bolt = scene.Create("Bolt", obj);
            float x = corner % 2 == 0 ? -0.39f : 0.39f;
            float y = corner < 2 ? -0.39f : 0.39f;
            bolt.Transform.LocalPosition = new Vector2(x, y);
            SpriteRenderer sprite = bolt.AddComponent<SpriteRenderer>();
            sprite.Sprite = "circle";
            sprite.Size = new Vector2(0.1f, 0.1f);
            sprite.Color = BoltColor;
            sprite.Order = -18;
            sprites.Add(sprite);
        }

        obj.AddComponent<FixedPiece>().sprites = [.. sprites];
    }

    private static PipeLid BuildLid(SceneObject look, PipeEnd end, bool pinVersion)
    {
        SceneObject obj = look.Runtime.Scene.Create("Lid " + end, look);
        obj.Layer = GameLayers.Lids;
        obj.Transform.LocalPosition = PipeShapes.TileHalf * PipeShapes.Normal(end);
        obj.Transform.LocalAngle = 90f * (int)end;
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(PipeShapes.LidDepth, PipeShapes.LidSpan);

        // The lid stands at the tile's edge (where facing lids meet and find each other); its wall reaches inwards.
        box.Offset = new Vector2(-PipeShapes.LidDepth / 2f, 0f);
        box.Material = WallMaterial;
        BoardCollider probe = obj.AddComponent<BoardCollider>();
        probe.Size = new Vector2(PipeShapes.LidThickness, PipeShapes.LidSpan);

        // Behind the piece's tap collider, so a press near an end still turns the piece.
        probe.Depth = 1f;
        PipeLid lid = obj.AddComponent<PipeLid>();
        lid.layerMask = 1 << GameLayers.Lids;

        // In a pin level the lids join only when told (at start and by pins), never by themselves.
        lid.block = pinVersion;
        return lid;
    }

    /// <summary>
    /// The plate a junction shows over an end while it is shut, so its spare ends read as closed: it
    /// covers the arm the shut lid blocks, from the tile's edge in to the middle square.
    /// </summary>
    private static void BuildCap(PipeLid lid, SpriteRenderer casing)
    {
        SceneObject obj = lid.Owner.Runtime.Scene.Create("Cap", lid.Owner);
        obj.Transform.LocalPosition = new Vector2(-PipeShapes.LidDepth / 2f, 0f);
        SpriteRenderer cap = obj.AddComponent<SpriteRenderer>();
        cap.Sprite = "pipe-cap";
        cap.Size = new Vector2(PipeShapes.LidDepth, PipeShapes.ChannelWidth);
        cap.Color = casing.Color;
        cap.Order = -20;
        lid.cap = cap;
        lid.casing = casing;
    }

    /// <summary>Where a pin stands: its own position, else the middle of the lids it holds.</summary>
    public static Vector2 PinPlace(LevelFile level, PinPiece pin)
    {
        if (pin.Position is { } at)
        {
            return at;
        }

        Vector2 sum = Vector2.Zero;
        int count = 0;
        foreach (LidRef r in pin.Lids)
        {
            if (r.Pipe >= 0 && r.Pipe < level.Pipes.Count)
            {
                PipePiece piece = level.Pipes[r.Pipe];
                sum += piece.Position + Trickle.Engine.Transform.Rotate(PipeShapes.TileHalf * PipeShapes.Normal(r.End), piece.Angle);
                count++;
            }
        }

        return count > 0 ? sum / count : Vector2.Zero;
    }

    private static void BuildPin(SceneObject parent, int index, PinPiece pinPiece, LevelFile level, Dictionary<LidRef, PipeLid> lidsByRef)
    {
        var lids = new List<PipeLid>();
        foreach (LidRef r in pinPiece.Lids)
        {
            if (!lidsByRef.TryGetValue(r, out PipeLid? lid))
            {
                continue;
            }

            lids.Add(lid);
            if (pinPiece.Pinned)
            {
                lid.pinned = true;
            }
        }

        Scene scene = parent.Runtime.Scene;
        SceneObject obj = scene.Create($"Pin {index}", parent);
        obj.Transform.Position = PinPlace(level, pinPiece);

        // A touch on a pin is the pin's, never a release.
        obj.Tag = PipeTag;
        SpriteRenderer sprite = obj.AddComponent<SpriteRenderer>();
        sprite.Size = new Vector2(0.42f, 0.42f);
        sprite.Order = 5;
        BoardCollider tap = obj.AddComponent<BoardCollider>();
        tap.Size = new Vector2(0.5f, 0.5f);

        // In front of the pipes, so a press on the pin is the pin's.
        tap.Depth = -1f;
        PipePin pin = obj.AddComponent<PipePin>();
        pin.pinablePipeLids = [.. lids];
        pin.pin = new Material("pin-in");
        pin.pin.SetColor(PipePin.ColorKey, PinnedColor);
        pin.unpin = new Material("pin-out");
        pin.unpin.SetColor(PipePin.ColorKey, UnpinnedColor);
        pin.pinned = pinPiece.Pinned;
        pin.ShowLook(pinPiece.Pinned ? pin.pin : pin.unpin);

        // A soft ring that breathes around the pin: it can be pressed.
        SceneObject ring = scene.Create("Ring", obj);
        SpriteRenderer ringSprite = ring.AddComponent<SpriteRenderer>();
        ringSprite.Sprite = "ring";
        ringSprite.Size = new Vector2(0.62f, 0.62f);
        ringSprite.Color = new Color4(1f, 1f, 1f, 0.55f);
        ringSprite.Order = 4;
        TolvaneGames.Pulse breathe = ring.AddComponent<TolvaneGames.Pulse>();
        breathe.scale = 1.15f;
        breathe.period = 0.8f;
    }
}
