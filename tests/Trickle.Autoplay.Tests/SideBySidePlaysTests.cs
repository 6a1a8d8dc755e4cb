namespace Trickle.Autoplay.Tests;

/// <summary>Plays run side by side come back in the order asked, whatever order they finish in.</summary>
public class SideBySidePlaysTests
{
    [Fact]
    public void Rows_are_handed_on_in_order_even_when_later_plays_finish_first()
    {
        // Play 0 waits until every other play has finished, so it finishes last. The wait is a hang guard:
        // with the thread pool busy with other tests, the plays beside it can be slow to start.
        using var othersDone = new CountdownEvent(5);
        var handed = new List<int>();
        SideBySidePlays.InOrder(6, i =>
        {
            if (i == 0)
            {
                Assert.True(othersDone.Wait(TimeSpan.FromSeconds(300)), "the other plays never ran beside play 0");
            }
            else
            {
                othersDone.Signal();
            }

            return i * 10;
        }, (i, result) =>
        {
            Assert.Equal(i * 10, result);
            handed.Add(i);
        }, width: 6);

        Assert.Equal([0, 1, 2, 3, 4, 5], handed);
    }

    [Fact]
    public void A_play_that_throws_fails_the_run_with_its_own_exception()
    {
        var e = Assert.Throws<InvalidOperationException>(() => SideBySidePlays.Map(8, i => i == 3 ? throw new InvalidOperationException("play 3") : i));

        Assert.Equal("play 3", e.Message);
    }
}
