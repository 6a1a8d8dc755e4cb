using System.Globalization;
using Trickle.Engine;
using Trickle.Engine.Services;

namespace TolvaneGames;

public enum TolvaneEventType
{
    Start = 0,
    Win = 1,
    Fail = 2,
}

/// <summary>
/// The start-up object: starts the analytics and app-activation services, loads the stored level,
/// and is the one place that sends progression events.
/// </summary>
public sealed class Event : Component
{
    public bool loadSceneAfterInits = true;

    protected override void OnCreated() => Scene.KeepAlive(Owner);

    protected override void OnFirstFrame()
    {
        Runtime.Services.Analytics.Initialize();
        InitAppActivation();
        Loader.instance?.LoadScene();
    }

    public void InitAnalytics() => Runtime.Services.Analytics.Initialize();

    public void InitAppActivation()
    {
        IAppActivation activation = Runtime.Services.Activation;
        if (activation.IsInitialized)
        {
            activation.ReportActivation();
        }
        else
        {
            activation.Initialize(activation.ReportActivation);
        }
    }

    /// <summary>The level label of the events: the stored "LevelShow" with a leading "0" up to 9.</summary>
    public static string LevelLabel(int levelShow) =>
        (levelShow <= 9 ? "0" : "") + levelShow.ToString(CultureInfo.InvariantCulture);

    /// <summary>Sends a progression event for the current level play; nothing in the authoring environment.</summary>
    public static void SendEvent(TolvaneEventType type)
    {
        if (!GameRuntime.IsBound)
        {
            return;
        }

        Runtime rt = GameRuntime.Current;
        if (rt.Services.Platform.IsAuthoringEnvironment)
        {
            return;
        }

        string label = LevelLabel(PlaySession.ShownLevel);
        ProgressionStatus? status = type switch
        {
            TolvaneEventType.Start => ProgressionStatus.Start,
            TolvaneEventType.Win => ProgressionStatus.Complete,
            TolvaneEventType.Fail => ProgressionStatus.Fail,
            _ => null,
        };
        if (status is { } s)
        {
            rt.Services.Analytics.Progression(s, label);
        }
    }
}
