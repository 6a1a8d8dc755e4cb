/*
 * Pins down the order in which the engine calls components within a frame and over their life:
 * creation, enabling, first frame, physics steps, frames, after-frame and destruction. Components
 * write "name:moment" lines to a journal, often one list shared by several objects, and the tests
 * compare it line by line. Many tests run a first frame and clear the journal, so that start-up
 * lines stay out of the comparison. A frame lasts 1/60 s and a physics step is due every 0.02 s,
 * so the number of frames already run decides whether a step falls in the next one.
 */
using Trickle.Engine.Hosting;

namespace Trickle.Engine.Tests.Core;

public class FrameOrderTests
{
    [Fact]
    public void StagesRunInTheirFixedOrder()
    {
        var host = new TestHost();
        var log = new List<string>();
        SceneObject obj = host.Scene.Create("a");
        Recorder rec = obj.AddComponent<Recorder>();
        rec.Journal = log;

        // First frame: one physics step is not due yet (1/60 < 0.02), first-frame before frame.
        host.RunFrame();
        // The probes are started between frames, so each one's wait ends at its own stage of the
        // second frame.
        rec.StartRoutine(rec.FrameProbe());
        rec.StartRoutine(rec.PhysicsProbe());
        rec.StartRoutine(rec.EndOfFrameProbe());
        // A delay of 0 does not run the call on the spot: it waits for the next frame, where it
        // comes after the routines and before the after-frame stage.
        rec.CallLater(nameof(Recorder.Ping), 0f);
        log.Clear();

        // 2/60 s accumulated > 0.02: this frame holds one physics step.
        host.RunFrame();

        // One step only: 2/60 s is about 0.033 s, and the 0.013 s left after one step is too
        // little for another.
        Assert.Equal(
            ["a:step", "a:routine-step", "a:frame", "a:routine", "a:ping", "a:after", "a:endofframe"],
            log);
    }

    [Fact]
    public void CreationRunsAtAddAndFirstFrameBeforeTheFirstUpdate()
    {
        var host = new TestHost();
        var log = new List<string>();
        SceneObject obj = host.Scene.Create("a");
        Recorder rec = obj.AddComponent<Recorder>();
        // No frame has run yet, so these two lines came from AddComponent itself. They are in the
        // component's own journal because the shared list is only assigned afterwards.
        Assert.Equal(["a:created", "a:enabled"], rec.Journal);
        rec.Journal = log;

        host.RunFrame();

        // No step line, since 1/60 s is less than 0.02 s, and the creation lines do not come
        // again.
        Assert.Equal(["a:first", "a:frame", "a:after"], log);
    }

    [Fact]
    public void BatchDefersCreationUntilItEndsSoFieldsAreSet()
    {
        var host = new TestHost();
        var log = new List<string>();
        // Without the batch, creation would run inside AddComponent, before Journal is assigned,
        // and its lines would miss the shared list.
        host.Scene.BeginBatch();
        SceneObject a = host.Scene.Create("a");
        a.AddComponent<Recorder>().Journal = log;
        SceneObject b = host.Scene.Create("b");
        b.AddComponent<Recorder>().Journal = log;
        Assert.Empty(log);
        host.Scene.EndBatch();

        // Each object is finished, created and then enabled, before the next one begins.
        Assert.Equal(["a:created", "a:enabled", "b:created", "b:enabled"], log);
    }

    [Fact]
    public void InactiveObjectWaitsForCreationAndGetsNoFrames()
    {
        var host = new TestHost();
        var log = new List<string>();
        SceneObject parent = host.Scene.Create("p");
        // Turned off before the child exists, so the child is never active while its component is
        // added.
        parent.SetActive(false);
        SceneObject child = host.Scene.Create("c", parent);
        child.AddComponent<Recorder>().Journal = log;

        host.RunFrames(2);
        Assert.Empty(log);

        parent.SetActive(true);
        host.RunFrame();
        // Everything that was held back happens in one go once the parent is active, including the
        // first frame.
        Assert.Equal(["c:created", "c:enabled", "c:first", "c:frame", "c:after"], log);

        log.Clear();
        parent.SetActive(false);
        host.RunFrame();
        // Turning the parent off reaches the child, and the frame that follows adds nothing.
        Assert.Equal(["c:disabled"], log);
    }

    [Fact]
    public void DisabledComponentGetsNoFramesButKeepsItsObject()
    {
        var host = new TestHost();
        Recorder rec = host.Scene.Create("a").AddComponent<Recorder>();
        host.RunFrame();
        rec.Enabled = false;
        // Cleared after disabling, so that whatever the switch itself records is not taken for a
        // frame.
        rec.Journal.Clear();

        host.RunFrames(3);
        Assert.Empty(rec.Journal);

        rec.Enabled = true;
        host.RunFrame();
        // Enabling again repeats neither creation nor the first-frame call. Step lines are
        // filtered out because they depend on accumulated time, not on the switch.
        Assert.Equal(["a:enabled", "a:frame", "a:after"], rec.Journal.Where(l => l != "a:step"));
    }

