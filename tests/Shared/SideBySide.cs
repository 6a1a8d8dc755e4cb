namespace Trickle.Tests.Shared;

/// <summary>
/// Independent headless plays of one test, run side by side: each runs from start to end on one
/// thread and binds its own game, so none sees another's state. The results come back in the order
/// asked, and the test checks them afterwards, so its messages are the same however the plays ran.
/// </summary>
internal static class SideBySide
{
    // The test runner already runs test classes side by side on every core, so one test's plays take
    // a few of them: enough to shorten its run, few enough to leave the others (and the window tests,
    // which run in real time) their share.
    private static readonly int Few = Math.Max(2, Environment.ProcessorCount / 4);

    /// <summary><paramref name="run"/> of 0 to <paramref name="count"/> - 1, in that order.</summary>
    public static T[] Map<T>(int count, Func<int, T> run) => Trickle.Autoplay.SideBySidePlays.Map(count, run, Few);

    /// <summary><paramref name="run"/> of each item, in the items' order.</summary>
    public static TResult[] Map<TItem, TResult>(IReadOnlyList<TItem> items, Func<TItem, TResult> run) =>
        Map(items.Count, i => run(items[i]));
}
