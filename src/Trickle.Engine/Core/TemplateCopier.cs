/*
 * Copies a component in two passes. CloneShallow makes a memberwise twin that still refers to the
 * source's objects and collections, then RemapReferences walks the twin's fields and swaps in
 * entries from a map of source to copy. The caller must fill that map before the second pass,
 * because a reference with no entry goes on pointing at what the source pointed at. The fields to
 * visit are found by reflection and cached per type.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Trickle.Engine;

/// <summary>
/// Field-by-field copy of components for template copies. References to objects, transforms and
/// components inside the copied tree are pointed at their copies; arrays and lists are copied so
/// that two copies never share one collection.
/// </summary>
internal static class TemplateCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    /// <summary>
    /// The memberwise copy also carries over the source's lifecycle flags, so they are cleared
    /// here; otherwise a copy of a running component would start out marked as already created.
    /// </summary>
    public static Component CloneShallow(Component original)
    {
        Component clone = original.MemberwiseCopy();
        clone.Created = false;
        clone.FirstFrameDone = false;
        clone.QueuedFirstFrame = false;
        clone.Destroyed = false;
        clone.EnabledNotified = false;
        return clone;
    }

    public static void RemapReferences(Component clone, Dictionary<object, object> map)
    {
        foreach (FieldInfo field in Fields.GetOrAdd(clone.GetType(), CollectFields))
        {
            object? value = field.GetValue(clone);
            if (value == null)
            {
                continue;
            }

            object? replaced = Remap(value, map);
            // Arrays and lists come back as new instances and are written even if no element
            // changed; an unmapped reference comes back as itself and skips the reflection write.
            if (!ReferenceEquals(replaced, value))
            {
                field.SetValue(clone, replaced);
            }
        }
    }

    private static object? Remap(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case SceneObject or Component or Transform:
                return map.TryGetValue(value, out object? mapped) ? mapped : value;
            case Array array:
                {
                    var copy = (Array)array.Clone();
                    if (IsReferenceKind(array.GetType().GetElementType()!))
                    {
                        for (int i = 0; i < copy.Length; i++)
                        {
                            object? item = copy.GetValue(i);
                            if (item != null && map.TryGetValue(item, out object? m))
                            {
                                copy.SetValue(m, i);
                            }
                        }
                    }

                    return copy;
                }

            // Matches List<T> itself, not types derived from it. Order and nulls are kept: with A
            // mapped to B and X unmapped, [A, null, X] becomes [B, null, X].
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    bool remap = IsReferenceKind(value.GetType().GetGenericArguments()[0]);
                    foreach (object? item in list)
                    {
                        copy.Add(remap && item != null && map.TryGetValue(item, out object? m) ? m : item);
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    /// <summary>
    /// Judges the declared element type, not each item; object counts because such a slot can hold
    /// a scene object.
    /// </summary>
    private static bool IsReferenceKind(Type t) =>
        typeof(SceneObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t) || t == typeof(object);

    /// <summary>
    /// Climbs the base types one by one because GetFields does not return a base class's private
    /// fields. It stops before Component, whose own fields keep their memberwise-copied values.
    /// </summary>
    private static FieldInfo[] CollectFields(Type type)
    {
        var list = new List<FieldInfo>();
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // A value or a string never needs remapping (MemberwiseCopy already copied it); reading
                // one would only box it, for every field of every copy.
                if (!typeof(Delegate).IsAssignableFrom(f.FieldType) && !f.FieldType.IsValueType && f.FieldType != typeof(string))
                {
                    list.Add(f);
                }
            }
        }

        return [.. list];
    }
}
