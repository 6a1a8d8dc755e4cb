using System.Numerics;
using Trickle.Engine.Rendering;
using Trickle.Engine.UI;

namespace Trickle.Engine.Tweens;

/// <summary>What a tween reads and writes. Helpers name an engine property so they need no closures.</summary>
internal enum TweenProperty : byte
{
    Float,
    Vector,
    Color,
    LocalScale,
    LocalPosition,
    Position,
    LocalAngle,
    Angle,
    SpriteColor,
    SpriteAlpha,
    ImageColor,
    ImageAlpha,
    PanelAlpha,
}

internal enum NodeState : byte
{
    Free,

    /// <summary>Made since the last advance; joins the playing list at the next one.</summary>
    Pending,
    Playing,

    /// <summary>Played by a sequence, not on its own.</summary>
    Owned,

    /// <summary>Finished or stopped; goes back to the pool at the end of the next advance.</summary>
    Dead,
}

/// <summary>
/// One pooled tween. Values are kept as four floats whatever the kind (x for a float, xy for a vector,
/// rgba for a colour), so one lerp serves all of them.
/// </summary>
internal sealed class TweenNode
{
    public readonly TweenEngine Engine;
    public int Version;
    public NodeState State;
    public TweenProperty Property;

    /// <summary>The transform, renderer, image or panel group a helper writes to.</summary>
    public object? Subject;

    /// <summary>What <see cref="TweenEngine.StopAll"/> matches.</summary>
    public object? Target;

    public Func<float>? GetFloat;
    public Action<float>? SetFloat;
    public Func<Vector2>? GetVector;
    public Action<Vector2>? SetVector;
    public Func<Color4>? GetColor;
    public Action<Color4>? SetColor;

    public Vector4 Start;
    public Vector4 End;
    public bool Started;
    public float Duration;
    public float Delay;

    /// <summary>Number of loops; negative plays for ever.</summary>
    public int Loops;
    public LoopKind LoopKind;
    public Ease Ease;
    public TweenUpdate Update;
    public bool Unscaled;

    /// <summary>Clock reading when the tween was made; the delay counts from here.</summary>
    public double Anchor;

    /// <summary>Index of the loop last evaluated.</summary>
    public long Loop;
    public Action? Done;
    public SequenceNode? Sequence;

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    public double Span => Loops < 0 && Duration > 0 ? double.PositiveInfinity : Delay + ((double)Duration * EffectiveLoops);

    private int EffectiveLoops => Loops < 0 ? 1 : Loops;

    public TweenNode(TweenEngine engine) => Engine = engine;

    public void Begin(TweenProperty property, object? subject, Vector4 end, float duration)
    {
        State = NodeState.Pending;
        Property = property;
        Subject = subject;
        Target = subject;
        End = end;
        Duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        Started = false;
        Delay = 0f;
        Loops = 1;
        LoopKind = LoopKind.Restart;
        Ease = TweenEngine.DefaultEase;
        Update = TweenUpdate.Frame;
        Unscaled = false;
        Loop = 0;
    }

    /// <summary>Drops every reference so a pooled node keeps nothing of the game alive.</summary>
    public void Clear()
    {
        State = NodeState.Free;
        Subject = null;
        Target = null;
        GetFloat = null;
        SetFloat = null;
        GetVector = null;
        SetVector = null;
        GetColor = null;
        SetColor = null;
        Done = null;
        Sequence = null;
    }

    /// <summary>
    /// Writes the value at <paramref name="elapsed"/> seconds after the anchor (delay included) and says
    /// whether the tween has ended. The start value is read the first time the delay has passed.
    /// </summary>
    public bool Evaluate(double elapsed)
    {
        double t = elapsed - Delay;
        if (t < 0)
        {
            return false;
        }

        if (!Started)
        {
            Start = Read();
            Started = true;
        }

        if (Duration <= 0 || (Loops > 0 && t >= ((double)Duration * Loops) - TweenEngine.EndTolerance))
        {
            Write(FinalValue(EffectiveLoops));
            return true;
        }

        // Snap to a loop boundary within the tolerance, so a loop summed from float frame times ends
        // on its end value rather than one frame later.
        double k = Math.Floor((t + TweenEngine.EndTolerance) / Duration);
        double u = Math.Clamp((t - (k * Duration)) / Duration, 0, 1);
        Loop = (long)k;
        if (LoopKind == LoopKind.Yoyo && (Loop & 1) == 1)
        {
            u = 1 - u;
        }

        Write(Vector4.Lerp(Start, End, Easing.Evaluate(Ease, (float)u)));
        return false;
    }

