using System.Numerics;
using TolvaneGames;
using Trickle.Engine;
using Trickle.Engine.Hosting;
using Trickle.Engine.Input;
using Trickle.Engine.Services;
using Trickle.Engine.Storage;
using Trickle.Engine.UI;
using Trickle.Game;
using Trickle.Game.Content;

namespace Trickle.Desktop.Tests.Drawn;

/// <summary>
/// A headless game at a window size, played through the pointer and the keys as the window tests play
/// it, on canvas points; <see cref="Look"/> is what the window would draw at that moment.
/// </summary>
internal sealed class DrawnPlay : IDisposable
{
    private readonly GameSession _session;

    public DrawnPlay(int width, int height, IReadOnlyDictionary<string, int>? stored = null, int seed = 1)
    {
        var log = new Trickle.Engine.Logging.Log();
        KeyValueStore store = KeyValueStore.InMemory(log);
        foreach ((string key, int value) in stored ?? new Dictionary<string, int>())
        {
            store.SetInt(key, value);
        }

        Host = new TestHost(seed, new RuntimeOptions { Log = log, Store = store, Services = OutsideServices.Recording(authoring: false) });
        Host.Runtime.Screen.Resize(width, height);
        _session = GameSession.Bind(Host.Runtime);
    }

    public TestHost Host { get; }

    public Runtime Runtime => Host.Runtime;

    /// <summary>Releases so far, counted by their light vibration.</summary>
    public int Releases => Host.Haptics!.Played.Count(k => k == HapticKind.LightImpact);

    public int Count(string line) => Host.LogLines.Messages.Count(m => m == line);

    public int CountStarting(string start) => Host.LogLines.Messages.Count(m => m.StartsWith(start, StringComparison.Ordinal));

    public void Boot(string levelsFolder, int? startAt = null)
    {
        TrickleGame.Boot(Runtime, LevelCatalog.Load(levelsFolder), startAt);
        Host.RunFrame();
    }

    public DrawnScreen Look() => DrawnScreen.Take(Runtime);

    public Vector2 At(float x, float y) => Runtime.Ui.CanvasToScreen(new Vector2(x, y));

    /// <summary>A click on a canvas point: down for a frame, up for a frame.</summary>
    public void Click(float x, float y) => Host.Tap(At(x, y));

    public void Down(float x, float y) => Host.PointerDown(At(x, y));

    public void Up()
    {
        Host.PointerUp();
        Host.RunFrame();
    }

    /// <summary>A key held for a frame and let go.</summary>
    public void Press(Key key)
    {
        Runtime.Input.SetKey(key, true);
        Host.RunFrame();
        Runtime.Input.SetKey(key, false);
        Host.RunFrame();
    }

    /// <summary>Runs frames until the log holds <paramref name="count"/> lines <paramref name="line"/>, a minute of play at most.</summary>
    public void WaitFor(string line, int count = 1) =>
        Assert.True(Host.RunUntil(() => Count(line) >= count, 60 * 60), $"no '{line}' (×{count}) in the game's log");

    public void WaitUntil(Func<bool> done, string what) => Assert.True(Host.RunUntil(done, 60 * 60), what);

    public void Dispose() => _session.Dispose();
}
