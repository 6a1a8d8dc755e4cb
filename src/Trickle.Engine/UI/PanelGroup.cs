namespace Trickle.Engine.UI;

/// <summary>Fades, locks or lets taps through everything on the screen layer below its object.</summary>
public sealed class PanelGroup : Component
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Buttons below it fire only while this is set.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Elements below it catch presses only while this is set.</summary>
    public bool CatchesTaps { get; set; } = true;

    /// <summary>Shows the panel whole and live, or hides it and lets every press through.</summary>
    public void Show(bool shown)
    {
        Alpha = shown ? 1f : 0f;
        Interactable = shown;
        CatchesTaps = shown;
    }
}
