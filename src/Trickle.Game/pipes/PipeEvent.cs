/// <summary>
/// An event without arguments that a level may bind listeners to. Raising it walks the listeners by
/// index, so it allocates nothing; a listener may remove itself while it runs.
/// </summary>
public sealed class PipeEvent
{
    private readonly List<Action> _listeners = [];

    public PipeEvent()
    {
    }

    public PipeEvent(Action listener) => _listeners.Add(listener);

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}
