using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Planted objects kept across scene reloads, keyed by planting area.
public sealed class TreePoolManager
{
    public static TreePoolManager Instance { get; } = new();

    /// A broken pooled prop, put back together before the pool hands it out again.
    public void MarkTreeAsDestroyed(Destructible des) { }

    public void ClearPoolFromDestroyedTrees() { }

    public void ClearPool() { }
}
