using Trickle.Engine.Logging;

namespace Trickle.Engine.Services;

/// <summary>App activation on the desktop: nothing to reach, so it is ready at once and reports to the log.</summary>
public sealed class DesktopAppActivation(Log log) : IAppActivation
{
    public bool IsInitialized { get; private set; }

    /// <summary>Marks the service ready and calls <paramref name="onComplete"/> once, before returning.</summary>
    public void Initialize(Action onComplete)
    {
        IsInitialized = true;
        onComplete();
    }

    public void ReportActivation() => log.Info("App activation reported");
}
