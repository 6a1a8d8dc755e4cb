namespace Trickle.Engine;

/// <summary>
/// A thing in the scene: a name, tag, layer, active flag, a transform, a parent and children, and
/// the components that give it behaviour. Made through <see cref="Scene.Create"/> or <see cref="Scene.Copy(SceneObject, SceneObject?)"/>.
/// </summary>
public sealed class SceneObject
{
    public const string Untagged = "Untagged";

    private readonly List<SceneObject> _children = [];
    internal readonly List<Component> ComponentList = [];
    private bool _activeSelf = true;
    private SceneObject? _parent;

    internal SceneObject(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    public Runtime Runtime { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = Untagged;

    /// <summary>Physics and board-query layer, 0..31 (see <see cref="Physics.Layers"/>).</summary>
    public int Layer { get; set; }

    public Transform Transform { get; }

    /// <summary>Left out of <see cref="Scene.Listed"/>: pools, templates, engine helpers.</summary>
    public bool HiddenFromListing { get; set; }

    /// <summary>Survives scene loads (only meaningful on a root object).</summary>
    public bool KeptAlive { get; internal set; }

    public bool IsDestroyed { get; internal set; }

    /// <summary>Raised whenever the parent changes, so world versions move.</summary>
    internal int ParentVersion;

    public SceneObject? Parent => _parent;

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => ComponentList;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active.</summary>
    public bool ActiveInHierarchy { get; private set; } = true;

    /// <summary>Switches the object (and so its children) on or off.</summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        Runtime.Scene.RefreshActive(this);
    }

    internal bool ComputeActiveInHierarchy() => _activeSelf && (_parent == null || _parent.ActiveInHierarchy);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    /// <summary>Moves the object under <paramref name="parent"/> (none: to the root), keeping its world pose when asked.</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPose = true)
    {
        if (parent == _parent)
        {
            return;
        }

        for (SceneObject? p = parent; p != null; p = p._parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot be put under its own child '{parent!.Name}'.");
            }
        }

        System.Numerics.Vector2 pos = Transform.Position;
        float angle = Transform.Angle;
        System.Numerics.Vector2 scale = Transform.WorldScale;
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        ParentVersion++;
        if (keepWorldPose)
        {
            System.Numerics.Vector2 ps = parent?.Transform.WorldScale ?? System.Numerics.Vector2.One;
            Transform.LocalScale = new System.Numerics.Vector2(ps.X == 0 ? 0 : scale.X / ps.X, ps.Y == 0 ? 0 : scale.Y / ps.Y);
            Transform.Angle = angle;
            Transform.Position = pos;
        }

        Runtime.Scene.RefreshActive(this);
    }

    // ---- Components ----

    public T AddComponent<T>() where T : Component, new() => (T)Runtime.Scene.AddComponent(this, new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type.", nameof(type));
        }

        return Runtime.Scene.AddComponent(this, (Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            if (ComponentList[i] is T t && !ComponentList[i].Destroyed)
            {
                return t;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < ComponentList.Count; i++)
        {
            if (ComponentList[i] is T t && !ComponentList[i].Destroyed)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < _children.Count; i++)
        {
            T? found = _children[i].GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every <typeparamref name="T"/> on this object and below it, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < _children.Count; i++)
        {
            _children[i].GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first <typeparamref name="T"/> on this object or any parent.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (SceneObject? o = this; o != null; o = o._parent)
        {
            T? found = o.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    // ---- Children ----

    /// <summary>The direct child named <paramref name="name"/>, or a path "a/b/c" of children.</summary>
    public SceneObject? FindChild(string name)
    {
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name[..slash];
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == head)
            {
                return slash < 0 ? _children[i] : _children[i].FindChild(name[(slash + 1)..]);
            }
        }

        return null;
    }

    /// <summary>The first object named <paramref name="name"/> anywhere below this one, depth first.</summary>
    public SceneObject? FindDescendant(string name)
    {
        for (int i = 0; i < _children.Count; i++)
        {
            if (_children[i].Name == name)
            {
                return _children[i];
            }

            SceneObject? deeper = _children[i].FindDescendant(name);
            if (deeper != null)
            {
                return deeper;
            }
        }

        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    public override string ToString() => Name;
}
