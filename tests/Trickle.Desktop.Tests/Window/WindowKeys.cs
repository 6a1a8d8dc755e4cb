namespace Trickle.Desktop.Tests.Window;

/// <summary>
/// Key presses a person makes in the game's window. The window reads the keys once a frame, so a key
/// pressed and let go between two frames is never seen: each key is held until the game says it
/// answered (a log line), and let go only then.
/// </summary>
internal static class WindowKeys
{
    // A held key is answered in the first frame that reads it; a press unanswered after this many
    // frames was lost on the way (a busy X server), and a person would press again.
    private const int AnswerFrames = 30;

    private const int Attempts = 3;

    /// <summary>Presses Space and waits for screenshot <paramref name="number"/> of this game.</summary>
    public static void Shoot(string display, GameLog log, TimeSpan patience, int number) =>
        Press(display, log, patience, "space", "Screenshot saved", number);

    /// <summary>Presses <paramref name="key"/> until the log holds <paramref name="count"/> lines with <paramref name="answer"/>.</summary>
    public static void Press(string display, GameLog log, TimeSpan patience, string key, string answer, int count)
    {
        for (int attempt = 1; attempt <= Attempts; attempt++)
        {
            TestProcesses.Tool("xdotool", display, patience, "keydown", key);
            bool answered = log.TryWaitFor(answer, count, AnswerFrames);
            TestProcesses.Tool("xdotool", display, patience, "keyup", key);
            log.WaitFrames(1); // seen let go, so that a next press is a press
            if (answered)
            {
                return;
            }
        }

        log.WaitFor(answer, count);
    }
}
