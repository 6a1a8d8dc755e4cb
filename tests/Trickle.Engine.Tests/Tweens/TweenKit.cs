using Trickle.Engine.Hosting;
using Trickle.Engine.Tweens;

namespace Trickle.Engine.Tests.Tweens;

/// <summary>Runs a piece of test code from a component's frame update, so tweens are made inside the frame loop.</summary>
internal sealed class FrameAction : Component
{
    public Action? Next;

    protected override void OnFrame()
    {
        Action? next = Next;
        Next = null;
        next?.Invoke();
    }
}

/// <summary>A float the tests tween, with every value written to it.</summary>
internal sealed class Probe
{
    public Probe(float value = 0) => Value = value;

    public float Value { get; set; }

    public List<float> Writes { get; } = [];

    public int DoneCount { get; set; }

    public float Get() => Value;

    public void Set(float v)
    {
        Value = v;
        Writes.Add(v);
    }

    public TweenHandle Tween(TweenEngine tweens, float end, float duration) =>
        tweens.Float(Get, Set, end, duration).WhenDone(() => DoneCount++);
}

internal static class TweenKit
{
    /// <summary>Runs one frame in whose update stage <paramref name="make"/> runs; returns what it made.</summary>
    public static T MakeInFrame<T>(TestHost host, Func<TweenEngine, T> make)
    {
        FrameAction driver = host.Scene.Create("driver").AddComponent<FrameAction>();
        T made = default!;
        bool ran = false;
        driver.Next = () =>
        {
            made = make(host.Runtime.Tweens);
            ran = true;
        };
        host.RunFrame();
        Assert.True(ran, "the driver component did not run in the frame");
        host.Scene.DestroyNow(driver.Owner);
        return made;
    }

    public static void NoErrors(TestHost host) =>
        Assert.DoesNotContain(host.LogLines.Lines, l => l.Level == Trickle.Engine.Logging.LogLevel.Error);
}
