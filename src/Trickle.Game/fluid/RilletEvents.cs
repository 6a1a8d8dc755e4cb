using Trickle.Engine;

namespace Rillet;

/// <summary>
/// A spawner event with two scene-object arguments. Persistent listeners are the ones a level binds
/// when it is built; others are added while the game runs. Raising calls both kinds, persistent first.
/// </summary>
public sealed class RilletEvents
{
    private readonly List<Action<SceneObject?, SceneObject?>> _persistent = [];
    private readonly List<Action<SceneObject?, SceneObject?>> _runtime = [];

    /// <summary>Listeners bound by the level.</summary>
    public int PersistentListenerCount => _persistent.Count;

    public int ListenerCount => _persistent.Count + _runtime.Count;

    /// <summary>Binds a listener as part of the level (the shape-fill check only watches for those).</summary>
    public void AddPersistentListener(Action<SceneObject?, SceneObject?> listener) => _persistent.Add(listener);

    public void AddListener(Action<SceneObject?, SceneObject?> listener) => _runtime.Add(listener);

    public void RemoveListener(Action<SceneObject?, SceneObject?> listener)
    {
        if (!_runtime.Remove(listener))
        {
            _persistent.Remove(listener);
        }
    }

    public void Invoke(SceneObject? first, SceneObject? second)
    {
        // Counts are taken first: a listener that adds another does not see it called in this raise.
        int p = _persistent.Count;
        for (int i = 0; i < p && i < _persistent.Count; i++)
        {
            _persistent[i](first, second);
        }

        int r = _runtime.Count;
        for (int i = 0; i < r && i < _runtime.Count; i++)
        {
            _runtime[i](first, second);
        }
    }
}
