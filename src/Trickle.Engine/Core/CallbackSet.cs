/*
 * Finds by reflection which of the `Component` moments a type overrides and caches the answer per
 * type as bit flags. `Scene.AddComponent` stores the flags on the component and picks its
 * per-frame lists by them; `FrameLoop` tests them before each call.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Trickle.Engine;

/// <summary>Which moments a component type overrides, so the frame loop skips the rest.</summary>
[Flags]
internal enum CallbackSet
{
    /// <summary>
    /// Each moment is its own bit, so overriding `OnFrame` and `OnTapped` gives 1 | 32 = 33.
    /// </summary>
    None = 0,
    Frame = 1,
    AfterFrame = 2,
    PhysicsStep = 4,
    Trigger = 8,
    Contact = 16,
    Tapped = 32,
}

internal static class CallbackTable
{
    private static readonly ConcurrentDictionary<Type, CallbackSet> Cache = new();

    public static CallbackSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static CallbackSet Compute(Type type)
    {
        CallbackSet set = CallbackSet.None;
        // Matched by text: renaming the method in `Component` without changing this string
        // silently stops its calls.
        if (Overrides(type, "OnFrame"))
        {
            set |= CallbackSet.Frame;
        }

        if (Overrides(type, "OnAfterFrame"))
        {
            set |= CallbackSet.AfterFrame;
        }

        if (Overrides(type, "OnPhysicsStep"))
        {
            set |= CallbackSet.PhysicsStep;
        }

        // Either override sets the one shared bit.
        if (Overrides(type, "OnTriggerEntered") || Overrides(type, "OnTriggerExited"))
        {
            set |= CallbackSet.Trigger;
        }

        if (Overrides(type, "OnContact"))
        {
            set |= CallbackSet.Contact;
        }

        if (Overrides(type, "OnTapped"))
        {
            set |= CallbackSet.Tapped;
        }

        return set;
    }

    private static bool Overrides(Type type, string name)
    {
        foreach (MethodInfo m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // The base definition rules out a same-named `new` method or overload; the declaring
            // type rules out the inherited empty body.
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
            {
                return true;
            }
        }

        return false;
    }
}
