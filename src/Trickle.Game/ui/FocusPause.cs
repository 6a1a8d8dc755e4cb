using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// Watches the window's focus. When another window takes it, the pause panel opens (while the
/// player's option is on); when it comes back, a press begun within <see cref="ReturnWindow"/> counts
/// as the one that brought the window back, and the board takes no touch until it is let go (and the
/// usual second after it), so that click never pours.
/// </summary>
public sealed class FocusPause : Component
{
    /// <summary>The info lines written as the focus goes and comes back.</summary>
    public const string LostLine = "Window focus lost";

    public const string BackLine = "Window focus back";

    /// <summary>How long after the focus comes back a press still counts as the one that brought it, in unscaled seconds.</summary>
    public const float ReturnWindow = 0.5f;

    public PausePanel? pause { get; set; }

    private bool _focused = true;
    private bool _guarding;
    private float _backAt;

    protected override void OnFrame()
    {
        bool focused = Runtime.Services.Focus.HasFocus;
        if (focused != _focused)
        {
            _focused = focused;
            _backAt = Time.UnscaledTime;
            Log.Info(focused ? BackLine : LostLine);
            if (!focused && Data.FocusPause)
            {
                pause?.Open();
            }
        }

        // Away, and back until the returning press is let go: the board's guard stays up. That press may
        // reach the window a frame or two after the focus does.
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
}
