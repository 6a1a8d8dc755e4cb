using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using nkast.Aether.Physics2D.Dynamics.Contacts;
using NVector2 = System.Numerics.Vector2;

namespace Trickle.Engine.Physics;

// Trigger and contact events: recorded inside Aether's callbacks (the world is locked there, so they
// change nothing), sent after the step in the order they were recorded.
public sealed partial class Physics2D
{
    private static readonly Action<Component, Collider2D> SendEnter = static (c, other) => c.CallTriggerEntered(other);
    private static readonly Action<Component, Collider2D> SendExit = static (c, other) => c.CallTriggerExited(other);
    private static readonly Action<Component, Contact2D> SendContact = static (c, contact) => c.CallContact(contact);

    private readonly List<PhysicsEvent> _events = new(256);

    // Touching fixture pairs per collider pair, for edge chains (a fixture per segment): one enter per pair.
    private readonly Dictionary<long, int> _pairCounts = [];
    private bool _dispatching;

    private enum EventKind : byte
    {
        Enter,
        Exit,
        Contact,
    }

    private readonly record struct PhysicsEvent(
        EventKind Kind, Collider2D A, SceneObject BodyA, Collider2D B, SceneObject BodyB, NVector2 Point, NVector2 Normal);

    private readonly List<Collider2D> _refilter = [];

    /// <summary>
    /// Ends the meetings of a trigger and another collider for good: a touch between them ends in the
    /// next step (with its exit), and they are never reported again while the trigger stays a trigger.
    /// For a trigger that has done with a collider (a glass's finish area and a ball it has counted):
    /// Aether would otherwise test the pair in every step for as long as the ball lies in the area.
    /// A collider ignores one trigger at most; a later call for it replaces the earlier one.
    /// </summary>
    public void IgnoreTrigger(Collider2D trigger, Collider2D other)
    {
        if (trigger == other || other.IgnoredTrigger == trigger)
        {
            return;
        }

        other.IgnoredTrigger = trigger;
        if (World.IsLocked)
        {
            _refilter.Add(other);
            return;
        }

        Refilter(other);
    }

    private void ApplyRefilters()
    {
        for (int i = 0; i < _refilter.Count; i++)
        {
            Refilter(_refilter[i]);
        }

        _refilter.Clear();
    }

    // Aether asks its contact filter again about a fixture's contacts (and drops those it refuses) when
    // the fixture's filter changes: a change there and back does that and leaves the filter as it was.
    private static void Refilter(Collider2D c)
    {
        if (c.Fixture is not { } f)
        {
            return;
        }

        Refilter(f);
        if (c.MoreFixtures != null)
        {
            foreach (Fixture more in c.MoreFixtures)
            {
                Refilter(more);
            }
        }
    }

    private static void Refilter(Fixture f)
    {
        Category categories = f.CollisionCategories;
        f.CollisionCategories = categories ^ Category.Cat1;
        f.CollisionCategories = categories;
    }

    private static bool OnContactFilter(Fixture fa, Fixture fb) => !Ignores(fa, fb) && !Ignores(fb, fa);

    private static bool Ignores(Fixture f, Fixture trigger) =>
        trigger.IsSensor && f.Tag is Collider2D c && c.IgnoredTrigger is { } ignored && ReferenceEquals(trigger.Tag, ignored);

    private bool OnBeginContact(Contact contact)
    {
        Fixture fa = contact.FixtureA;
        Fixture fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b)
        {
            return true;
        }

        if ((a.MoreFixtures != null || b.MoreFixtures != null) && CountPair(a, b, 1) != 1)
        {
            return true;
        }

        SceneObject bodyA = BodyObjectOf(fa, a);
        SceneObject bodyB = BodyObjectOf(fb, b);
        if (fa.IsSensor || fb.IsSensor)
        {
            _events.Add(new PhysicsEvent(EventKind.Enter, a, bodyA, b, bodyB, default, default));
        }
        else if (((a.Listeners(bodyA) | b.Listeners(bodyB)) & CallbackSet.Contact) != 0)
        {
            contact.GetWorldManifold(out Vector2 normal, out FixedArray2<Vector2> points);
            Vector2 point = contact.Manifold.PointCount > 1 ? (points[0] + points[1]) * 0.5f : points[0];
            _events.Add(new PhysicsEvent(EventKind.Contact, a, bodyA, b, bodyB, point.ToNumerics(), normal.ToNumerics()));
        }

        return true;
    }

    private void OnEndContact(Contact contact)
    {
        Fixture fa = contact.FixtureA;
        Fixture fb = contact.FixtureB;
        if (fa.Tag is not Collider2D a || fb.Tag is not Collider2D b)
        {
            return;
        }

        if ((a.MoreFixtures != null || b.MoreFixtures != null) && CountPair(a, b, -1) != 0)
        {
            return;
        }

        if (fa.IsSensor || fb.IsSensor)
        {
            _events.Add(new PhysicsEvent(EventKind.Exit, a, BodyObjectOf(fa, a), b, BodyObjectOf(fb, b), default, default));
        }
    }

    private static SceneObject BodyObjectOf(Fixture f, Collider2D c) => f.Body?.Tag is PhysicsBody pb ? pb.Owner : c.Owner;

    private int CountPair(Collider2D a, Collider2D b, int delta)
    {
        long key = a.Serial < b.Serial ? ((long)a.Serial << 32) | (uint)b.Serial : ((long)b.Serial << 32) | (uint)a.Serial;
        _pairCounts.TryGetValue(key, out int n);
        n = Math.Max(0, n + delta);
        if (n == 0)
        {
            _pairCounts.Remove(key);
        }
        else
        {
            _pairCounts[key] = n;
        }

        return n;
    }

    /// <summary>Sends the recorded events. Events recorded by the handlers themselves (a body switched off) go out in the same pass.</summary>
    private void DispatchEvents()
    {
        if (_dispatching || _pushing || World.IsLocked || _events.Count == 0)
        {
            return;
        }

        _dispatching = true;
        try
        {
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                switch (e.Kind)
                {
                    case EventKind.Enter:
                        SendToSide(e.A.Owner, e.BodyA, e.B, SendEnter);
                        SendToSide(e.B.Owner, e.BodyB, e.A, SendEnter);
                        break;
                    case EventKind.Exit:
                        SendToSide(e.A.Owner, e.BodyA, e.B, SendExit);
                        SendToSide(e.B.Owner, e.BodyB, e.A, SendExit);
                        break;
                    default:
                        SendToSide(e.A.Owner, e.BodyA, new Contact2D(e.A, e.B, e.Point, e.Normal), SendContact);
                        SendToSide(e.B.Owner, e.BodyB, new Contact2D(e.B, e.A, e.Point, -e.Normal), SendContact);
                        break;
                }
            }
        }
        finally
        {
            _events.Clear();
            _dispatching = false;
        }
    }

    private void SendToSide<T>(SceneObject owner, SceneObject bodyObject, T arg, Action<Component, T> send)
    {
        CallbackSet flag = typeof(T) == typeof(Contact2D) ? CallbackSet.Contact : CallbackSet.Trigger;
        SendToObject(owner, arg, send, flag);
        if (bodyObject != owner)
        {
            SendToObject(bodyObject, arg, send, flag);
        }
    }

    private void SendToObject<T>(SceneObject obj, T arg, Action<Component, T> send, CallbackSet flag)
    {
        List<Component> list = obj.ComponentList;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if ((c.Callbacks & flag) != 0 && c.Created && c.IsActiveAndEnabled)
            {
                _runtime.Safely(c, arg, send);
            }
        }
    }
}
