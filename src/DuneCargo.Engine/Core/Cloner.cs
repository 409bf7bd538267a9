// [Serializable]/[NonSerialized] mark what a copy takes, as content authors expect; no formatter is involved.
#pragma warning disable SYSLIB0050
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace DuneCargo.Engine;

/// <summary>
/// Copies a live hierarchy: every object, every component with its field values. References into the copied
/// hierarchy point at the copy; lists, arrays and [Serializable] records are copied; other references are shared.
/// Fields marked [NonSerialized] and delegates keep the copy's own initial values.
/// </summary>
internal static class Cloner
{
    static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    /// <summary>
    /// Builds the whole inactive tree first, then fills in fields, attaches components, places the
    /// root and finally activates it. Given a component, it copies that component's entire object
    /// and returns the matching component of the copy.
    /// </summary>
    public static T Instantiate<T>(T original, Vector3? position, Quaternion? rotation, Transform? parent, bool worldPositionStays) where T : EngineObject
    {
        if (original is null) throw new ArgumentNullException(nameof(original));
        GameObject sourceRoot = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException("only objects and components can be copied"),
        };
        // Maps source to copy by reference identity, so two distinct objects that compare equal
        // keep separate entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component src, Component dst)>();

        // The root starts inactive, so OnAttached below registers behaviours without waking them.
        var root = new GameObject(sourceRoot.name + "(Clone)", null, false);
        CopyObject(sourceRoot, root, map, pairs);

        // Separate passes matter: a field may refer to a component later in the tree, so the map
        // must be complete first, and OnAttached and AfterCopied must find the fields already
        // filled.
        foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
        foreach (var (src, dst) in pairs) dst.OnAttached();
        foreach (var (src, dst) in pairs) dst.AfterCopied(src);

        if (parent != null) root.transform.SetParent(parent, false);
        if (position.HasValue || rotation.HasValue)
        {
            // A missing half comes from the source's world pose: with only a position given, the
            // copy takes the source's rotation.
            root.transform.SetPositionAndRotation(position ?? sourceRoot.transform.position, rotation ?? sourceRoot.transform.rotation);
        }
        else if (parent != null && worldPositionStays)
        {
            root.transform.SetPositionAndRotation(sourceRoot.transform.position, sourceRoot.transform.rotation);
        }
        // Activation comes last, so Awake and OnEnable see the copied fields, the parent and the
        // final pose.
        root.SetActive(sourceRoot.activeSelf);

        return original is GameObject ? (T)(object)root : (T)map[original];
    }

    static void CopyObject(GameObject src, GameObject dst, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        map[src] = dst;
        // The loop below skips transforms because a new object already has its own, so the pair is
        // recorded here for fields that refer to it.
        map[src.transform] = dst.transform;
        dst.tag = src.tag;
        dst.layer = src.layer;
        dst.transform.CopyPoseFrom(src.transform);
        foreach (var c in src.components)
        {
            if (c is Transform || c.destroyed) continue;
            // Running the parameterless constructor, even a private one, gives the fields that are
            // not copied their initial values.
            var copy = (Component)Activator.CreateInstance(c.GetType(), true)!;
            dst.AttachComponent(copy, runLifecycle: false);
            // The enabled flag lies in Behaviour, where FieldsOf stops, so it is carried over by
            // hand. The copy has not awoken, so the setter only stores it.
            if (c is Behaviour sb && copy is Behaviour db) db.enabled = sb.enabled;
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.transform.children)
        {
            if (child.gameObject.destroyed) continue;
            var cd = new GameObject(child.gameObject.name, dst.transform, child.gameObject.activeSelf);
            CopyObject(child.gameObject, cd, map, pairs);
        }
    }

    static FieldInfo[] FieldsOf(Type t)
    {
        if (FieldCache.TryGetValue(t, out var f)) return f;
        var list = new List<FieldInfo>();
        // Stopping at the engine base classes keeps the owner, the lifecycle flags and the
        // destroyed state out of the copy.
        for (var c = t; c != null && c != typeof(Behaviour) && c != typeof(Component) && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType)
        {
            foreach (var fi in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((fi.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                if (typeof(Delegate).IsAssignableFrom(fi.FieldType)) continue;
                list.Add(fi);
            }
        }
        f = list.ToArray();
        FieldCache[t] = f;
        return f;
    }

    static void CopyFields(object src, object dst, Dictionary<object, object> map)
    {
        foreach (var fi in FieldsOf(src.GetType()))
            fi.SetValue(dst, MapValue(fi.GetValue(src), map));
    }

    /// <summary>
    /// Returns what the copy should hold for a source value. The map also remembers copied
    /// collections and records, so two fields sharing one list share one copied list.
    /// </summary>
    static object? MapValue(object? v, Dictionary<object, object> map)
    {
        if (v is null) return null;
        var t = v.GetType();
        if (t.IsPrimitive || t.IsEnum || v is string) return v;
        if (t.IsValueType) return v; // structs are copied by value already
        // Must come before the EngineObject test, or references inside the hierarchy would still
        // point at the source.
        if (map.TryGetValue(v, out var mapped)) return mapped;
        if (v is EngineObject) return v; // outside the copied hierarchy: shared
        if (v is Array arr)
        {
            // Structs are copied by value: an array of them is copied whole, not boxed element by element (a
            // ghost's recorded lap is thousands of them).
            if (t.GetElementType()!.IsValueType && arr.Rank == 1)
            {
                var whole = (Array)arr.Clone();
                map[v] = whole;
                return whole;
            }
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            // Recorded before the elements are mapped, so a reference back to this array finds the
            // copy instead of recursing without end.
            map[v] = copy;
            for (int i = 0; i < arr.Length; i++) copy.SetValue(MapValue(arr.GetValue(i), map), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            if (t.GetGenericArguments()[0].IsValueType)
            {
                // List<T>(IEnumerable<T>) copies a collection in one go.
                var whole = Activator.CreateInstance(t, v)!;
                map[v] = whole;
                return whole;
            }
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            map[v] = copy;
            foreach (var item in src) copy.Add(MapValue(item, map));
            return copy;
        }
        // The type must have a public parameterless constructor to be copied, though that
        // constructor is not run.
        if ((t.Attributes & TypeAttributes.Serializable) != 0 && !typeof(Delegate).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = RuntimeHelpers.GetUninitializedObject(t);
            map[v] = copy;
            // Private fields of base classes need this level-by-level walk. A [NonSerialized]
            // field of a record ends as null or zero, since no initialiser has run.
            for (var c = t; c != null && c != typeof(object); c = c.BaseType)
                foreach (var fi in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    fi.SetValue(copy, (fi.Attributes & FieldAttributes.NotSerialized) != 0 ? null : MapValue(fi.GetValue(v), map));
            return copy;
        }
        // Objects of other classes, such as those without [Serializable], are shared with the
        // source.
        return v;
    }
}
