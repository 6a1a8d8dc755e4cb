namespace Trickle.Engine.Services;

/// <summary>The six vibration kinds.</summary>
public enum HapticKind
{
    Selection,
    Success,
    Failure,
    LightImpact,
    MediumImpact,
    SoftImpact,
}

public interface IHaptics
{
    void Play(HapticKind kind);
}

/// <summary>
/// Plays the game's short sound effects, each named by the game; an implementation without an audio
/// device stays silent, and one that does not know a name plays nothing for it.
/// </summary>
public interface ISoundPlayer
{
    /// <summary>Starts the effect named <paramref name="cue"/> at once, over whatever is playing.</summary>
    void Play(string cue);

    /// <summary>Sets the loudness of the effects and of the music loop, each 0 (silent) to 1 (full).</summary>
    void SetVolumes(float effects, float music)
    {
    }
}

/// <summary>Whether the game's window has the keyboard focus (another window may take it).</summary>
public interface IWindowFocus
{
    bool HasFocus { get; }
}

/// <summary>A focus that never goes: headless tools, and a test that sets it by hand.</summary>
public sealed class SwitchableFocus : IWindowFocus
{
    public bool HasFocus { get; set; } = true;
}

/// <summary>A player that plays nothing (headless tools and machines without audio).</summary>
public sealed class SilentSoundPlayer : ISoundPlayer
{
    /// <summary>The one silent player.</summary>
    public static readonly SilentSoundPlayer Instance = new();

    public void Play(string cue)
    {
    }
}

/// <summary>Keeps every cue it is asked to play, for tests.</summary>
public sealed class RecordingSoundPlayer : ISoundPlayer
{
    public List<string> Played { get; } = [];

    /// <summary>The last volumes set, or -1 before any.</summary>
    public (float Effects, float Music) Volumes { get; private set; } = (-1f, -1f);

    public void Play(string cue) => Played.Add(cue);

    public void SetVolumes(float effects, float music) => Volumes = (effects, music);
}

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

/// <summary>The analytics service: progression events with one level name.</summary>
public interface IAnalytics
{
    void Initialize();

    void Progression(ProgressionStatus status, string level);
}

/// <summary>The app-activation service.</summary>
public interface IAppActivation
{
    bool IsInitialized { get; }

    void Initialize(Action onComplete);

    void ReportActivation();
}

/// <summary>What the game runs in.</summary>
public interface IRuntimePlatform
{
    /// <summary>True in the authoring environment (tests and headless tools), false in the game window.</summary>
    bool IsAuthoringEnvironment { get; }
}

/// <summary>The outside services the game talks to.</summary>
public sealed record OutsideServices(IHaptics Haptics, IAnalytics Analytics, IAppActivation Activation, IRuntimePlatform Platform)
{
    /// <summary>The sound effects; silent unless the host gives a player.</summary>
    public ISoundPlayer Sound { get; init; } = SilentSoundPlayer.Instance;

    /// <summary>The window's focus; always held unless the host gives a source.</summary>
    public IWindowFocus Focus { get; init; } = new SwitchableFocus();

    /// <summary>Recording services for tests and headless tools.</summary>
    public static OutsideServices Recording(bool authoring = true) =>
        new(new RecordingHaptics(), new RecordingAnalytics(), new RecordingAppActivation(), new FixedPlatform(authoring))
        {
            Sound = new RecordingSoundPlayer(),
        };
}

public sealed class RecordingHaptics : IHaptics
{
    public List<HapticKind> Played { get; } = [];

    public void Play(HapticKind kind) => Played.Add(kind);
}

public sealed class RecordingAnalytics : IAnalytics
{
    public bool Initialized { get; private set; }

    public List<(ProgressionStatus Status, string Level)> Events { get; } = [];

    public void Initialize() => Initialized = true;

    public void Progression(ProgressionStatus status, string level) => Events.Add((status, level));
}

public sealed class RecordingAppActivation : IAppActivation
{
    public bool IsInitialized { get; private set; }

    public int Activations { get; private set; }

    public void Initialize(Action onComplete)
    {
        IsInitialized = true;
        onComplete();
    }

    public void ReportActivation() => Activations++;
}

public sealed class FixedPlatform(bool authoring) : IRuntimePlatform
{
    public bool IsAuthoringEnvironment { get; } = authoring;
}
