using Trickle.Engine;
using Trickle.Engine.Tweens;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Shows its own picture and text exactly while <see cref="source"/> shows: the end panel's title and
/// stars go with the win or the loss icon that the screen layer picks.
/// </summary>
public sealed class ShowWith : Component
{
    public Image? source;

    protected override void OnAfterFrame()
    {
        bool on = source is { Visible: true };
        GetComponent<Image>()?.Visible = on;
        GetComponent<UiText>()?.Visible = on;
    }
}

/// <summary>A gentle, endless pulse that draws the eye (the tutorial's pointing hand).</summary>
public sealed class Pulse : Component
{
    public float scale = 1.18f;
    public float period = 0.6f;

    protected override void OnFirstFrame() => Runtime.Tweens.Scale(Transform, scale, period).Looping(-1, LoopKind.Yoyo);
}
