using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// Watches the window's focus. When another window takes it, the pause panel opens (while the
/// player's option is on); when it comes back the board takes no touch until the pointer is up and the
/// usual second has passed, so the click that brought the window back never pours.
/// </summary>
public sealed class FocusPause : Component
{
    /// <summary>The info lines written as the focus goes and comes back.</summary>
    public const string LostLine = "Focus lost";

    public const string BackLine = "Focus back";

    public PausePanel? pause;

    private bool _focused = true;

    protected override void OnFrame()
    {
        bool focused = Runtime.Services.Focus.HasFocus;
        if (focused != _focused)
        {
            _focused = focused;
            Log.Info(focused ? BackLine : LostLine);
            _backAt = Time.UnscaledTime;
            if (!focused && Data.FocusPause)
            {
                pause?.Open();
            }
        }

        // Away, and back until the press that brought the window back is let go: the board's guard stays
        // up. That press may reach the window a frame or two after the focus does.
        if (!focused)
        {
            _guarding = true;
        }
        else if (_guarding && !Runtime.Input.PointerHeld && !Runtime.Input.PointerWentDown && Time.UnscaledTime - _backAt > ReturnWindow)
        {
            _guarding = false;
        }

        if (_guarding)
        {
            GameManager.UIButtonClickTime = Time.UnscaledTime;
        }
    }

    /// <summary>How long after the focus comes back a press still counts as the one that brought it, in unscaled seconds.</summary>
    public const float ReturnWindow = 0.5f;

    private float _backAt;
    private bool _guarding;
}
