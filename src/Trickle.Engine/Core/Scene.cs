using System.Numerics;

namespace Trickle.Engine;

/// <summary>
/// Every live scene object of the game, with the lifecycle bookkeeping of their components.
///
/// Creation rule: a component's <c>OnCreated</c> runs when it first sits on an active object. Inside a
/// batch (a scene build or a template copy) the calls wait until the batch ends, so the builder can set
/// field values first and every creation sees its partners in place; they then run in the order the
/// components were added. <c>OnFirstFrame</c> runs in stage 4 of the next frame loop pass.
/// </summary>
public sealed partial class Scene
{
    private readonly Runtime _runtime;
    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];

    // The components that take each per-frame moment, in the order of _components: a pass visits
    // only these, not every component of the scene.
    private readonly List<Component> _frameComponents = [];
    private readonly List<Component> _afterFrameComponents = [];
    private readonly List<Component> _physicsStepComponents = [];
    private readonly List<Component> _pendingCreation = [];
    private readonly List<Component> _pendingFirstFrame = [];
    private readonly List<SceneObject> _destroyAtEndOfFrame = [];
    private readonly List<(SceneObject Obj, double Due)> _destroyLater = [];
    private int _batchDepth;
    private bool _needsCompaction;

    internal Scene(Runtime runtime) => _runtime = runtime;

    /// <summary>All live objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Objects => _objects;

    /// <summary>Live objects that are not hidden from the listing.</summary>
    public IEnumerable<SceneObject> Listed => _objects.Where(o => !o.HiddenFromListing);

    internal List<Component> FrameComponents => _frameComponents;

    internal List<Component> AfterFrameComponents => _afterFrameComponents;

    internal List<Component> PhysicsStepComponents => _physicsStepComponents;

    internal List<Component> PendingFirstFrame => _pendingFirstFrame;

    // ---- Making objects ----

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var obj = new SceneObject(_runtime, name);
        _objects.Add(obj);
        if (parent != null)
        {
            obj.SetParent(parent, keepWorldPose: false);
        }

        return obj;
    }

    /// <summary>Defers creation callbacks until the matching <see cref="EndBatch"/>.</summary>
    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            throw new InvalidOperationException("EndBatch without BeginBatch.");
        }

        if (--_batchDepth > 0)
        {
            return;
        }

        // Creation callbacks may add components of their own; they join the same pass.
        for (int i = 0; i < _pendingCreation.Count; i++)
        {
            RunCreation(_pendingCreation[i]);
        }

        _pendingCreation.Clear();
    }

    internal Component AddComponent(SceneObject obj, Component component)
    {
        if (obj.IsDestroyed)
        {
            throw new InvalidOperationException($"'{obj.Name}' is destroyed.");
        }

        component.Owner = obj;
        component.Callbacks = CallbackTable.For(component.GetType());
        obj.ComponentList.Add(component);
        _components.Add(component);
        if ((component.Callbacks & CallbackSet.Frame) != 0)
        {
            _frameComponents.Add(component);
        }

        if ((component.Callbacks & CallbackSet.AfterFrame) != 0)
        {
            _afterFrameComponents.Add(component);
        }

        if ((component.Callbacks & CallbackSet.PhysicsStep) != 0)
        {
            _physicsStepComponents.Add(component);
        }
        if (obj.ActiveInHierarchy)
        {
            RequestCreation(component);
        }

        return component;
    }

    private void RequestCreation(Component c)
    {
        if (c.Created || c.Destroyed)
        {
            return;
        }

        if (_batchDepth > 0)
        {
            if (!_pendingCreation.Contains(c))
            {
                _pendingCreation.Add(c);
            }
        }
        else
        {
            RunCreation(c);
        }
    }

    private void RunCreation(Component c)
    {
        if (c.Created || c.Destroyed)
        {
            return;
        }

        c.Created = true;
        _runtime.Safely(c, static x => x.CallCreated());
        RefreshComponentState(c);
    }

    // ---- Active and enabled state ----

    internal void RefreshActive(SceneObject obj)
    {
        bool now = obj.ComputeActiveInHierarchy();
        if (now == obj.ActiveInHierarchy)
        {
            return;
        }

        obj.SetActiveInHierarchy(now);
        if (!now)
        {
            for (int i = 0; i < obj.ComponentList.Count; i++)
            {
                _runtime.Routines.StopAll(obj.ComponentList[i]);
            }
        }

        for (int i = 0; i < obj.ComponentList.Count; i++)
        {
            Component c = obj.ComponentList[i];
            if (now && !c.Created)
            {
                RequestCreation(c);
            }
            else
            {
                RefreshComponentState(c);
            }
        }

        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = 0; i < children.Count; i++)
        {
            RefreshActive(children[i]);
        }
    }

    internal void RefreshComponentState(Component c)
    {
        bool want = c.Created && !c.Destroyed && c.Enabled && c.Owner.ActiveInHierarchy;
        if (want && !c.EnabledNotified)
        {
            c.EnabledNotified = true;
            _runtime.Safely(c, static x => x.CallEnabled());
            if (!c.FirstFrameDone && !c.QueuedFirstFrame)
            {
                c.QueuedFirstFrame = true;
                _pendingFirstFrame.Add(c);
            }
        }
        else if (!want && c.EnabledNotified)
        {
            c.EnabledNotified = false;
            _runtime.Safely(c, static x => x.CallDisabled());
        }
    }

    // ---- Finding ----

    /// <summary>The first component of type <typeparamref name="T"/> in the scene (active objects only unless asked).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T t && !c.Destroyed && (includeInactive || (c.Owner.ActiveInHierarchy && c.Enabled)))
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on active objects to <paramref name="results"/>.</summary>
    public void FindAll<T>(List<T> results, bool includeInactive = false) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            Component c = _components[i];
            if (c is T t && !c.Destroyed && (includeInactive || c.Owner.ActiveInHierarchy))
            {
                results.Add(t);
            }
        }
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindAll(list, includeInactive);
        return list;
    }

    /// <summary>The first active object with the tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].ActiveInHierarchy && !_objects[i].IsDestroyed && _objects[i].Tag == tag)
            {
                return _objects[i];
            }
        }

        return null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> results)
    {
        for (int i = 0; i < _objects.Count; i++)
        {
            if (_objects[i].ActiveInHierarchy && !_objects[i].IsDestroyed && _objects[i].Tag == tag)
            {
                results.Add(_objects[i]);
            }
        }
    }

    /// <summary>The first active object named <paramref name="name"/>, or a path "root/child".</summary>
    public SceneObject? FindByName(string name)
    {
        int slash = name.IndexOf('/');
        string head = slash < 0 ? name : name[..slash];
        for (int i = 0; i < _objects.Count; i++)
        {
            SceneObject o = _objects[i];
            if (o.ActiveInHierarchy && !o.IsDestroyed && o.Name == head && (slash < 0 || o.Parent == null))
            {
                if (slash < 0)
                {
                    return o;
                }

                SceneObject? deeper = o.FindChild(name[(slash + 1)..]);
                if (deeper != null)
                {
                    return deeper;
                }
            }
        }

        return null;
    }

    // ---- Destroying ----

    /// <summary>Destroys the object at the end of this frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_destroyAtEndOfFrame.Contains(obj))
        {
            _destroyAtEndOfFrame.Add(obj);
        }
    }

    /// <summary>Destroys the object after <paramref name="delay"/> game seconds.</summary>
    public void Destroy(SceneObject obj, float delay)
    {
        if (delay <= 0)
        {
            Destroy(obj);
            return;
        }

        _destroyLater.Add((obj, _runtime.Clock.TimePrecise + delay));
    }

    /// <summary>Destroys the object and its children now: disable and destroy moments run, routines and calls stop.</summary>
    public void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        IReadOnlyList<SceneObject> children = obj.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            DestroyNow(children[i]);
        }

        obj.IsDestroyed = true;
        for (int i = 0; i < obj.ComponentList.Count; i++)
        {
            EndComponent(obj.ComponentList[i]);
        }

        obj.SetParent(null, keepWorldPose: false);
        _needsCompaction = true;
    }

    /// <summary>Destroys one component now.</summary>
    public void DestroyComponent(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        EndComponent(c);
        c.Owner.ComponentList.Remove(c);
        _needsCompaction = true;
    }

    /// <summary>Disable and destroy moments, routines and calls stopped: the end of one component.</summary>
    private void EndComponent(Component c)
    {
        bool wasCreated = c.Created;
        c.Destroyed = true;
        RefreshComponentState(c);
        _runtime.Routines.StopAll(c);
        _runtime.DelayedCalls.Cancel(c, null);
        if (wasCreated)
        {
            _runtime.Safely(c, static x => x.CallDestroyed());
        }
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        if (obj.Parent != null)
        {
            obj.SetParent(null);
        }

        obj.KeptAlive = true;
    }

    internal void RunDueDestroys(double now)
    {
        for (int i = _destroyLater.Count - 1; i >= 0; i--)
        {
            if (_destroyLater[i].Due <= now)
            {
                SceneObject o = _destroyLater[i].Obj;
                _destroyLater.RemoveAt(i);
                DestroyNow(o);
            }
        }
    }

    internal void RunEndOfFrameDestroys()
    {
        for (int i = 0; i < _destroyAtEndOfFrame.Count; i++)
        {
            DestroyNow(_destroyAtEndOfFrame[i]);
        }

        _destroyAtEndOfFrame.Clear();
    }

    /// <summary>Destroys every root object that is not kept alive (a scene load).</summary>
    internal void ClearForLoad()
    {
        for (int i = _objects.Count - 1; i >= 0; i--)
        {
            SceneObject o = _objects[i];
            if (o.Parent == null && !o.KeptAlive && !o.IsDestroyed)
            {
                DestroyNow(o);
            }
        }

        _destroyAtEndOfFrame.Clear();
        _destroyLater.Clear();
        Compact();
    }

    private static readonly Predicate<SceneObject> IsDeadObject = static o => o.IsDestroyed;
    private static readonly Predicate<Component> IsDeadComponent = static c => c.Destroyed;

    internal void Compact()
    {
        if (!_needsCompaction)
        {
            return;
        }

        _needsCompaction = false;
        _objects.RemoveAll(IsDeadObject);
        _components.RemoveAll(IsDeadComponent);
        _frameComponents.RemoveAll(IsDeadComponent);
        _afterFrameComponents.RemoveAll(IsDeadComponent);
        _physicsStepComponents.RemoveAll(IsDeadComponent);
        _pendingFirstFrame.RemoveAll(IsDeadComponent);
    }

    // ---- Copying templates ----

    /// <summary>Copies a template object with its children and components; the copy keeps the template's local pose under <paramref name="parent"/>.</summary>
    public SceneObject Copy(SceneObject template, SceneObject? parent = null)
    {
        BeginBatch();
        try
        {
            var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
            SceneObject root = CopyTree(template, parent, map);
            foreach (KeyValuePair<object, object> pair in map)
            {
                if (pair.Value is Component clone)
                {
                    TemplateCopier.RemapReferences(clone, map);
                }
            }

            return root;
        }
        finally
        {
            EndBatch();
        }
    }

    /// <summary>Copies a template and places the copy at a world position and angle.</summary>
    public SceneObject Copy(SceneObject template, Vector2 position, float angle, SceneObject? parent = null)
    {
        BeginBatch();
        try
        {
            SceneObject copy = Copy(template, parent);
            copy.Transform.SetPose(position, angle);
            return copy;
        }
        finally
        {
            EndBatch();
        }
    }

    private SceneObject CopyTree(SceneObject source, SceneObject? parent, Dictionary<object, object> map)
    {
        SceneObject copy = Create(source.Name, null);
        copy.Tag = source.Tag;
        copy.Layer = source.Layer;
        copy.HiddenFromListing = source.HiddenFromListing;
        copy.Transform.CopyLocalFrom(source.Transform);
        if (!source.ActiveSelf)
        {
            copy.SetActive(false);
        }

        if (parent != null)
        {
            copy.SetParent(parent, keepWorldPose: false);
        }

        map[source] = copy;
        map[source.Transform] = copy.Transform;

        // Children first become part of the tree so that components see their full hierarchy at creation.
        for (int i = 0; i < source.Children.Count; i++)
        {
            CopyTree(source.Children[i], copy, map);
        }

        for (int i = 0; i < source.ComponentList.Count; i++)
        {
            Component original = source.ComponentList[i];
            if (original.Destroyed)
            {
                continue;
            }

            Component clone = TemplateCopier.CloneShallow(original);
            clone.Owner = copy;
            _runtime.Safely(clone, original, static (c, o) => c.CallCopied(o));
            map[original] = clone;
            AddComponent(copy, clone);
        }

        return copy;
    }
}
