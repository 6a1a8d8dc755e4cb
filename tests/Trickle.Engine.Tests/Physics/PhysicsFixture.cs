/*
 * Supplies the shared setup for the physics tests. PhysicsFixture wraps a TestHost, builds objects
 * in its scene and advances its physics world in fixed steps; in the default script mode nothing
 * moves until Run or Simulate is called. EventRecorder is a component that logs trigger and
 * contact callbacks as text and passes them on to optional hooks, so a test can react in the
 * middle of a step.
 */
using System.Numerics;
using Trickle.Engine.Hosting;
using Trickle.Engine.Physics;

namespace Trickle.Engine.Tests.Physics;

/// <summary>Records the physics moments an object receives, in order.</summary>
internal sealed class EventRecorder : Component
{
    public List<string> Events { get; } = [];

    public List<Contact2D> Contacts { get; } = [];

    public Action<Collider2D>? OnEnter { get; set; }

    public Action<Contact2D>? OnTouch { get; set; }

    /// <summary>
    /// Matches by prefix, so "enter" counts all entries, while "enter a" also counts one from a
    /// collider named "ab".
    /// </summary>
    public int Count(string prefix) => Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    protected override void OnTriggerEntered(Collider2D other)
    {
        // Logged before the hook runs, so the hook already finds its own event in the list.
        Events.Add($"enter {other.Name}");
        OnEnter?.Invoke(other);
    }

    protected override void OnTriggerExited(Collider2D other) => Events.Add($"exit {other.Name}");

    protected override void OnContact(Contact2D contact)
    {
        Events.Add($"contact {contact.Other.Name}");
        Contacts.Add(contact);
        OnTouch?.Invoke(contact);
    }
}

/// <summary>A headless world stepped by the test (script mode), with small builders for balls, walls and areas.</summary>
internal sealed class PhysicsFixture
{
    public const float Step = 0.02f;

    public PhysicsFixture(SimulationMode mode = SimulationMode.Script)
    {
        // Host is set by its initializer, which runs before this body, so Physics can be used
        // here.
        Physics.Mode = mode;
    }

    public TestHost Host { get; } = new();

    public Physics2D Physics => Host.Runtime.Physics;

    public Scene Scene => Host.Scene;

    public void Run(float seconds)
    {
        // Rounds because a float quotient may land just below a whole number, and truncating would
        // lose a step. 0.1 seconds gives 5 steps; less than half a step gives none.
        int steps = (int)MathF.Round(seconds / Step);
        for (int i = 0; i < steps; i++)
        {
            Physics.Simulate(Step);
        }
    }

    public (SceneObject Obj, Body2D Body, CircleCollider2D Collider) Ball(string name, Vector2 position, float radius = 0.07f, int layer = 0)
    {
        SceneObject obj = Scene.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = position;
        Body2D body = obj.AddComponent<Body2D>();
        CircleCollider2D c = obj.AddComponent<CircleCollider2D>();
        c.Radius = radius;
        return (obj, body, c);
    }

    /// <summary>A static edge chain (a thin wall) through world points.</summary>
    public EdgeCollider2D Wall(string name, params Vector2[] points)
    {
        // The object stays at the origin, so its local points are also world points.
        SceneObject obj = Scene.Create(name);
        EdgeCollider2D edge = obj.AddComponent<EdgeCollider2D>();
        edge.Points = points;
        return edge;
    }

    /// <summary>
    /// Adds no Body2D, so the box is static until the caller gives its owner one.
    /// </summary>
    public BoxCollider2D Box(string name, Vector2 center, Vector2 size, bool trigger = false, int layer = 0)
    {
        SceneObject obj = Scene.Create(name);
        obj.Layer = layer;
        obj.Transform.Position = center;
        BoxCollider2D box = obj.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    public bool LoggedError(string part) =>
        Host.LogLines.Lines.Any(l => l.Level == Trickle.Engine.Logging.LogLevel.Error && l.Message.Contains(part, StringComparison.Ordinal));

    public bool AnyError => Host.LogLines.Lines.Any(l => l.Level == Trickle.Engine.Logging.LogLevel.Error);
}
