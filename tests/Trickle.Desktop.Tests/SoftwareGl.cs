using System.Runtime.CompilerServices;

namespace Trickle.Desktop.Tests;

internal static class SoftwareGl
{
    // Under Xvfb the games draw with Mesa's software rasterizer, which by default starts a drawing
    // thread per core in every game. With several window tests running at once that is many times the
    // cores, and the threads mostly wait on each other: two each draw the same frames for a third less
    // CPU. Every game and tool the tests start inherits it; a value set from outside is kept.
    [ModuleInitializer]
    internal static void FewerDrawingThreads()
    {
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null)
        {
            Environment.SetEnvironmentVariable("LP_NUM_THREADS", "2");
        }
    }
}
