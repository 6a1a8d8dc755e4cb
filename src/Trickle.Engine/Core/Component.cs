using System.Collections;
using System.Numerics;
using Trickle.Engine.Logging;
using Trickle.Engine.Physics;
using Trickle.Engine.Routines;

namespace Trickle.Engine;

/// <summary>
/// A piece of behaviour on a scene object. Subclasses override the moments they care about; the frame
/// loop calls them in its fixed stage order (see <see cref="FrameLoop"/>). A component is made with
/// <see cref="SceneObject.AddComponent{T}()"/>, never with its constructor alone.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;

    // Lifecycle flags, managed by the scene.
    internal bool Created;
    internal bool FirstFrameDone;
    internal bool QueuedFirstFrame;
    internal bool Destroyed;
    internal bool EnabledNotified;
    internal CallbackSet Callbacks;

    /// <summary>The scene object this component is on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    public Runtime Runtime => Owner.Runtime;

    public Transform Transform => Owner.Transform;

    public string Name => Owner.Name;

    public string Tag => Owner.Tag;

    public Clock Time => Owner.Runtime.Clock;

    public Log Log => Owner.Runtime.Log;

    public GameRandom Random => Owner.Runtime.Random;

    public Scene Scene => Owner.Runtime.Scene;

    public Physics2D Physics => Owner.Runtime.Physics;

    /// <summary>A disabled component gets no frame, physics-step or tap callbacks; its routines go on.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Owner?.Runtime.Scene.RefreshComponentState(this);
        }
    }

    public bool IsDestroyed => Destroyed;

    /// <summary>True while the component is enabled and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && Owner.ActiveInHierarchy;

    // ---- Moments, overridden by game components ----

    /// <summary>Once, when the component first finds itself on an active object (after a scene build or copy finishes).</summary>
    protected virtual void OnCreated() { }

    /// <summary>Once, at the start of the first frame in which the component is active and enabled.</summary>
    protected virtual void OnFirstFrame() { }

    /// <summary>Every frame, while active and enabled.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Every frame after all frame updates, routines and tweens.</summary>
    protected virtual void OnAfterFrame() { }

    /// <summary>Every fixed physics step.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>A collider entered a trigger area of this object (or this object's collider entered one).</summary>
    protected virtual void OnTriggerEntered(Collider2D other) { }

    /// <summary>A collider left a trigger area of this object (or this object's collider left one).</summary>
    protected virtual void OnTriggerExited(Collider2D other) { }

    /// <summary>Two solid colliders began to touch.</summary>
    protected virtual void OnContact(Contact2D contact) { }

    /// <summary>The pointer went down on one of this object's board colliders.</summary>
    protected virtual void OnTapped() { }

    protected virtual void OnEnabled() { }

    protected virtual void OnDisabled() { }

    protected virtual void OnDestroyed() { }

    /// <summary>
    /// Called on a fresh copy made from a template, before any moment; engine components drop the
    /// handles of the original here.
    /// </summary>
    protected virtual void OnCopied(Component original) { }

    // ---- Invokers, so the engine can call the protected moments ----

    internal void CallCreated() => OnCreated();

    internal void CallFirstFrame() => OnFirstFrame();

    internal void CallFrame() => OnFrame();

    internal void CallAfterFrame() => OnAfterFrame();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallTriggerEntered(Collider2D other) => OnTriggerEntered(other);

    internal void CallTriggerExited(Collider2D other) => OnTriggerExited(other);

    internal void CallContact(Contact2D contact) => OnContact(contact);

    internal void CallTapped() => OnTapped();

    internal void CallEnabled() => OnEnabled();

    internal void CallDisabled() => OnDisabled();

    internal void CallDestroyed() => OnDestroyed();

    internal void CallCopied(Component original) => OnCopied(original);

    // ---- Routines ----

    /// <summary>Starts a timed routine; its first step runs now.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null)
        {
            Runtime.Routines.Stop(routine);
        }
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    // ---- Delayed calls by method name ----

    /// <summary>Calls the parameterless method <paramref name="methodName"/> of this component after <paramref name="delay"/> game seconds.</summary>
    public void CallLater(string methodName, float delay) => Runtime.DelayedCalls.Schedule(this, methodName, delay);

    /// <summary>Cancels every pending call of <paramref name="methodName"/> on this component.</summary>
    public void CancelCall(string methodName) => Runtime.DelayedCalls.Cancel(this, methodName);

    public bool IsCallPending(string methodName) => Runtime.DelayedCalls.IsPending(this, methodName);

    // ---- Partners ----

    public T? GetComponent<T>() where T : class => Owner.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => Owner.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>() where T : class => Owner.GetComponentInParent<T>();

    public T? FindFirst<T>(bool includeInactive = false) where T : class => Scene.FindFirst<T>(includeInactive);

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Scene.Create(name, parent);

    public SceneObject Copy(SceneObject template, SceneObject? parent = null) => Scene.Copy(template, parent);

    public SceneObject Copy(SceneObject template, Vector2 position, float angle, SceneObject? parent = null) =>
        Scene.Copy(template, position, angle, parent);

    internal Component MemberwiseCopy() => (Component)MemberwiseClone();

    public override string ToString() => $"{GetType().Name} on {Owner?.Name}";
}
