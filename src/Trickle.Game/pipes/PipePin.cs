using Trickle.Engine;
using Trickle.Engine.Rendering;

/// <summary>
/// A tappable pin that holds a set of lids shut: a pinned lid is released and closed until it is
/// unpinned. Each tap flips it, and an undo flips it back. Its look is the first sprite below it: a look material names the
/// sprite recipe it shows and may carry its tint under "color".
/// </summary>
public sealed class PipePin : Component
{
    public const string ColorKey = "color";

    /// <summary>The lids this pin controls.</summary>
    public PipeLid[] pinablePipeLids = [];

    /// <summary>Look while pinned.</summary>
    public Material? pin;

    /// <summary>Look while not pinned.</summary>
    public Material? unpin;

    public bool pinned;

    protected override void OnTapped()
    {
        Flip();
        TolvaneGames.UndoButton.Instance?.Record(this);
    }

    /// <summary>Pins an unpinned pin and unpins a pinned one: a tap, and the undo of one.</summary>
    public void Flip()
    {
        TolvaneGames.FlowTally.BoardChangedAt = Time.Time;
        if (pinned)
        {
            UnPin();
        }
        else
        {
            Pin();
        }

        // The press walked the board before the tap changed the lids; the winds must follow the new joints.
        GetComponentInParent<PipePathCalculator>()?.RequestWalk();
    }

    public void Pin()
    {
        ShowLook(pin);
        pinned = true;
        for (int i = 0; i < pinablePipeLids.Length; i++)
        {
            PipeLid lid = pinablePipeLids[i];
            lid.SetPinned();
            lid.GetPipe?.OnActionEnded?.Invoke();
        }
    }

    public void UnPin()
    {
        ShowLook(unpin);
        pinned = false;
        for (int i = 0; i < pinablePipeLids.Length; i++)
        {
            PipeLid lid = pinablePipeLids[i];
            lid.SetUnPinned();
            lid.GetPipe?.OnActionEnded?.Invoke();
        }
    }

    /// <summary>Shows <paramref name="look"/> on the pin's sprite.</summary>
    public void ShowLook(Material? look)
    {
        if (look == null || GetComponentInChildren<SpriteRenderer>() is not { } sprite)
        {
            return;
        }

        sprite.Material = look;
        sprite.Sprite = look.Name;
        sprite.Color = look.GetColor(ColorKey, sprite.Color);
    }
}
