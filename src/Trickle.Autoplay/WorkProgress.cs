namespace Trickle.Autoplay;

/// <summary>
/// How far a long job has come: the steps finished out of a total (plays, measures, tries). Steps may
/// finish on any thread. A command shows it as a bar on the terminal (<see cref="TerminalProgress"/>);
/// anything else that waits on such a job can read <see cref="Done"/> and <see cref="Total"/>.
/// </summary>
public class WorkProgress
{
    private int _done;
    private int _total;

    /// <summary>Steps finished so far.</summary>
    public int Done => Volatile.Read(ref _done);

    /// <summary>Steps in all; 0 until the job knows its size.</summary>
    public int Total => Volatile.Read(ref _total);

    /// <summary>The job's size, once it is known (after the folder is read, say); the count starts again from 0.</summary>
    public void Begin(int total)
    {
        Volatile.Write(ref _done, 0);
        Volatile.Write(ref _total, Math.Max(0, total));
        Changed();
    }

    /// <summary>One more step finished.</summary>
    public void Step()
    {
        Interlocked.Increment(ref _done);
        Changed();
    }

    /// <summary>
    /// A job that ends early (a try near enough to stop at) has nothing left to wait for: its total
    /// becomes the steps it took, so the count and the rate stay true.
    /// </summary>
    public void Finish()
    {
        Volatile.Write(ref _total, Done);
        Changed();
    }

    /// <summary>Called after each change, on the thread that made it.</summary>
    protected virtual void Changed()
    {
    }
}
