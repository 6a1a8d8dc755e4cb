/*
 * Turns a component and a method name into a reflected call that waits in a list until its time
 * comes. Schedule resolves the method through a static cache and inserts an entry by due time, so
 * RunDue only has to look at the front. Cancel and IsPending search the same list by target and
 * name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trickle.Engine.Routines;

/// <summary>
/// Calls of a component's parameterless method by name after a delay of scaled game seconds. Kept in a
/// list sorted by due time (equal times keep their order); stage 6 runs the ones that are due.
/// </summary>
public sealed class DelayedCalls
{
    /// <summary>
    /// Keyed by the target's runtime type and the name. A failed lookup is cached as null too, so a
    /// wrong name is searched for once but logged at each Schedule.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly Runtime _runtime;
    private readonly List<Entry> _entries = [];

    internal DelayedCalls(Runtime runtime) => _runtime = runtime;

    private readonly record struct Entry(Component Target, string Method, MethodInfo Info, double Due);

    public int Count => _entries.Count;

    internal void Schedule(Component target, string methodName, float delay)
    {
        MethodInfo? info = Methods.GetOrAdd((target.GetType(), methodName), static key => Find(key.Item1, key.Item2));
        if (info == null)
        {
            _runtime.Log.Error($"{target.Owner.Name}: no method '{methodName}' to call later on {target.GetType().Name}.");
            return;
        }

        double due = _runtime.Clock.TimePrecise + Math.Max(0f, delay);
        int index = _entries.Count;
        // Walks back from the end and stops at an equal time: with dues 1, 2, 2, 3, a new 2 goes
        // in at index 3, behind the older ones.
        while (index > 0 && _entries[index - 1].Due > due)
        {
            index--;
        }

        _entries.Insert(index, new Entry(target, methodName, info, due));
    }

    internal void Cancel(Component target, string? methodName)
    {
        // Runs backwards so that RemoveAt shifts only entries already visited.
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            if (_entries[i].Target == target && (methodName == null || _entries[i].Method == methodName))
            {
                _entries.RemoveAt(i);
            }
        }
    }

    internal bool IsPending(Component target, string methodName)
    {
        for (int i = 0; i < _entries.Count; i++)
        {
            if (_entries[i].Target == target && _entries[i].Method == methodName)
            {
                return true;
            }
        }

        return false;
    }

    internal void RunDue()
    {
        double now = _runtime.Clock.TimePrecise;
        while (_entries.Count > 0 && _entries[0].Due <= now)
        {
            Entry e = _entries[0];
            // Removed before the call, because the method may itself schedule or cancel and so
            // change the list.
            _entries.RemoveAt(0);
            if (e.Target.Destroyed)
            {
                continue;
            }

            try
            {
                e.Info.Invoke(e.Target, null);
            }
            catch (TargetInvocationException ex)
            {
                _runtime.Log.Error($"{e.Target.Owner.Name}: {e.Target.GetType().Name}.{e.Method} failed: {ex.InnerException}");
            }
        }
    }

    private static MethodInfo? Find(Type type, string name)
    {
        // Goes up type by type because reflection on a derived type does not return private
        // methods of its bases. The most derived match wins.
        for (Type? t = type; t != null; t = t.BaseType)
        {
            MethodInfo? m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (m != null)
            {
                return m;
            }
        }

        return null;
    }
}
