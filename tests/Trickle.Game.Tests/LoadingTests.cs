/*
 * Checks the path from start-up to a loaded level: how the stored level number becomes a scene
 * index or a template, how labels and events are made from the shown level number, and when the
 * outside services are started. Each test gets a headless host from HostWithScenes, which binds
 * the game-wide session first. The test then writes the static Data values, creates the
 * components, and runs frames or ends a batch so that their start code reads those values. Writing
 * Data after that point would be too late for the object under test.
 */
using System.Text.Json;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Logging;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;
using Trickle.Engine.UI;

namespace Trickle.Game.Tests;

public class LoadingTests
{
    /// <summary>
    /// The scenes are empty, because these tests look only at which index becomes active. The
    /// authoring flag goes to the recording services and decides whether events are sent.
    /// </summary>
    private static TestHost HostWithScenes(int count, bool authoring = true)
    {
        var host = new TestHost(options: new RuntimeOptions { Services = OutsideServices.Recording(authoring) });

        // The game-wide state of this host; it lasts for the rest of the test that made it.
        GameSession.Bind(host.Runtime);
        for (int i = 0; i < count; i++)
        {
            host.Runtime.Scenes.Add($"scene {i}", _ => { });
        }

        return host;
    }

    /// <summary>
    /// A stored level that is a valid index stays, as 20 does with 21 scenes. One beyond the last
    /// index becomes 15 in the rows with 16 or 21 scenes, and 6 in those with 11 or 15, where no
    /// scene 15 exists. Zero and negative values rise to 1. The result is also written back to
    /// Data.Level.
    /// </summary>
    [Theory]
    [InlineData(21, 20, 20, 20)]
    [InlineData(21, 21, 15, 15)]
    [InlineData(11, 11, 6, 6)]
    [InlineData(16, 30, 15, 15)]
    [InlineData(15, 15, 6, 6)]
    [InlineData(8, 0, 1, 1)]
    [InlineData(8, -3, 1, 1)]
    public void LoaderWrapsTheStoredLevelIntoTheBuild(int scenes, int stored, int expectedScene, int expectedStored)
    {
        TestHost host = HostWithScenes(scenes);
        Data.Level = stored;
        // Differs from every level in the rows, so a loader that also changed the shown number
        // would be caught.
        Data.LevelShow = 42;
        Loader loader = host.Scene.Create("Loader").AddComponent<Loader>();

        host.RunFrame();

        Assert.Equal(expectedScene, host.Runtime.Scenes.ActiveIndex);
        Assert.Equal(expectedStored, Data.Level);
        Assert.Equal(42, Data.LevelShow);
        Assert.False(loader.callStart);
        Assert.Same(loader, Loader.instance);
        Assert.False(loader.Owner.IsDestroyed); // kept alive across the load
    }

    [Fact]
    public void LoaderWithoutCallStartWaitsToBeAsked()
    {
        TestHost host = HostWithScenes(8);
        host.Scene.BeginBatch();
        Loader loader = host.Scene.Create("Loader").AddComponent<Loader>();
        // Cleared inside the batch, so the loader already finds it false when the batch ends and
        // it comes to life.
        loader.callStart = false;
        host.Scene.EndBatch();
        host.RunFrames(3);
        // -1 means that no scene has been loaded yet.
        Assert.Equal(-1, host.Runtime.Scenes.ActiveIndex);

        loader.LoadScene();
        host.RunFrame();
        Assert.Equal(1, host.Runtime.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(3, "Level 03")]
    [InlineData(9, "Level 09")]
    [InlineData(10, "Level 10")]
    [InlineData(12, "Level 12")]
    [InlineData(0, "Level 00")]
    public void LevelLabelShowsTwoDigits(int levelShow, string expected)
    {
        TestHost host = HostWithScenes(1);
        Data.LevelShow = levelShow;
        SceneObject label = host.Scene.Create("label");
        UiText text = label.AddComponent<UiText>();
        label.AddComponent<LevelShower>();

        host.RunFrame();

        Assert.Equal(expected, text.Text);
    }

    /// <summary>
    /// The zero is put in front of any number below ten, not made by a digit format, which is why
    /// -2 gives "0-2".
    /// </summary>
    [Theory]
    [InlineData(3, "03")]
    [InlineData(9, "09")]
    [InlineData(10, "10")]
    [InlineData(12, "12")]
    [InlineData(0, "00")]
    [InlineData(-2, "0-2")]
    public void EventLabelsComeFromTheStoredLevelShow(int levelShow, string label)
    {
        TestHost host = HostWithScenes(1, authoring: false);
        Data.LevelShow = levelShow;

        Event.SendEvent(TolvaneEventType.Start);
        Event.SendEvent(TolvaneEventType.Win);
        Event.SendEvent(TolvaneEventType.Fail);
        // No named event has this value here; it must be dropped without an exception, so three
        // entries remain.
        Event.SendEvent((TolvaneEventType)7);

        Assert.Equal(
            [(ProgressionStatus.Start, label), (ProgressionStatus.Complete, label), (ProgressionStatus.Fail, label)],
            host.Analytics!.Events);
    }

    [Fact]
    public void NothingIsSentInTheAuthoringEnvironment()
    {
        TestHost host = HostWithScenes(1, authoring: true);
        Event.SendEvent(TolvaneEventType.Start);
        Assert.Empty(host.Analytics!.Events);
    }

    [Fact]
    public void StartupObjectStartsTheServicesOnceAndLoadsTheStoredLevel()
    {
        TestHost host = HostWithScenes(8);
        Data.Level = 4;
        host.Scene.BeginBatch();
        host.Scene.Create("Event").AddComponent<Event>();
        host.Scene.Create("Loader").AddComponent<Loader>();
        host.Scene.EndBatch();

        // One frame would be enough to load; the others show that the activation is not repeated.
        host.RunFrames(3);

        var activation = (RecordingAppActivation)host.Runtime.Services.Activation;
        Assert.True(host.Analytics!.Initialized);
        Assert.True(activation.IsInitialized);
        Assert.Equal(1, activation.Activations);
        Assert.Equal(4, host.Runtime.Scenes.ActiveIndex);
        Assert.NotNull(host.Scene.FindByName("Event"));
    }

    [Fact]
    public void TestLoaderCopiesTheTemplateOfTheStoredLevel()
    {
        TestHost host = HostWithScenes(1);
        // Five templates have the indexes 0 to 4, so 5 is past the end and the loader resets the
        // stored level to 1.
        Data.Level = 5;
        var templates = new SceneObject[5];
        for (int i = 0; i < 5; i++)
        {
            templates[i] = host.Scene.Create($"template {i}");
            templates[i].SetActive(false);
        }

        host.Scene.BeginBatch();
        testloader loader = host.Scene.Create("testloader").AddComponent<testloader>();
        loader.Levels = templates;
        host.Scene.EndBatch();

        Assert.Equal(1, Data.Level);
        Assert.Equal("template 1", loader.actived!.Name);
        Assert.True(loader.actived.ActiveSelf);

        SceneObject first = loader.actived;
        // Zero is a valid template index here, whereas Loader raises it to 1.
        Data.Level = 0;
        loader.GameEnded();
        Assert.True(first.IsDestroyed);
        Assert.Equal("template 0", loader.actived!.Name);
    }
}
