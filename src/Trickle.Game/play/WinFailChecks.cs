using System.Collections;
using TolvaneGames;
using Trickle.Engine.Routines;

/// <summary>The loss watch and the win sequence, timed routines of the play controller.</summary>
public sealed partial class GameManager
{
    /// <summary>Once the releases are used up, ends the play with a loss when the balls left cannot fill the glass.</summary>
    public IEnumerator FailChecker()
    {
        lastCloneTime = 0f;
        lastballspawnTime = 0f;
        if (!IsGameStarted)
        {
            yield break;
        }

        while (!IsAllBallsSpawned())
        {
            yield return null;
        }

        _stuckWatch.Begin(Scene, Time.Time);
        while (true)
        {
            if (!IsGameStarted)
            {
                yield break;
            }

            Log.Debug("Fail Checker Working"); // every frame: a debug line
            int collected = Glass.Instance?.CurrentEndedPointCount ?? 0;
            // A gate's queued clones are balls still to come: the glass may yet fill.
            bool pending = _stuckWatch.ClonesPending();
            if (MetaBallCount <= 0 && collected < targetEndPoint && !pending)
            {
                Log.Info("If End Lose");
                Finish(false);
                yield break;
            }

            // Balls that have come to rest where they can never reach the glass (a pocket, a shut lid)
            // would keep the play open for ever: once nothing has happened for a while, it is lost.
            if (_stuckWatch.Check(Time.Time, collected, lastCloneTime, lastballspawnTime, FlowTally.BoardChangedAt))
            {
                Log.Info("Stuck End Lose");
                lossReason = LossReason.Stuck;
                Finish(false);
                yield break;
            }

            float now = Time.UnscaledTime;
            if (!pending && MetaBallCount <= 5 && lastCloneTime != 0f && now > lastCloneTime + 6f && now > lastballspawnTime + 6f &&
                collected + (25 * MetaBallCount) < targetEndPoint)
            {
                yield return TwoSeconds;
                if (IsGameStarted)
                {
                    Log.Info("ElseIf End Lose");
                    Finish(false);
                }

                yield break;
            }

            yield return null;
        }
    }

    /// <summary>Speeds up and shrinks the balls still outside the glass (made by the fluid code).</summary>
    partial void HurryBalls();

    /// <summary>After the glass reached the target: end panel, speed-up, hurry the last balls, then green glass, confetti and tap to continue.</summary>
    public IEnumerator WinChecker()
    {
        winChecker = true;
        UIManager.Instance?.GameEnded(true);
        TimeScaleEditor.ScaleByWinChecker();
        HurryBalls();
        float timer = 0f;
        while (MetaBallCount > 10 && targetEndPoint > 100)
        {
            timer += Time.FrameTime;
            if (timer > 3f)
            {
                break;
            }

            yield return null;
        }

        Glass.Instance?.TurnGreen();
        if (FindFirst<WaterBottler>() is { confetti: { } confetti })
        {
            confetti.SetActive(true);

            // The burst was made with the level, switched off; it must start now, not at the build.
            confetti.GetComponent<Trickle.Engine.Rendering.ParticleEffect>()?.Play();
        }

        Time.TimeScale = 1f;
        UIManager.Instance?.EnableTaptoContinue();
    }
}
