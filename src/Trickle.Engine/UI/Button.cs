namespace Trickle.Engine.UI;

/// <summary>
/// A button on the screen layer. It fires when the pointer is pressed and released over it, as on a
/// touch screen, and only while every panel group above it is interactable. Listeners bound by level
/// content stay; listeners added by code can be removed all at once.
/// </summary>
public sealed class Button : Component
{
    private List<Action> _contentListeners = [];
    private List<Action> _codeListeners = [];

    public bool Interactable { get; set; } = true;

    public int ListenerCount => _contentListeners.Count + _codeListeners.Count;

    /// <summary>A listener added by code; <see cref="RemoveAllListeners"/> removes it.</summary>
    public void AddListener(Action listener) => _codeListeners.Add(listener);

    public void RemoveListener(Action listener) => _codeListeners.Remove(listener);

    /// <summary>A listener bound by the level content; it survives <see cref="RemoveAllListeners"/>.</summary>
    public void AddContentListener(Action listener) => _contentListeners.Add(listener);

    /// <summary>Removes every listener added by code.</summary>
    public void RemoveAllListeners() => _codeListeners.Clear();

    /// <summary>Whether a press at this moment would be taken by the button.</summary>
    public bool CanBePressed =>
        IsActiveAndEnabled && Interactable && GetComponent<UiRect>() is { IsActiveAndEnabled: true } r && r.GroupsCatchTaps;

    /// <summary>Runs the listeners (content first), as a completed press does.</summary>
    public void Click()
    {
        // Copies, because a listener may add or remove listeners or destroy the button.
        Action[] listeners = [.. _contentListeners, .. _codeListeners];
        foreach (Action listener in listeners)
        {
            try
            {
                listener();
            }
            catch (Exception ex)
            {
                Log.Error($"{Owner.Name}: button listener failed: {ex}");
            }
        }
    }

    protected override void OnCopied(Component original)
    {
        _contentListeners = [.. _contentListeners];
        _codeListeners = [];
    }

    protected override void OnCreated()
    {
        if (GetComponent<UiRect>() is { } rect)
        {
            rect.CatchesTaps = true;
        }
    }
}
