using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// Switches objects on the first hit, then goes away: a bumper that turns into its wreck.
public sealed class VehicleColliderActivator : VehicleHitListener
{
    public GameObject[] deactivate = Array.Empty<GameObject>();
    public GameObject[] activate = Array.Empty<GameObject>();

    protected override bool OnHit()
    {
        foreach (var o in deactivate) o.SetActive(false);
        foreach (var o in activate) o.SetActive(true);
        Unhook();
        Destroy(gameObject);
        return true;
    }
}
