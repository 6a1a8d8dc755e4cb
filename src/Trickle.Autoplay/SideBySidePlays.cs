using System.Runtime.ExceptionServices;

namespace Trickle.Autoplay;

/// <summary>
/// Independent headless plays run on several cores at once. Each play binds its own game on its own
/// thread from start to end, so none sees another's state and each gives what it gives alone; only the
/// wall time changes. Results come back in the order asked.
/// </summary>
public static class SideBySidePlays
{
    /// <summary>One play per core by default.</summary>
    public static int DefaultWidth => Math.Max(1, Environment.ProcessorCount);

    /// <summary><paramref name="play"/> of 0 to <paramref name="count"/> - 1, in that order.</summary>
    public static T[] Map<T>(int count, Func<int, T> play, int width = 0)
    {
        var results = new T[count];
        Run(count, width, i => results[i] = play(i));
        return results;
    }

    /// <summary>
    /// Runs <paramref name="play"/> of 0 to <paramref name="count"/> - 1 and hands each result to
    /// <paramref name="done"/> in index order as soon as it and every one before it have finished, so a
    /// command can print its rows while later plays still run. <paramref name="done"/> runs under a lock.
    /// </summary>
    public static void InOrder<T>(int count, Func<int, T> play, Action<int, T> done, int width = 0)
    {
        var results = new T[count];
        var ready = new bool[count];
        int next = 0;
        var gate = new object();
        Run(count, width, i =>
        {
            T result = play(i);
            lock (gate)
            {
                results[i] = result;
                ready[i] = true;
                while (next < count && ready[next])
                {
                    done(next, results[next]);
                    results[next] = default!;
                    next++;
                }
            }
        });
    }

    // Workers take the next index in turn, so the plays start in order and rows can be shown early.
    private static void Run(int count, int width, Action<int> body)
    {
        if (count <= 0)
        {
            return;
        }

        int workers = Math.Min(count, width > 0 ? width : DefaultWidth);
        int taken = -1;
        try
        {
            Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, _ =>
            {
                for (int i = Interlocked.Increment(ref taken); i < count; i = Interlocked.Increment(ref taken))
                {
                    body(i);
                }
            });
        }
        catch (AggregateException e) when (e.InnerExceptions.Count >= 1)
        {
            // The first fault, as a plain loop would have thrown it.
            ExceptionDispatchInfo.Capture(e.InnerExceptions[0]).Throw();
        }
    }
}
