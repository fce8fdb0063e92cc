using ParcelDrop.Engine;
using ParcelDrop.Vehicles;
using ParcelDrop.Flow;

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

    protected override void OnCollisionEnter(Collision collision) => HandleHit(collision.collider);

    protected override void OnTriggerEnter(Collider other) => HandleHit(other);

    /// Only the vehicle's own body pays: loose wheels, parts and a thrown-out driver do not.
    public void HandleHit(Collider? other)
    {
        if (bonused || other == null) return;
        if (!Vehicle.IsGameVehicleBody(other.attachedRigidbody)) return;
        bonused = true;
        if (money > 0) Game.current!.tricks?.HandleDestruction(transform.position, money);
        if (isTree) CountNewYearTree();
    }

    /// A knocked-over tree is the New Year event's currency while that event runs.
    void CountNewYearTree()
    {
        var newYear = Game.current?.timedEvents?.newYear;
        if (newYear == null || !newYear.IsActive()) return;
        newYear.ChangeTrees(1);
        Game.current!.ui?.hud?.ShowCollected(transform.position, 1, 1);
    }
}
