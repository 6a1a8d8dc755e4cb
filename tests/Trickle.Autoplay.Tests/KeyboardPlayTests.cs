/*
 * Plays levels 1 to 5 through the keyboard, to show that the hint key, the focus ring and Enter
 * are enough to join a board. The test starts a seeded level with Enter, repeats H and Enter until
 * the shown hint is Joined, then holds P until the play ends. The waits between these stages are
 * part of the sequence, since the start card fades in first and a hint press delays the pour.
 */
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Input;
using Trickle.Game;

namespace Trickle.Autoplay.Tests;

/// <summary>The early levels played by keys alone: Enter on Start, H and Enter until the path is joined, P held to pour.</summary>
public class KeyboardPlayTests : IDisposable
{
    public void Dispose()
    {
        // xunit builds and disposes an instance for each case, so the static hint source does not
        // carry over from one level to the next.
        Hints.Source = null;
        GC.SuppressFinalize(this);
    }

    private static void Press(TestHost host, Key key)
    {
        host.Runtime.Input.SetKey(key, true);
        host.RunFrame();
        host.Runtime.Input.SetKey(key, false);
        host.RunFrame();
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(3, 4)]
    [InlineData(4, 7)]
    [InlineData(5, 2)]
    public void A_level_is_won_by_keys_alone_with_H_taking_the_ring_to_the_hinted_piece(int level, int seed)
    {
        TestHost host = HintPlay.Shipped(level, seed);
        host.RunSeconds(1.05f); // the start card fades in
        KeyboardFocus focus = host.Scene.FindFirst<KeyboardFocus>()!;
        Assert.Equal("StartButton", focus.Focused?.Name);
        Press(host, Key.Enter);
        Assert.True(GameManager.IsGameStarted);
        host.RunSeconds(1.1f);

        int acted = 0;
        // Twelve rounds are the cap, and a round whose hint has no target uses one up without
        // acting.
        for (int i = 0; i < 12 && HintButton.Instance!.Shown.Kind != HintKind.Joined; i++)
        {
            Press(host, Key.H);
            HintStep shown = HintButton.Instance.Shown;
            if (shown.Target is not { } target)
            {
                continue;
            }

            Assert.Same(target.Owner, focus.Focused);
            bool pinnedBefore = target is PipePin { pinned: true };
            Press(host, Key.Enter);
            acted++;
            if (target is PipeRotator rotator)
            {
                // Checked before Rest, while the turn that Enter began still has the rotator
                // blocked.
                Assert.True(rotator.block, $"{target.Owner.Name} did not turn");
                HintPlay.Rest(host, rotator);
            }
            else
            {
                Assert.NotEqual(pinnedBefore, ((PipePin)target).pinned);
            }
        }

        Assert.Equal(HintKind.Joined, HintButton.Instance!.Shown.Kind);
        Assert.True(acted > 0, "the board started joined");

        // The hint's press holds the board's pour back for a second, as a press on a button does.
        host.RunSeconds(1.1f);
        // Held rather than sent through Press, which would let the key go after one frame.
        host.Runtime.Input.SetKey(Key.P, true);
        Assert.True(host.RunUntil(() => GameManager.getInstance is { PlayEnded: true }, 60 * 90), "the play did not end");
        host.Runtime.Input.SetKey(Key.P, false);
        Assert.Contains("Win", host.LogLines.Messages);
    }
}
