/*
 * Covers three small pieces apart from any level: the text form of money amounts, the main-thread
 * job queue and the mapping of game events to haptic kinds. They lean on static state, namely the
 * current culture, MainThreadQueue.wkr and Data.Store, so a test sets what it needs before it
 * acts.
 */
using System.Globalization;
using TolvaneGames;
using Trickle.Engine.Hosting;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;

namespace Trickle.Game.Tests;

public class SmallPartsTests
{
    /// <summary>
    /// The suffix is picked before rounding, so 999999 becomes 999.999K and prints as 1,000.00K.
    /// Negative amounts get no suffix. After T come letter pairs, one per factor of 1000 from aa at
    /// 1e15: the largest double is 179.77e306, 97 steps past aa, and 97 = 3 * 26 + 19 gives d and
    /// t.
    /// </summary>
    [Theory]
    [InlineData(999d, "999.00")]
    [InlineData(1000d, "1.00K")]
    [InlineData(1234567d, "1.23M")]
    [InlineData(5e12, "5.00T")]
    [InlineData(1e15, "1.00aa")]
    [InlineData(2.5e16, "25.00aa")]
    [InlineData(1e18, "1.00ab")]
    [InlineData(999999d, "1,000.00K")]
    [InlineData(-5000d, "-5,000.00")]
    [InlineData(0d, "0.00")]
    [InlineData(double.MaxValue, "179.77dt")]
    public void MoneyTextInAnEnglishCulture(double amount, string expected)
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo("en-US");
            Assert.Equal(expected, new MoneyConverter().GetMoneyString(amount));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void InfiniteAmountEndsWithoutASuffix()
    {
        CultureInfo saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            // Dividing infinity by 1000 leaves infinity, so a search for the right suffix must end
            // by some other means than the amount getting small.
            Assert.Equal("Infinity", new MoneyConverter().GetMoneyString(double.PositiveInfinity));
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void JobQueueIsFirstInFirstOut()
    {
        var host = new TestHost();
        MainThreadQueue q = host.Scene.Create("q").AddComponent<MainThreadQueue>();
        Assert.Same(q, MainThreadQueue.wkr);
        Assert.Null(q.getJob);

        var order = new List<string>();
        q.AddJob(() => order.Add("A"));
        q.AddJob(() => order.Add("B"));
        q.AddJob(() => order.Add("C"));
        // Reading getJob takes the job off the queue, so it is read once per round and kept in a
        // variable; a second read would skip a job. Null means the queue is empty.
        while (q.getJob is { } job)
        {
            job();
        }

        Assert.Equal(["A", "B", "C"], order);
        Assert.Null(q.getJob);
    }

    [Theory]
    [InlineData(EventTypes.Default, HapticKind.SoftImpact)]
    [InlineData(EventTypes.Start, HapticKind.MediumImpact)]
    [InlineData(EventTypes.Win, HapticKind.Success)]
    [InlineData(EventTypes.Fail, HapticKind.Failure)]
    [InlineData(EventTypes.Clone, HapticKind.SoftImpact)]
    [InlineData(EventTypes.Glass, HapticKind.LightImpact)]
    [InlineData(EventTypes.Spawn, HapticKind.LightImpact)]
    public void HapticEventsPlayTheirKindWhileSwitchedOn(EventTypes type, HapticKind kind)
    {
        var host = new TestHost();
        using GameSession session = GameSession.Bind(host.Runtime);
        Data.Store = KeyValueStore.InMemory(new Log());

        Haptic.Vibrate(type);
        Data.Haptic = false;
        Haptic.Vibrate(type);
        Haptic.Vibrate((EventTypes)99);

        // One entry for three calls: only the first was made while haptics were switched on.
        Assert.Equal([kind], host.Haptics!.Played);
    }
}
