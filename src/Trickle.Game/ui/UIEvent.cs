using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>Sits on a start or continue button and reports its kind to the screen layer.</summary>
public sealed class UIEvent : Component
{
    public UIButtonType ButtonType;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Clicked);
        }
    }

    public void Clicked()
    {
        if (UIManager.HasButtonListeners)
        {
            UIManager.RaiseButtonClick(ButtonType);
        }
    }
}
