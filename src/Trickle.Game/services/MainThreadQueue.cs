using Trickle.Engine;

/// <summary>A first-in, first-out queue of jobs for the main thread; a consumer takes them out one at a time.</summary>
public sealed class MainThreadQueue : Component
{
    public static MainThreadQueue? wkr { get => Trickle.Game.GameSession.State.MainThreadQueue; set => Trickle.Game.GameSession.State.MainThreadQueue = value; }

    private Queue<Action> jobs = new();

    protected override void OnCreated()
    {
        wkr = this;
        jobs = new Queue<Action>();
    }

    protected override void OnDestroyed()
    {
        jobs.Clear();
        if (wkr == this)
        {
            wkr = null;
        }
    }

    public void AddJob(Action newJob) => jobs.Enqueue(newJob);

    /// <summary>Takes the oldest job out, or none when the queue is empty.</summary>
    public Action? getJob => jobs.TryDequeue(out Action? job) ? job : null;
}
