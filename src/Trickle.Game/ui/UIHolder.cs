using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>The panels of the screen layer, set by the level.</summary>
public sealed class UIHolder : Component
{
    public static UIHolder? Instance { get => Trickle.Game.GameSession.State.UIHolder; set => Trickle.Game.GameSession.State.UIHolder = value; }

    public PanelGroup? InGamePanel;
    public PanelGroup? StartPanel;
    public PanelGroup? EndGamePanel;

    /// <summary>Index 0: the win icon, index 1: the loss icon.</summary>
    public Image?[] EndGameIcons = new Image?[2];

    public PanelGroup? taptocontinue;

    /// <summary>The loss title and the line under it that tells how close the play came.</summary>
    public UiText? lossTitle;

    public UiText? lossDetail;

    /// <summary>True shows the win icon, false the loss icon; the other one is hidden.</summary>
    public bool SetEndGameIcon
    {
        set
        {
            if (EndGameIcons.Length > 0 && EndGameIcons[0] is { } winIcon)
            {
                winIcon.Visible = value;
            }

            if (EndGameIcons.Length > 1 && EndGameIcons[1] is { } lossIcon)
            {
                lossIcon.Visible = !value;
            }
        }
    }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }
}
