using ParcelDrop.Engine;

namespace ParcelDrop;

/// Small shared helpers of the game.
public static class Helper
{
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
