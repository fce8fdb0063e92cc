using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// One vehicle of a traffic line: where it drives to and whether it has been hit.
public sealed class TrafficItem
{
    public GameObject item;
    public int targetPathIndex;
    public bool destroyed;
    public ColliderEvent? colliderEvent;
    /// The body that struck the vehicle first, when it had one.
    public Rigidbody? hitBy;

    public TrafficItem(GameObject item, int targetPathIndex)
    {
        this.item = item;
        this.targetPathIndex = targetPathIndex;
    }

    /// A vehicle without a ColliderEvent can never stop its line.
    public void AddCollisionListener()
    {
        colliderEvent = item.GetComponentInChildren<ColliderEvent>(true);
        colliderEvent?.onCollisionEnter.AddListener(HandleCollision);
    }

    public void HandleCollision(Collision collision)
    {
        if (!destroyed) hitBy = collision?.rigidbody;
        destroyed = true;
    }
}
