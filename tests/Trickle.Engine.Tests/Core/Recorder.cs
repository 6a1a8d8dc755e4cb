/*
 * Turns engine callbacks and routine resumes into "name:moment" entries, so a test can check their
 * order across objects by giving several recorders the same list.
 */
using System.Collections;
using Trickle.Engine.Routines;

namespace Trickle.Engine.Tests.Core;

/// <summary>Writes every moment it gets into a shared list, tagged with its object's name.</summary>
internal sealed class Recorder : Component
{
    /// <summary>
    /// Starts as a list private to this recorder; entries made before a shared list is assigned
    /// stay in the old one.
    /// </summary>
    public List<string> Journal { get; set; } = [];

    private void Add(string what) => Journal.Add($"{Name}:{what}");

    protected override void OnCreated() => Add("created");

    protected override void OnFirstFrame() => Add("first");

    protected override void OnFrame() => Add("frame");

    protected override void OnAfterFrame() => Add("after");

    protected override void OnPhysicsStep() => Add("step");

    protected override void OnEnabled() => Add("enabled");

    protected override void OnDisabled() => Add("disabled");

    protected override void OnDestroyed() => Add("destroyed");

    /// <summary>
    /// Like the other probes, logs nothing on its first step, only after each wait ends, and loops
    /// until the routine is stopped.
    /// </summary>
    public IEnumerator EndOfFrameProbe()
    {
        while (true)
        {
            yield return Wait.EndOfFrame;
            Add("endofframe");
        }
    }

    public IEnumerator FrameProbe()
    {
        while (true)
        {
            yield return null;
            Add("routine");
        }
    }

    public IEnumerator PhysicsProbe()
    {
        while (true)
        {
            yield return Wait.NextPhysicsStep;
            Add("routine-step");
        }
    }

    public void Ping() => Add("ping");
}
