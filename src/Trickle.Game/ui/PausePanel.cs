using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// Escape opens a small pause panel over the board: the game stands still (time scale 0) until
/// Resume or Escape again; from it the player opens the level map or quits. The sound and vibration
/// switches stay above it and keep working. Closing the window still quits. Once the play has ended
/// Escape does nothing: the end card is up, its Continue and Levels are the ways on, and a pause panel
/// behind it would only dim the screen.
/// </summary>
public sealed class PausePanel : Component
{
    public PanelGroup? panel;

    private float _scaleBefore = 1f;

    public bool IsOpen { get; private set; }

    protected override void OnFrame()
    {
        if (IsOpen && EndCardUp)
        {
            // A play that ended while paused shows its card: the panel must not sit under it.
            Resume();
            return;
        }

        if (Runtime.Input.WasKeyPressed(Key.Escape))
        {
            if (SettingsPanel.Instance is { IsOpen: true } settings)
            {
                // Escape backs out of the settings first, to the pause panel or the card under them.
                settings.Close();
            }
            else if (IsOpen)
            {
                Resume();
            }
            else
            {
                Open();
            }
        }
    }

    // After the frame's tweens: a speed tween still running must not start the game again.
    protected override void OnAfterFrame()
    {
        if (IsOpen)
        {
            Time.TimeScale = 0f;
        }
    }

    public void Open()
    {
        if (IsOpen || panel == null || LevelMap.Instance is { IsOpen: true } || EndCardUp || FindFirst<KeysCard>() is { IsOpen: true })
        {
            return;
        }

        IsOpen = true;
        _scaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        panel.Show(true);
        Log.Debug(panel.Name + " shown"); // as the faded panels say, for the window tests
    }

    private static bool EndCardUp => GameManager.getInstance is { PlayEnded: true };

    public void Resume()
    {
        if (!IsOpen || panel == null)
        {
            return;
        }

        IsOpen = false;
        Time.TimeScale = _scaleBefore;
        panel.Show(false);
        Log.Debug(panel.Name + " hidden");

        // The press that closed the panel must not land on the board as a release.
        GameManager.UIButtonClickTime = Time.UnscaledTime;
    }

    /// <summary>Opens the level map from the pause panel (the game stays paused behind it).</summary>
    public void ShowMap()
    {
        Resume();
        LevelMap.Instance?.Open();
    }

    public void Quit() => Runtime.RequestQuit();
}

/// <summary>One of the pause panel's buttons.</summary>
public sealed class PauseButton : Component
{
    public enum Action
    {
        Resume,
        Map,
        Settings,
        Quit,
    }

    public Action action;

    protected override void OnCreated()
    {
        if (GetComponent<Button>() is { } button)
        {
            button.RemoveAllListeners();
            button.AddListener(Click);
        }
    }

    public void Click()
    {
        if (FindFirst<PausePanel>() is not { } pause)
        {
            return;
        }

        switch (action)
        {
            case Action.Resume:
                pause.Resume();
                break;
            case Action.Map:
                pause.ShowMap();
                break;
            case Action.Settings:
                GameManager.UIButtonClickTime = Time.UnscaledTime;
                SettingsPanel.Instance?.Open();
                break;
            default:
                pause.Quit();
                break;
        }
    }
}
