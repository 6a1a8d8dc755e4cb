using Trickle.Engine;

namespace TolvaneGames;

/// <summary>When a pool makes its stock.</summary>
public enum PoolType
{
    /// <summary>At the pool's creation.</summary>
    Awake = 0,

    /// <summary>Before the pool's first frame.</summary>
    Start = 1,

    /// <summary>When the play controller's start event fires.</summary>
    GameStarted = 2,

    /// <summary>When the pool's own event fires.</summary>
    CustomEvent = 3,
}

/// <summary>An event without arguments that level content binds and raises.</summary>
public sealed class PoolEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void Invoke()
    {
        int n = _listeners.Count;
        for (int i = 0; i < n && i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}

/// <summary>
/// A first-in-first-out stock of switched-off copies of one template, made in advance at the moment
/// <see cref="CreateType"/> names, and handed out switched on. The pool does not follow the copies it
/// hands out: a user keeps them where it puts them, or gives them back.
/// </summary>
public sealed class SomePool : Component
{
    public const string NoTemplateError = "Tolvane Error : Pooled Object is Null";
    public const string NoEventError = "Tolvane Pool Error : Event is Null";

    public SceneObject? PooledObject;
    public int Count;
    public PoolType CreateType = PoolType.Awake;
    public PoolEvent? Create;
    public bool CreateNewIfNull = true;
    public bool PoolIsCreated;
    public Queue<SceneObject>? PooledObjects;

    private Action? _createListener;

    protected override void OnCreated()
    {
        PooledObjects = null;
        PoolIsCreated = false;
        if (CreateType == PoolType.Awake)
        {
            CreatePool();
        }
    }

    protected override void OnFirstFrame()
    {
        switch (CreateType)
        {
            case PoolType.Start:
                CreatePool();
                break;
            case PoolType.GameStarted:
                GameManager.OnGameStarted += Listener;
                break;
            case PoolType.CustomEvent:
                if (Create == null)
                {
                    Log.Error(NoEventError);
                }
                else
                {
                    Create.AddListener(Listener);
                }

                break;
        }
    }

    protected override void OnDestroyed()
    {
        // A pool of an old scene must not fill when a later play raises the class-wide event.
        GameManager.OnGameStarted -= Listener;
        Create?.RemoveListener(Listener);
    }

    private Action Listener => _createListener ??= CreatePool;

    /// <summary>Makes the stock once: <see cref="Count"/> switched-off copies under the pool.</summary>
    public void CreatePool()
    {
        if (PoolIsCreated)
        {
            return;
        }

        if (PooledObject == null)
        {
            Log.Error(NoTemplateError);
            return;
        }

        PooledObjects = new Queue<SceneObject>(Math.Max(0, Count));
        for (int i = 0; i < Count; i++)
        {
            SceneObject copy = Scene.Copy(PooledObject, Owner);
            copy.SetActive(false);
            PooledObjects.Enqueue(copy);
        }

        PoolIsCreated = true;
        GameManager.OnGameStarted -= Listener;
    }

    /// <summary>
    /// The next copy, switched on when <paramref name="setActive"/> is set. An empty pool makes a new
    /// copy when <see cref="CreateNewIfNull"/> is set and gives none otherwise; a pool not yet filled gives none.
    /// </summary>
    public SceneObject? GetPoolObject(bool setActive)
    {
        if (PooledObjects == null)
        {
            return null;
        }

        if (PooledObjects.Count == 0)
        {
            if (!CreateNewIfNull || PooledObject == null)
            {
                return null;
            }

            SceneObject extra = Scene.Copy(PooledObject);
            extra.SetActive(false);
            PooledObjects.Enqueue(extra);
        }

        SceneObject obj = PooledObjects.Dequeue();
        if (setActive)
        {
            obj.SetActive(true);
        }

        return obj;
    }

    /// <summary>Puts <paramref name="obj"/> back at the end of the queue, switched off first when <paramref name="setActive"/> is set.</summary>
    public void AddPoolObject(SceneObject obj, bool setActive)
    {
        if (setActive)
        {
            obj.SetActive(false);
        }

        PooledObjects?.Enqueue(obj);
    }
}
