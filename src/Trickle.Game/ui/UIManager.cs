using Trickle.Engine;

namespace TolvaneGames;

/// <summary>The screen layer of a level: start and end panels.</summary>
public sealed class UIManager : Component
{
    public static UIManager? Instance;

    /// <summary>How the last play ended on screen: none while it runs.</summary>
    public bool? EndedWithWin { get; private set; }

    public bool TapToContinueShown { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    public void GameEnded(bool win) => EndedWithWin = win;

    public void EnableTaptoContinue() => TapToContinueShown = true;
}
