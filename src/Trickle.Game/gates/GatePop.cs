using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Rendering;

namespace TolvaneGames;

/// <summary>
/// Shows that a gate acted: its label ("x5", "+10") pops up off the bar and fades, and the bar
/// flashes bright for a moment. Each pass restarts it, so a stream through a gate keeps it lit.
/// </summary>
public sealed class GatePop : Component
{
    public const float PopTime = 0.6f;
    public const float FlashTime = 0.15f;
    public const float Rise = 0.55f;

    public TextLabel? pop { get; set; }
    public SpriteRenderer? bar { get; set; }
    public TextLabel? gateLabel { get; set; }

    /// <summary>A spent gate's bar keeps this share of its colour's strength; its label turns this grey.</summary>
    public const float SpentDim = 0.35f;

    public static readonly Color4 SpentLabelColor = new(0.62f, 0.64f, 0.68f, 0.6f);

    private Color4 _barColor;
    private float _popLeft;
    private float _flashLeft;

    /// <summary>Passes shown so far.</summary>
    public int Pops { get; private set; }

    protected override void OnFirstFrame()
    {
        _barColor = bar?.Color ?? Color4.White;
        if (pop != null)
        {
            pop.Visible = false;
        }
    }

    /// <summary>The gate is used up: its bar dims and its label greys, and so they stay.</summary>
    public bool IsSpent { get; private set; }

    /// <summary>Marks the gate used up (a Plus gate after its one pass).</summary>
    public void Spend()
    {
        if (IsSpent)
        {
            return;
        }

        IsSpent = true;
        _barColor = _barColor.WithAlpha(_barColor.A * SpentDim);
        if (_flashLeft <= 0f && bar != null)
        {
            bar.Color = _barColor;
        }

        gateLabel?.Color = SpentLabelColor;
    }

    /// <summary>A ball passed and the gate acted on it.</summary>
    public void Pop()
    {
        Pops++;
        _popLeft = PopTime;
        _flashLeft = FlashTime;
        if (pop != null && gateLabel != null && gateLabel.Text.Length > 0)
        {
            // The gate's own label string, shared, not a new one a pass.
            pop.Text = gateLabel.Text;
        }
    }

    protected override void OnFrame()
    {
        float dt = Time.UnscaledFrameTime;
        if (_popLeft > 0f && pop != null)
        {
            _popLeft = MathF.Max(0f, _popLeft - dt);
            float t = 1f - (_popLeft / PopTime);
            pop.Visible = _popLeft > 0f && pop.Text.Length > 0;
            pop.Transform.LocalPosition = new Vector2(0, 0.3f + (Rise * t));
            pop.Color = new Color4(1f, 0.95f, 0.6f, 1f - (t * t));
            pop.Transform.LocalScale = new Vector2(1f + (0.4f * (1f - t)), 1f + (0.4f * (1f - t)));
        }

        if (_flashLeft > 0f && bar != null)
        {
            _flashLeft = MathF.Max(0f, _flashLeft - dt);
            float k = _flashLeft / FlashTime;
            bar.Color = Color4.Lerp(_barColor, new Color4(1f, 1f, 1f, 0.95f), k);
        }
    }
}
