/*
 * Cloning runs in two passes that share one map from each original to its copy. Clone first has
 * CopyTree walk the template depth first, making new objects and raw component copies and filling
 * the map. Remap then goes through the fields of each copied component by reflection and swaps
 * references found in the map. The second pass has to wait for the whole tree, since a component
 * may point at an object that is reached later.
 */
using System.Collections;
using System.Reflection;

namespace Dervalo.Engine;

/// <summary>
/// Copies an object tree for <see cref="World.Instantiate"/>. Component fields are copied; fields that
/// point into the template tree are pointed at the matching copies, lists and arrays of such
/// references get new containers, and everything else is shared (meshes, materials, clips).
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(GameObject template)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, null, map);
        foreach (var (from, to) in map)
            if (from is Component && to is Component c) Remap(c, map);
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag };
        if (!src.ActiveSelf) dst.SetActive(false);
        var t = dst.Transform;
        t.LocalPosition = src.Transform.LocalPosition;
        t.LocalRotation = src.Transform.LocalRotation;
        t.LocalScale = src.Transform.LocalScale;
        // With keepWorld false the local values set above stay as they are under the new parent.
        if (parent is not null) t.SetParent(parent, keepWorld: false);
        map[src] = dst;
        map[src.Transform] = t;
        foreach (var c in src.Components)
        {
            var cc = c.CloneRaw();
            // The raw copy still carries the original's owner and life-cycle flags; they are
            // cleared before AddComponent so the copy doesn't pass for one already awoken or
            // started.
            cc.GameObject = null!;
            cc.State = default;
            cc.ResetAfterClone();
            dst.AddComponent(cc);
            map[c] = cc;
        }
        foreach (var child in src.Transform.Children) CopyTree(child.GameObject, t, map);
        return dst;
    }

    private static void Remap(Component c, Dictionary<object, object> map)
    {
        foreach (var f in Fields(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            if (value is GameObject or Component or Transform)
            {
                // A reference to something outside the template has no entry and keeps pointing at
                // the same object.
                if (map.TryGetValue(value, out var mapped)) f.SetValue(c, mapped);
            }
            else if (value is Array arr && IsReferenceElement(arr.GetType().GetElementType()))
            {
                // Arrays with other element types, such as int[], match no branch and stay shared
                // with the template, whereas a List<T> is copied whatever T is.
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } v && map.TryGetValue(v, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (var v in list) copy.Add(v is not null && map.TryGetValue(v, out var m) ? m : v);
                f.SetValue(c, copy);
            }
        }
    }

    private static bool IsReferenceElement(Type? t) =>
        t is not null && (typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject) || t == typeof(Transform) || t == typeof(object));

    private static FieldInfo[] Fields(Type type)
    {
        lock (FieldCache)
        {
            if (FieldCache.TryGetValue(type, out var fs)) return fs;
            var list = new List<FieldInfo>();
            // Reflection doesn't return a base type's private fields for a derived type, so each
            // level is read by itself. Stopping at Component keeps its owner and state out of
            // Remap.
            for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
                list.AddRange(t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            fs = list.ToArray();
            FieldCache[type] = fs;
            return fs;
        }
    }
}
