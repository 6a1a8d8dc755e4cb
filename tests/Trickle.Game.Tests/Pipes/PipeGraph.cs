using System.Numerics;
using Trickle.Engine;
using Trickle.Engine.Hosting;

namespace Trickle.Game.Tests.Pipes;

/// <summary>
/// Pipes joined by hand, for the walk: each joint is a pair of lids that name each other and keep
/// that state (their own detection is off), so a test states exactly who is joined to whom and in
/// which lid order.
/// </summary>
internal sealed class PipeGraph
{
    private readonly Dictionary<Pipe, int> _lidCounts = [];

    public PipeGraph()
    {
        Host = new TestHost();
        Scene.BeginBatch();
        Root = Scene.Create("Pipes");
        Calculator = Root.AddComponent<PipePathCalculator>();
    }

    public TestHost Host { get; }

    public Scene Scene => Host.Scene;

    public SceneObject Root { get; }

    public PipePathCalculator Calculator { get; }

    public List<Pipe> Listed { get; } = [];

    /// <summary>A pipe at height <paramref name="y"/>; listed in the calculator's pipes unless told otherwise.</summary>
    public Pipe Add(string name, float y, PipeStatusType status = PipeStatusType.Normal, bool listed = true, float x = 0)
    {
        SceneObject o = Scene.Create(name, Root);
        o.Transform.Position = new Vector2(x, y);
        Pipe p = o.AddComponent<Pipe>();
        p.statusType = status;
        if (listed)
        {
            Listed.Add(p);
        }

        _lidCounts[p] = 0;
        return p;
    }

    /// <summary>Joins two pipes through one new lid on each; lids count in the order they are made.</summary>
    public void Join(Pipe a, Pipe b)
    {
        PipeLid la = NewLid(a);
        PipeLid lb = NewLid(b);
        la.ConnectedLid = lb;
        lb.ConnectedLid = la;
        la.IsConnected = lb.IsConnected = true;
    }

    /// <summary>Ends the build: creation runs, every pipe takes its lids.</summary>
    public PipeGraph Done()
    {
        Calculator.Pipes = [.. Listed];
        Scene.EndBatch();
        return this;
    }

    /// <summary>A whole walk from the exit, as the calculator makes it.</summary>
    public void Walk(Pipe exit)
    {
        Calculator.ResetConnections();
        exit.SetConnectToStart(exit);
    }

    private PipeLid NewLid(Pipe p)
    {
        int n = _lidCounts[p]++;
        SceneObject o = Scene.Create($"Lid {n}", p.Owner);
        PipeLid lid = o.AddComponent<PipeLid>();
        lid.block = true;
        return lid;
    }
}
