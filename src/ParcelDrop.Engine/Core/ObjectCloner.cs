/*
 * Cloning runs in two passes while lifecycle callbacks are deferred. CloneTree first builds the
 * objects and components of the copy and records each source with its counterpart in a map.
 * CopyValue then fills the component fields, looking references up in that finished map. Ending
 * the deferral hands over the new root, so unless an outer deferral is still open, Awake and
 * OnEnable run on a tree whose fields are already set.
 */
using System.Collections;

namespace ParcelDrop.Engine;

/// Clones live object trees: authored fields are copied, references into the cloned tree are
/// re-mapped to the clone, everything else (assets, outside objects) is shared.
internal static class ObjectCloner
{
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        if (original._destroyed) throw new InvalidOperationException("cannot clone a destroyed object");
        var rt = original._runtime;
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component from, Component to)>();
        GameObject? root = null;
        // Deferrals nest by count, so the finally must balance this call; if CloneTree throws,
        // root is still null and nothing gets activated.
        rt.BeginDeferLifecycle();
        try
        {
            root = CloneTree(original.transform, null, map, pairs);
            var src = original.transform;
            if (parent == null)
            {
                // Without a parent, local values are world values: a source at local x 1 under an
                // unrotated, unscaled parent at x 5 gives a root at x 6.
                root.transform.SetLocalPositionAndRotation(src.position, src.rotation);
                root.transform.localScale = src.lossyScale;
            }
            else
            {
                // When false, the root keeps the local values CloneTree copied, now read relative
                // to the new parent.
                if (worldPositionStays)
                {
                    root.transform.SetLocalPositionAndRotation(src.position, src.rotation);
                    root.transform.localScale = src.lossyScale;
                }
                root.transform.SetParent(parent, worldPositionStays);
            }
            // This waits for the whole tree, since a field may refer to an object built later than
            // its owner.
            foreach (var (from, to) in pairs)
                foreach (var m in SerializedMembers.Of(from.GetType()))
                    m.Set(to, CopyValue(m.Get(from), map));
        }
        finally { rt.EndDeferLifecycle(root); }
        return root!;
    }

    static GameObject CloneTree(Transform src, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var so = src.gameObject;
        // Only the top call has a null parent, so "Crate" becomes "Crate(Clone)" while its child
        // "Lid" keeps its name.
        var go = GameObject.CreateForBuild(so._runtime, parent == null ? so.name + "(Clone)" : so.name, so._activeSelf, so._layer,
            src.localPosition, src.localRotation, src.localScale, parent);
        map[so] = go;
        map[src] = go.transform;
        foreach (var c in so._components)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps the old
            // reference.
            if (c._destroyed) continue;
            var copy = go.AttachForBuild(c.GetType(), c._enabled);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src._children) CloneTree(child, go.transform, map, pairs);
        return go;
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject or Transform: return map.TryGetValue(v, out var mapped) ? mapped : v;
            case AnimationCurve c: return c.Clone();
            case Gradient g: return g.Clone();
            case Array a:
            {
                var copy = Array.CreateInstanceFromArrayType(a.GetType(), a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(CopyValue(a.GetValue(i), map), i);
                return copy;
            }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = ContentTables.NewList(v.GetType());
                foreach (var item in list) copy.Add(CopyValue(item, map));
                return copy;
            }
        }
        var type = v.GetType();
        // Plain authored data (a class marked [Serializable]) is copied member by member.
        if (!type.IsValueType && type.IsDefined(typeof(SerializableAttribute), false) && ContentTables.Find(type)?.Create is { } create && !typeof(Delegate).IsAssignableFrom(type))
        {
            // The copy is not entered in the map, so an instance held by two fields becomes two.
            var copy = create();
            foreach (var m in SerializedMembers.Of(type)) m.Set(copy, CopyValue(m.Get(v), map));
            return copy;
        }
        return v;
    }
}
