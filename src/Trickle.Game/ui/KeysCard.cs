using Trickle.Engine;
using Trickle.Engine.Input;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// F1 shows a card of every key the game answers to, over everything else; F1 again or its Close
/// button hides it. A play under way stands still while it is up, as under the pause panel.
/// </summary>
public sealed class KeysCard : Component
{
    public const string ShownLine = "KeysCard shown";

    /// <summary>Every key and what it does, as the card lists them; the README's Controls list the same.</summary>
    public static readonly (string Keys, string Does)[] Rows =
    [
        ("Tab / Shift+Tab", "ring to next / last"),
        ("Arrow keys", "move the ring that way"),
        ("Enter", "act on what is ringed"),
        ("P (hold)", "pour"),
        ("H", "hint"),
        ("R", "retry"),
        ("Ctrl+Z, Backspace", "undo"),
        ("F", "fast-forward on / off"),
        ("Escape", "pause or resume"),
        ("F1", "this card"),
        ("Space", "screenshot"),
        ("F3", "frame rate"),
        ("F4", "pipe network"),
        ("F11", "full screen"),
    ];

    public PanelGroup? panel;

    private float _scaleBefore = 1f;
    private bool _froze;

    public bool IsOpen { get; private set; }

    protected override void OnFrame()
    {
        if (Runtime.Input.WasKeyPressed(Key.F1))
        {
            if (IsOpen)
            {
                Close();
            }
            else
            {
                Open();
            }
        }
    }

    // After the frame's tweens: a speed tween still running must not start the play again.
    protected override void OnAfterFrame()
    {
        if (IsOpen && _froze)
        {
            Time.TimeScale = 0f;
        }
    }

    public void Open()
    {
        if (IsOpen || panel == null)
        {
            return;
        }

        IsOpen = true;

        // Only a play under way is held; the start card's fade and the map go on as they were.
        _froze = GameManager.IsGameStarted && GameManager.getInstance is { PlayEnded: false };
        _scaleBefore = Time.TimeScale;
        if (_froze)
        {
            Time.TimeScale = 0f;
        }

        panel.Show(true);
        Log.Info(ShownLine);
    }

    public void Close()
    {
        if (!IsOpen || panel == null)
        {
            return;
        }

        IsOpen = false;
        if (_froze)
        {
            Time.TimeScale = _scaleBefore;
        }

        panel.Show(false);
        Log.Debug(panel.Name + " hidden");

        // The press that closed the card must not land on the board as a release.
        GameManager.UIButtonClickTime = Time.UnscaledTime;
    }
}
