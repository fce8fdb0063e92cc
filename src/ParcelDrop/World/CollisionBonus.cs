using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Money paid once for hitting the object it sits on.
public sealed class CollisionBonus : Component
{
    /// Amount paid; 0 pays nothing.
    public int money;
    /// Already hit.
    public bool bonused;
    /// Counts for the New Year event.
    public bool isTree;
}
