using ParcelDrop.Engine;
using ParcelDrop.World;

namespace ParcelDrop.Interface;

/// The HUD button that sends the plane.
public sealed class SendPlaneButton : Component
{
    protected override void Awake() => GetComponent<Button>()?.onClick.Add(Plane.SendPlane);
}
