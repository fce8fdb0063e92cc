using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Marks an object as a box; no behaviour.
public sealed class box : Component { }
