using System.Globalization;
using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>
/// The goal drawn on the glass: "collected / target" under it, a fill line at the height the target
/// fills (or a gauge beside the glass when the target heaps higher than the glass shows), a tick of
/// the line, a small splash where it landed and a bump of the number for each ball that lands. The number rolls up to the count
/// rather than jumping, so a burst of balls reads as a rising tally.
/// </summary>
public sealed class GlassGoal : Component
{
    // Balls a second the shown number climbs at least, and the share of the gap it closes a second on top.
    private const float RollRate = 12f;
    private const float RollShare = 6f;

    // How long a landing's bump and tick last, seconds.
    private const float BumpTime = 0.18f;

    public int target { get; set; } = 1;
    public TextLabel? label { get; set; }
    public SpriteRenderer? line { get; set; }
    public SpriteRenderer? gaugeFill { get; set; }
    public ParticleEffect? splash { get; set; }
    public float gaugeHeight { get; set; }
    public Color4 inkColor { get; set; } = Color4.White;
    public Color4 doneColor { get; set; } = new(0.45f, 0.95f, 0.55f, 1f);
    public Color4 lineColor { get; set; } = Color4.White;

    private float _rolled;
    private int _shown = -1;
    private int _seen;
    private float _bump;
    private float _labelSize;

    /// <summary>The number the label shows now (rolling towards the glass's count).</summary>
    public int Shown => _shown;

    protected override void OnFirstFrame()
    {
        _labelSize = label?.Size ?? 0f;
        Show(0);
    }

    protected override void OnFrame()
    {
        int count = Glass.Instance?.CurrentEndedPointCount ?? 0;
        float dt = Time.UnscaledFrameTime;
        if (count > _seen)
        {
            _seen = count;
            _bump = BumpTime;
            Splash();
        }

        if (_rolled < count)
        {
            _rolled = MathF.Min(count, _rolled + ((RollRate + ((count - _rolled) * RollShare)) * dt));
        }
        else
        {
            _rolled = count;
        }

        int whole = (int)_rolled;
        if (whole != _shown)
        {
            Show(whole);
        }

        if (_bump > 0f)
        {
            _bump = MathF.Max(0f, _bump - dt);
            float k = _bump / BumpTime;
            if (label != null)
            {
                label.Size = _labelSize * (1f + (0.18f * k));
            }

            if (line != null)
            {
                Color4 c = lineColor;
                line.Color = new Color4(c.R, c.G, c.B, MathF.Min(1f, c.A + (0.5f * k)));
            }
        }
    }

    // A small splash where the last ball landed.
    private void Splash()
    {
        if (splash == null || Glass.Instance is not { } glass || glass.EndedParticles.Count == 0)
        {
            return;
        }

        var last = glass.EndedParticles[^1];
        if (last.IsDestroyed)
        {
            return;
        }

        splash.Transform.Position = last.Transform.Position;
        splash.Play();
    }

    private void Show(int value)
    {
        _shown = value;
        if (label != null)
        {
            // A new string only when the number changes, never per frame.
            label.Text = value.ToString(CultureInfo.InvariantCulture) + " / " + target.ToString(CultureInfo.InvariantCulture);
            label.Color = value >= target ? doneColor : inkColor;
        }

        if (gaugeFill != null)
        {
            float share = Math.Clamp(value / (float)Math.Max(1, target), 0f, 1f);
            float h = gaugeHeight * share;
            gaugeFill.Size = new Vector2(gaugeFill.Size.X, h);
            gaugeFill.Offset = new Vector2(0, h / 2f);
            gaugeFill.Visible = h > 0.001f;
            gaugeFill.Color = value >= target ? doneColor : lineColor;
        }
    }
}