    /// <summary>Jumps to the end of the last loop (of the current loop when endless).</summary>
    public void Complete()
    {
        if (!Started)
        {
            Start = Read();
            Started = true;
        }

        Write(FinalValue(Loops < 0 ? (int)Math.Min(Loop + 1, int.MaxValue) : Loops));
    }

    /// <summary>Puts the start value back (a sequence restarting its loop).</summary>
    public void Rewind()
    {
        if (Started)
        {
            Write(Start);
        }

        Loop = 0;
    }

    private Vector4 FinalValue(int loops) => LoopKind == LoopKind.Yoyo && loops % 2 == 0 ? Start : End;

    private Vector4 Read()
    {
        switch (Property)
        {
            case TweenProperty.Float:
                return new Vector4(GetFloat!(), 0, 0, 0);
            case TweenProperty.Vector:
                return Pack(GetVector!());
            case TweenProperty.Color:
                return Pack(GetColor!());
            case TweenProperty.LocalScale:
                return Pack(((Transform)Subject!).LocalScale);
            case TweenProperty.LocalPosition:
                return Pack(((Transform)Subject!).LocalPosition);
            case TweenProperty.Position:
                return Pack(((Transform)Subject!).Position);
            case TweenProperty.LocalAngle:
                return new Vector4(((Transform)Subject!).LocalAngle, 0, 0, 0);
            case TweenProperty.Angle:
                return new Vector4(((Transform)Subject!).Angle, 0, 0, 0);
            case TweenProperty.SpriteColor:
                return Pack(((SpriteRenderer)Subject!).Color);
            case TweenProperty.SpriteAlpha:
                return new Vector4(((SpriteRenderer)Subject!).Color.A, 0, 0, 0);
            case TweenProperty.ImageColor:
                return Pack(((Image)Subject!).Color);
            case TweenProperty.ImageAlpha:
                return new Vector4(((Image)Subject!).Color.A, 0, 0, 0);
            case TweenProperty.PanelAlpha:
                return new Vector4(((PanelGroup)Subject!).Alpha, 0, 0, 0);
            default:
                return default;
        }
    }

    private void Write(Vector4 v)
    {
        switch (Property)
        {
            case TweenProperty.Float:
                SetFloat!(v.X);
                break;
            case TweenProperty.Vector:
                SetVector!(new Vector2(v.X, v.Y));
                break;
            case TweenProperty.Color:
                SetColor!(new Color4(v.X, v.Y, v.Z, v.W));
                break;
            case TweenProperty.LocalScale:
                ((Transform)Subject!).LocalScale = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.LocalPosition:
                ((Transform)Subject!).LocalPosition = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.Position:
                ((Transform)Subject!).Position = new Vector2(v.X, v.Y);
                break;
            case TweenProperty.LocalAngle:
                ((Transform)Subject!).LocalAngle = v.X;
                break;
            case TweenProperty.Angle:
                ((Transform)Subject!).Angle = v.X;
                break;
            case TweenProperty.SpriteColor:
                ((SpriteRenderer)Subject!).Color = new Color4(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.SpriteAlpha:
                {
                    var r = (SpriteRenderer)Subject!;
                    r.Color = r.Color.WithAlpha(v.X);
                    break;
                }

            case TweenProperty.ImageColor:
                ((Image)Subject!).Color = new Color4(v.X, v.Y, v.Z, v.W);
                break;
            case TweenProperty.ImageAlpha:
                {
                    var image = (Image)Subject!;
                    image.Color = image.Color.WithAlpha(v.X);
                    break;
                }

            case TweenProperty.PanelAlpha:
                ((PanelGroup)Subject!).Alpha = v.X;
                break;
        }
    }

    internal static Vector4 Pack(Vector2 v) => new(v.X, v.Y, 0, 0);

    internal static Vector4 Pack(Color4 c) => new(c.R, c.G, c.B, c.A);
}
