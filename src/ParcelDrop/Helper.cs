using ParcelDrop.Engine;

namespace ParcelDrop;

/// Small shared helpers of the game.
public static class Helper
{
    /// Callbacks that take a collision record.
    public sealed class CollisionEvent
    {
        readonly EventList<Collision> _list = new();
        public void AddListener(Action<Collision> a) => _list.Add(a);
        public void RemoveListener(Action<Collision> a) => _list.Remove(a);
        public void Invoke(Collision c) => _list.Invoke(c);
    }

    /// Layer mask with the given layers set.
    public static int Mask(params int[] layers)
    {
        int m = 0;
        foreach (var l in layers) m |= 1 << l;
        return m;
    }

    /// Visits every child of parent in child order, calling action on it and then walking its own
    /// children before the next sibling. A child in ignore is skipped with its whole subtree.
    public static void ForEachChildrenDeep(Transform parent, Action<Transform> action, Transform[]? ignore = null)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (ignore != null && Array.IndexOf(ignore, child) >= 0) continue;
            action(child);
            ForEachChildrenDeep(child, action, ignore);
        }
    }
}
