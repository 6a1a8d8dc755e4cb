using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Game.Tests;

/// <summary>
/// A headless game: a test host with the game installed, a settings store and analytics file in a
/// temporary data folder, and the game-wide state bound fresh (<see cref="GameSession"/>).
/// </summary>
internal sealed class GameFixture : IDisposable
{
    /// <param name="dataFolder">An earlier fixture's folder, to start the game again on its settings.</param>
    public GameFixture(bool authoring = false, string? levelsFolder = null, int seed = 1, string? dataFolder = null)
    {
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("trickle-test-").FullName;
        StorePath = Path.Combine(DataFolder, "settings.json");
        AnalyticsPath = Path.Combine(DataFolder, "analytics.jsonl");
        var log = new Trickle.Engine.Logging.Log();
        Store = KeyValueStore.Open(StorePath, log);
        Analytics = new FileAnalytics(AnalyticsPath, log);
        Haptics = new RecordingHaptics();
        Sound = new RecordingSoundPlayer();
        var services = new OutsideServices(Haptics, Analytics, new RecordingAppActivation(), new FixedPlatform(authoring)) { Sound = Sound, Focus = Focus };
        Host = new TestHost(seed, new RuntimeOptions { Log = log, Store = Store, Services = services });
        Session = GameSession.Bind(Host.Runtime);
        Catalog = LevelCatalog.Load(levelsFolder ?? TrickleGame.DefaultLevelsFolder);
    }

    public TestHost Host { get; }

    /// <summary>The game-wide state of this game, fresh as at program start; its end clears it.</summary>
    public GameSession Session { get; }

    public Runtime Runtime => Host.Runtime;

    public string DataFolder { get; }

    public string StorePath { get; }

    public string AnalyticsPath { get; }

    public KeyValueStore Store { get; }

    public FileAnalytics Analytics { get; }

    public RecordingHaptics Haptics { get; }

    public RecordingSoundPlayer Sound { get; }

    /// <summary>The window's focus as the game sees it; a test takes it away and gives it back.</summary>
    public SwitchableFocus Focus { get; } = new();

    public LevelCatalog Catalog { get; }

    /// <summary>Installs the game and runs the start-up scene's frame, after which the stored level is loaded.</summary>
    public void Boot(int? startAt = null)
    {
        TrickleGame.Boot(Runtime, Catalog, startAt);
        Host.RunFrame();
    }

    /// <summary>What a fresh run of the game would read from the settings file now.</summary>
    public IReadOnlyDictionary<string, int> StoredOnDisk() =>
        KeyValueStore.Open(StorePath, new Trickle.Engine.Logging.Log()).Snapshot();

    public string[] AnalyticsLines() => File.Exists(AnalyticsPath) ? File.ReadAllLines(AnalyticsPath) : [];

    public void Dispose()
    {
        Session.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
            // Already gone: a fixture that started again on this folder removed it.
        }
    }
}
