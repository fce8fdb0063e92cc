using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Marks a hit prop with its collision sound. It has no behaviour of its own; restoring the
/// prop's pose removes it.
public sealed class SoundCollider : Component { }
