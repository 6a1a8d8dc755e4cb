using Trickle.Engine;
using Trickle.Engine.UI;

namespace TolvaneGames;

/// <summary>
/// The stars of the win panel: pale while the win sequence runs, then lit as earned (<see cref="StarRule"/>)
/// once the last balls have landed; the best result of the level is stored with the settings.
/// </summary>
public sealed class WinStars : Component
{
    public static WinStars? Instance
    {
        get => Trickle.Game.GameSession.State.WinStars;
        set => Trickle.Game.GameSession.State.WinStars = value;
    }

    public Image?[] stars = [];
    public Color4 litColor = new(1f, 0.78f, 0.2f, 1f);
    public Color4 paleColor = new(0.8f, 0.84f, 0.9f, 1f);

    /// <summary>The line under the win title: how full the glass is and the pours left.</summary>
    public UiText? detail;

    private int _releases;
    private int _detailCount = -1;
    private bool _awarding;
    private GlassGoal? _goal;
    private bool _goalLooked;

    /// <summary>The pours the level gave, taken before the first one was used.</summary>
    public int Releases => _releases;

    /// <summary>Stars of the last award, 0 before it.</summary>
    public int Awarded { get; private set; }

    protected override void OnCreated() => Instance = this;

    protected override void OnFirstFrame()
    {
        // The pours the level gives, before the first one is used.
        _releases = GameManager.getInstance?.spawnerCount ?? 0;
        Light(0);
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
        {
            Instance = null;
        }
    }

    /// <summary>
    /// Lights the earned stars and stores the best from the next frame on; called when the win sequence
    /// ends. The win's own write (the level and its label, one write) is not joined by a second one.
    /// </summary>
    public void Award() => _awarding = true;

    // Balls still landing after the award can earn more stars while the panel shows. After the
    // frame's steps: the glass has rolled its number on by then.
    protected override void OnAfterFrame()
    {
        if (_awarding)
        {
            Score();
        }
    }

    private void Score()
    {
        GameManager? gm = GameManager.getInstance;
        if (gm == null)
        {
            return;
        }

        int collected = Glass.Instance?.CurrentEndedPointCount ?? 0;

        // The card reads the number the glass shows as it rolls up, so the two never disagree while
        // the last balls land; the stars go by the true count.
        if (!_goalLooked)
        {
            _goalLooked = true;
            _goal = FindFirst<GlassGoal>();
        }

        int shown = _goal is { Shown: >= 0 } goal ? Math.Min(goal.Shown, collected) : collected;
        if (detail != null && shown != _detailCount)
        {
            // A new string only when the count changes, while the panel shows.
            _detailCount = shown;
            detail.Text = WinDetail(shown, gm.targetEndPoint, gm.spawnerCount);
        }

        int stars = StarRule.For(collected, gm.targetEndPoint, gm.spawnerCount, _releases, gm.Par);
        if (stars > Awarded)
        {
            Awarded = stars;
            Light(stars);
            if (PlaySession.StoresProgress)
            {
                Data.SetStars(Runtime.Scenes.ActiveIndex, stars);
            }
            else if (PlaySession.OwnStarsKey is { } key && LevelPlay.CountsForProgress)
            {
                Data.SetStarsOf(key, stars);
            }
        }
    }

    /// <summary>"10 of 7 in the glass · 2 pours left".</summary>
    public static string WinDetail(int collected, int target, int releasesLeft) => string.Create(
        System.Globalization.CultureInfo.InvariantCulture,
        $"{collected} of {target} in the glass \u00b7 {Math.Max(0, releasesLeft)} {(releasesLeft == 1 ? "pour" : "pours")} left");

    private void Light(int count)
    {
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i]?.Color = i < count ? litColor : paleColor;
        }
    }
}
