using Trickle.Engine;

namespace TolvaneGames;

/// <summary>
/// Raises the game's speed as balls multiply, and for the win. Its state lasts for the whole run (the game's binding, <see cref="Trickle.Game.GameSession"/>):
/// a later level speeds up only past the highest speed an earlier one reached.
/// </summary>
public static class TimeScaleEditor
{
    public static float lastScale { get => Trickle.Game.GameSession.State.LastScale; set => Trickle.Game.GameSession.State.LastScale = value; }
    public static bool block { get => Trickle.Game.GameSession.State.ScaleBlock; set => Trickle.Game.GameSession.State.ScaleBlock = value; }

    private static readonly Action Unblock = () => block = false;

    public static void ScaleByBallCount(int count)
    {
        if (block || !GameRuntime.IsBound)
        {
            return;
        }

        float target = 1f + (0.002f * count);
        if (target < lastScale)
        {
            return;
        }

        target = Math.Min(target, 2f);
        block = true;
        lastScale = target;
        TweenTimeScale(target, 0.2f);
    }

    public static void ScaleByWinChecker()
    {
        if (GameRuntime.IsBound)
        {
            TweenTimeScale(2.25f, 1f);
        }
    }

    private static void TweenTimeScale(float target, float duration)
    {
        Clock clock = GameRuntime.Current.Clock;
        GameRuntime.Current.Tweens
            .Float(() => clock.TimeScale, v => clock.TimeScale = v, target, duration)
            .Targeting(clock)
            .WhenDone(Unblock);
    }
}
