using Trickle.Engine.Logging;

namespace Trickle.Engine.Services;

/// <summary>A desktop has no vibration motor: each request only leaves an info line in the log.</summary>
public sealed class DesktopHaptics(Log log) : IHaptics
{
    // Made once so a burst of impacts while balls pour allocates nothing.
    private static readonly string[] Lines = Array.ConvertAll(
        Enum.GetValues<HapticKind>(), kind => $"Haptic {kind} (no haptic device)");

    public void Play(HapticKind kind)
    {
        int index = (int)kind;
        log.Info((uint)index < (uint)Lines.Length ? Lines[index] : $"Haptic {kind} (no haptic device)");
    }
}
