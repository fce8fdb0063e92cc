using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.World;

/// A prop that swaps to loose pieces when struck.
public sealed class Destructible : Component
{
    /// Saved starting state, present on pooled trees.
    public AutoRestoreState? restoreState;

    bool _isDestroyed;
    public bool IsDestroyed => _isDestroyed;

    /// Lets a pooled prop break again.
    public void Reset() => _isDestroyed = false;
}
