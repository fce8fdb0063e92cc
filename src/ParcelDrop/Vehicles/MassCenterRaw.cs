using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Its local position becomes the vehicle body's centre of mass.
public sealed class MassCenterRaw : Component { }
