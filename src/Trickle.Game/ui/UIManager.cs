using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

public enum UIButtonType
{
    Start = 0,
    Continue = 1,
}

/// <summary>
/// The screen layer of a level: fades the start and end panels and turns start and continue taps
/// into calls of the play controller.
/// </summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance { get => Trickle.Game.GameSession.State.UIManager; set => Trickle.Game.GameSession.State.UIManager = value; }

    public UIHolder? holder;
    public bool OpenStartPanelOnStart = true;

    /// <summary>The play starts in the first frame, without the start card (a pour again).</summary>
    public bool startsAtOnce;

    private bool _startPending;

    /// <summary>The kind of every start or continue button tap.</summary>
    public static event Action<UIButtonType>? OnButtonClick { add => Trickle.Game.GameSession.State.OnButtonClick += value; remove => Trickle.Game.GameSession.State.OnButtonClick -= value; }

    private Action<UIButtonType>? _listener;

    internal static bool HasButtonListeners => Trickle.Game.GameSession.State.OnButtonClick != null;

    internal static void RaiseButtonClick(UIButtonType type) => Trickle.Game.GameSession.State.OnButtonClick?.Invoke(type);

    protected override void OnCreated()
    {
        Instance = this;
        holder ??= FindFirst<UIHolder>();
        _listener = ButtonClicked;
        OnButtonClick += _listener;
    }

    protected override void OnFirstFrame()
    {
        if (startsAtOnce)
        {
            _startPending = true;
        }
        else if (OpenStartPanelOnStart)
        {
            OpenStartPanel();
        }
    }

    // A frame after the first, once every part of the level has had its first frame.
    protected override void OnFrame()
    {
        if (_startPending)
        {
            _startPending = false;

            // The press that asked for it may still be held: it must not pour.
            GameManager.UIButtonClickTime = Time.UnscaledTime;
            GameManager.StartGame();
        }
    }

    protected override void OnDestroyed()
    {
        // A reloaded level must never hold two live subscriptions.
        OnButtonClick -= _listener;
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void OpenStartPanel() => AnimatePanel(holder?.StartPanel, on: true, interactable: true, 0.5f);

    private void ButtonClicked(UIButtonType kind)
    {
        switch (kind)
        {
            case UIButtonType.Continue:
                GameManager.Continue();
                break;
            case UIButtonType.Start:
                // The panel stops catching taps at once: a quick second tap would land on the board and pour.
                GameManager.UIButtonClickTime = Time.UnscaledTime;
                AnimatePanel(holder?.StartPanel, on: false, interactable: true, 0.5f);
                GameManager.StartGame();
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Fades a panel in or out. It ignores taps while it fades; afterwards it answers them only when
    /// <paramref name="interactable"/> was asked, and then only if it faded in.
    /// </summary>
    public void AnimatePanel(PanelGroup? panel, bool on, bool interactable, float time)
    {
        if (panel == null)
        {
            return;
        }

        panel.Interactable = false;
        panel.CatchesTaps = false;
        Runtime.Tweens.Fade(panel, on ? 1f : 0f, time).WhenDone(() =>
        {
            // A debug line, so the window tests can wait for the panel instead of for the clock.
            Log.Debug(panel.Name + (on ? " shown" : " hidden"));
            if (!interactable)
            {
                return;
            }

            panel.Interactable = on;
            panel.CatchesTaps = on;

            // Only the panel that holds the label shows it: the start panel's fade must not light up a
            // "tap to continue" that the end panel would then show before taps are taken.
            if (holder?.taptocontinue is { } label && IsWithin(label.Owner, panel.Owner))
            {
                label.Alpha = 1f;
            }
        });
    }

    private static bool IsWithin(SceneObject? obj, SceneObject ancestor)
    {
        for (SceneObject? o = obj; o != null; o = o.Parent)
        {
            if (o == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Says on the end panel why the play was lost and how close it came to the target.</summary>
    public void ShowLoss(LossReason reason, int collected, int target)
    {
        if (holder == null)
        {
            return;
        }

        holder.lossTitle?.Text = LossTitle(reason);
        holder.lossDetail?.Text = string.Create(CultureInfo.InvariantCulture, $"{collected} of {target} in the glass");
    }

    /// <summary>The end panel's title for a loss.</summary>
    public static string LossTitle(LossReason reason) => reason switch
    {
        LossReason.Stuck => "The drops got stuck",
        LossReason.Swallowed => "Swallowed by a gate",
        _ => "Out of drops",
    };

    /// <summary>Shows the end panel with the win or the loss icon; after a loss it answers taps once faded in.</summary>
    public void GameEnded(bool win)
    {
        if (holder == null)
        {
            return;
        }

        holder.SetEndGameIcon = win;
        if (holder.EndGamePanel != null)
        {
            AnimatePanel(holder.EndGamePanel, on: true, interactable: !win, 0.5f);
        }
    }

    /// <summary>Lets the end panel answer taps and shows its tap-to-continue label.</summary>
    public void EnableTaptoContinue()
    {
        if (holder == null)
        {
            return;
        }

        if (holder.EndGamePanel is { } panel)
        {
            panel.Interactable = true;
            panel.CatchesTaps = true;
        }

        if (holder.taptocontinue is { } label)
        {
            label.Alpha = 1f;
        }

        WinStars.Instance?.Award();
    }
}
