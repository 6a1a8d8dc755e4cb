using Trickle.Engine.Logging;
using Trickle.Engine.Storage;

namespace Trickle.Engine.Services;

/// <summary>The outside services of the game window.</summary>
public static class DesktopServices
{
    /// <summary>Desktop haptics, activation and platform, with analytics written to the data folder.</summary>
    public static OutsideServices Create(string dataFolder, Log log) => new(
        new DesktopHaptics(log),
        new FileAnalytics(Path.Combine(dataFolder, DataFolder.AnalyticsFileName), log),
        new DesktopAppActivation(log),
        new DesktopPlatform());
}
