/*
 * Runs three frames on a new host and expects a frame count of three.
 */
using Trickle.Engine.Hosting;

namespace Trickle.Engine.Tests;

public class SmokeTests
{
    [Fact]
    public void HostRunsFrames()
    {
        var host = new TestHost();
        host.RunFrames(3);
        Assert.Equal(3, host.Clock.FrameCount);
    }
}
