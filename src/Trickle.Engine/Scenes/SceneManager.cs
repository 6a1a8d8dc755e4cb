namespace Trickle.Engine.Scenes;

/// <summary>
/// The build list: scene builders by build index. A load asked during a frame replaces the scene at
/// the end of that frame (stage 10); objects kept alive stay.
/// </summary>
public sealed class SceneManager
{
    private readonly Runtime _runtime;
    private readonly List<(string Name, Action<Scene> Build)> _builders = [];
    private int _pending = -1;

    internal SceneManager(Runtime runtime) => _runtime = runtime;

    /// <summary>Number of scenes in the build.</summary>
    public int Count => _builders.Count;

    /// <summary>Build index of the active scene; -1 before the first load.</summary>
    public int ActiveIndex { get; private set; } = -1;

    public string? ActiveName => ActiveIndex >= 0 ? _builders[ActiveIndex].Name : null;

    /// <summary>Number of loads done so far.</summary>
    public int LoadCount { get; private set; }

    /// <summary>Raised after a scene was built, with its build index.</summary>
    public event Action<int>? Loaded;

    /// <summary>Adds a scene builder at the next build index and returns that index.</summary>
    public int Add(string name, Action<Scene> build)
    {
        _builders.Add((name, build));
        return _builders.Count - 1;
    }

    public string NameOf(int index) => _builders[index].Name;

    /// <summary>Asks for the scene at <paramref name="index"/>; it replaces the current one at the end of the frame.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= _builders.Count)
        {
            _runtime.Log.Error($"No scene with build index {index} (the build has {_builders.Count}).");
            return;
        }

        _pending = index;
    }

    public bool IsLoadPending => _pending >= 0;

    /// <summary>Replaces the scene now (start-up, tools).</summary>
    public void LoadNow(int index)
    {
        if (index < 0 || index >= _builders.Count)
        {
            _runtime.Log.Error($"No scene with build index {index} (the build has {_builders.Count}).");
            return;
        }

        _pending = -1;
        _runtime.Scene.ClearForLoad();
        ActiveIndex = index;
        LoadCount++;
        Scene scene = _runtime.Scene;
        scene.BeginBatch();
        try
        {
            _builders[index].Build(scene);
        }
        catch (Exception ex)
        {
            _runtime.Log.Error($"Scene {index} ({_builders[index].Name}) failed to build: {ex}");
        }
        finally
        {
            scene.EndBatch();
        }

        Loaded?.Invoke(index);
    }

    private Action? _rebuild;

    /// <summary>
    /// Asks for a new build list: at the end of the frame, in place of a load, the list is emptied and
    /// <paramref name="fill"/> runs, to add the new list's scenes and load one (a game switching what it plays).
    /// </summary>
    public void Rebuild(Action fill) => _rebuild = fill;

    public bool IsRebuildPending => _rebuild != null;

    internal void RunPendingLoad()
    {
        if (_rebuild is { } fill)
        {
            _rebuild = null;
            _pending = -1;
            _builders.Clear();
            fill();
            return;
        }

        if (_pending >= 0)
        {
            LoadNow(_pending);
        }
    }
}