    [Fact]
    public void ThrowingComponentIsLoggedWithItsObjectAndTheFrameGoesOn()
    {
        var host = new TestHost();
        // Created before "good", so that in scene order its exception comes first and could cut
        // the frame short for the other.
        host.Scene.Create("bad").AddComponent<Thrower>();
        Recorder rec = host.Scene.Create("good").AddComponent<Recorder>();

        host.RunFrames(2);

        Assert.Contains(host.LogLines.Messages, m => m.StartsWith("bad: Thrower failed", StringComparison.Ordinal));
        // Two frames, two lines: the exception cost "good" neither of them.
        Assert.Equal(2, rec.Journal.Count(l => l == "good:frame"));
    }

    private sealed class Thrower : Component
    {
        protected override void OnFrame() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var host = new TestHost();
        var log = new List<string>();
        Spawner spawner = host.Scene.Create("s").AddComponent<Spawner>();
        spawner.Journal = log;

        host.RunFrame();
        // The new component is created and enabled within the spawning frame, but its first frame
        // and after-frame calls wait for the next one.
        Assert.Equal(["n:created", "n:enabled"], log);
        log.Clear();

        host.RunFrame();
        Assert.Equal(["n:first", "n:frame", "n:after"], log);
    }

    [Fact]
    public void EachMomentCallsOnlyItsTakersInSceneOrderAndDropsTheDestroyed()
    {
        var host = new TestHost();
        var log = new List<string>();
        // Components taking different moments are interleaved in one list, so the expected lines
        // show both who is called and in what order.
        host.Scene.Create("r1").AddComponent<Recorder>().Journal = log;
        host.Scene.Create("f1").AddComponent<FrameOnly>().Journal = log;
        host.Scene.Create("s1").AddComponent<StepOnly>().Journal = log;
        SceneObject doomed = host.Scene.Create("f2");
        doomed.AddComponent<FrameOnly>().Journal = log;
        host.Scene.Create("a1").AddComponent<AfterOnly>().Journal = log;
        host.Scene.Create("r2").AddComponent<Recorder>().Journal = log;
        host.RunFrame();
        log.Clear();

        // This frame holds one physics step.
        host.RunFrame();
        // Each stage runs through all its takers before the next stage begins, and within a stage
        // the order is that of creation.
        Assert.Equal(
            ["r1:step", "s1:step", "r2:step", "r1:frame", "f1:frame", "f2:frame", "r2:frame", "r1:after", "a1:after", "r2:after"],
            log);

        // Destroyed from another component's frame: no later frame reaches it, and the others keep their order.
        host.Scene.Create("k").AddComponent<Killer>().Target = doomed;
        // The killer acts during this frame, where "f2" may still have its turn, so the journal is
        // cleared and only the next frame is judged.
        host.RunFrame();
        log.Clear();
        host.RunFrame();
        Assert.Equal(["r1:frame", "f1:frame", "r2:frame", "r1:after", "a1:after", "r2:after"], log.Where(e => !e.EndsWith(":step", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Overrides a single moment, so its name must not turn up in the journal under any other.
    /// </summary>
    private sealed class FrameOnly : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnFrame() => Journal.Add($"{Name}:frame");
    }

    private sealed class AfterOnly : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnAfterFrame() => Journal.Add($"{Name}:after");
    }

    private sealed class StepOnly : Component
    {
        public List<string> Journal { get; set; } = [];

        protected override void OnPhysicsStep() => Journal.Add($"{Name}:step");
    }

    private sealed class Killer : Component
    {
        public SceneObject? Target { get; set; }

        protected override void OnFrame()
        {
            // The pattern also rejects null, and once the target is destroyed later frames leave
            // it alone.
            if (Target is { IsDestroyed: false } t)
            {
                Scene.Destroy(t);
            }
        }
    }

    private sealed class Spawner : Component
    {
        public List<string> Journal { get; set; } = [];

        /// <summary>
        /// Limits the spawning to one frame; otherwise the second frame would add another "n" and
        /// its creation lines to the journal.
        /// </summary>
        private bool _done;

        protected override void OnFrame()
        {
            if (!_done)
            {
                _done = true;
                Scene.BeginBatch();
                // The batch holds creation back until Journal is set, so the created and enabled
                // lines reach the shared list.
                CreateObject("n").AddComponent<Recorder>().Journal = Journal;
                Scene.EndBatch();
            }
        }
    }
}
