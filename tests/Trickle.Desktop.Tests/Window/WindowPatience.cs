namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// How long a window test waits on a game before it calls it hung. These guard against hangs and say
/// nothing of speed: under the software renderer, on a machine that runs a second test run beside this
/// one, a game may draw only a few frames a second.
/// </summary>
internal static class WindowPatience
{
    /// <summary>For a line or a frame number to reach the game's log.</summary>
    public static readonly TimeSpan Frames = TimeSpan.FromSeconds(240);

    /// <summary>For a game to end by itself.</summary>
    public static readonly TimeSpan Exit = TimeSpan.FromSeconds(300);
}
