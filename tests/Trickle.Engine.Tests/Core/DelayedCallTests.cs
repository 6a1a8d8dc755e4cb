/*
 * Checks calls that a component queues by method name to run after a delay. Each test gets a fresh
 * host and target from the same helper, queues calls, advances the host's clock by frames or
 * seconds, and reads the target's list of method names and run times.
 */
using System.Diagnostics.CodeAnalysis;
using Trickle.Engine.Hosting;

namespace Trickle.Engine.Tests.Core;

public class DelayedCallTests
{
    private sealed class Target : Component
    {
        public List<(string What, float At)> Calls { get; } = [];

        // Private on purpose: a delayed call finds the method by its name, whatever its access.
        [SuppressMessage("CodeQuality", "IDE0051:Remove unused private members", Justification = "Called by name through CallLater.")]
        private void Tick() => Calls.Add(("tick", Time.Time));

        public void Tock() => Calls.Add(("tock", Time.Time));

        /// <summary>
        /// Queues itself again until the list holds three entries: the direct call and the second
        /// run each queue another, and the third stops.
        /// </summary>
        public void Chain()
        {
            Calls.Add(("chain", Time.Time));
            if (Calls.Count < 3)
            {
                CallLater(nameof(Chain), 0.05f);
            }
        }
    }

    private static (TestHost, Target) Make()
    {
        var host = new TestHost();
        Target t = host.Scene.Create("t").AddComponent<Target>();
        // One frame passes first, so the target has started before a test queues anything.
        host.RunFrame();
        return (host, t);
    }

    [Fact]
    public void CallsRunInDueOrderAfterTheirDelay()
    {
        (TestHost host, Target t) = Make();
        float start = host.Clock.Time;
        // The longer delay is queued first, so the expected order can come only from the due
        // times.
        t.CallLater("Tock", 0.5f);
        t.CallLater("Tick", 0.2f);

        host.RunSeconds(1f);

        Assert.Equal(["tick", "tock"], t.Calls.Select(c => c.What));
        // A call runs in the first frame at or after its due time, so it may be up to one 1/60 s
        // frame late. The extra 1e-4 covers float rounding.
        Assert.InRange(t.Calls[0].At - start, 0.2f, 0.2f + (1f / 60f) + 1e-4f);
        Assert.InRange(t.Calls[1].At - start, 0.5f, 0.5f + (1f / 60f) + 1e-4f);
    }

    [Fact]
    public void CancelRemovesOnlyThatMethod()
    {
        (TestHost host, Target t) = Make();
        t.CallLater("Tick", 0.1f);
        // Both calls fall due together, so the name alone separates the cancelled one from the
        // other.
        t.CallLater("Tock", 0.1f);
        Assert.True(t.IsCallPending("Tick"));

        t.CancelCall("Tick");
        host.RunSeconds(0.5f);

        Assert.False(t.IsCallPending("Tick"));
        Assert.Equal(["tock"], t.Calls.Select(c => c.What));
    }

    [Fact]
    public void ACallCanRescheduleItselfByName()
    {
        (TestHost host, Target t) = Make();
        t.Chain();
        // Half a second has room for many 0.05 s steps, so a count of three shows the chain ended
        // by itself.
        host.RunSeconds(0.5f);

        Assert.Equal(3, t.Calls.Count);
        Assert.InRange(t.Calls[2].At - t.Calls[1].At, 0.05f - 1e-4f, 0.05f + (1f / 60f) + 1e-4f);
    }

    [Fact]
    public void DestroyCancelsPendingCalls()
    {
        (TestHost host, Target t) = Make();
        t.CallLater("Tick", 0.1f);
        host.Scene.Destroy(t.Owner);
        host.RunSeconds(0.5f);

        Assert.Empty(t.Calls);
        // The queue must be empty too, not merely skip calls whose object is gone.
        Assert.Equal(0, host.Runtime.DelayedCalls.Count);
    }

    [Fact]
    public void UnknownMethodIsAnErrorLineNotACrash()
    {
        (TestHost host, Target t) = Make();
        t.CallLater("Nope", 0.1f);
        host.RunSeconds(0.2f);

        Assert.Contains(host.LogLines.Messages, m => m.Contains("no method 'Nope'", StringComparison.Ordinal));
    }

    [Fact]
    public void CallsFollowScaledTime()
    {
        (TestHost host, Target t) = Make();
        // At scale 0 the clock stands still, so a full second of frames uses up none of the 0.1 s
        // delay.
        host.Clock.TimeScale = 0f;
        t.CallLater("Tick", 0.1f);
        host.RunSeconds(1f);
        Assert.Empty(t.Calls);

        host.Clock.TimeScale = 1f;
        host.RunSeconds(0.2f);
        Assert.Single(t.Calls);
    }
}
