using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Marks an object as a level-of-detail group; no behaviour.
public sealed class lod : Component { }
