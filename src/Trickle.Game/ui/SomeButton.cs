using Trickle.Engine;
using Trickle.Engine.UI;

public enum ButtonType
{
    SendBalls = 0,
}

/// <summary>A release button: each tap releases one ball without using up a release.</summary>
public sealed class SomeButton : Component
{
    public ButtonType buttonType;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(OnClick);
        }
    }

    private void OnClick()
    {
        Log.Info(buttonType + " Clicked");
        if (buttonType == ButtonType.SendBalls)
        {
            GameManager.SendBalls();
        }
    }
}
