using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// A prop that swaps to loose pieces when struck. Its own collider becomes a trigger, so the
/// vehicle (or its thrown-out driver) ploughs through and the pieces fly; other contacts break it
/// only above impulseToDestruct.
public sealed class Destructible : Component
{
    /// The broken pieces, inactive until the hit; lies outside this object, which hides at the hit.
    public GameObject? parts;
    /// Contact impulse that breaks the prop; 0 or less means contacts never do.
    public float impulseToDestruct;
    public string destructionSfx = "";
    /// Sound given to every loose piece; empty means none.
    public string partsSoundColliderSfx = "";
    public float partsSoundColliderThreshold;
    /// Saved starting state, present on pooled trees.
    public AutoRestoreState? restoreState;

    bool _isDestroyed;
    /// Broken this run; the component itself lives on (the engine's own flag says whether it was destroyed).
    public new bool IsDestroyed => _isDestroyed;

    /// Lets a pooled prop break again, and pay again.
    public void Reset()
    {
        _isDestroyed = false;
        foreach (var bonus in GetComponents<CollisionBonus>()) bonus.bonused = false;
    }

    protected override void Start()
    {
        var meshCollider = GetComponent<MeshCollider>();
        if (meshCollider != null) meshCollider.convex = true;
        var col = GetComponent<Collider>();
        if (col != null) col.isTrigger = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var body = other.attachedRigidbody;
        if (body == null) return;
        if (Vehicle.IsGameVehicleBody(body) || VehicleDriver.IsBody(body)) HandleHit();
    }

    protected override void OnCollisionEnter(Collision collision) => HandleImpulse(collision.impulse.Length());

    /// A contact of the given impulse magnitude on one of the prop's solid colliders.
    public void HandleImpulse(float impulse)
    {
        if (impulseToDestruct > 0f && impulse > impulseToDestruct) HandleHit();
    }

    /// The arguments are not used: any qualifying contact breaks the prop the same way.
    public void HandleCollision(Collider collider, System.Numerics.Vector3 contactPoint) => HandleHit();

    public void HandleHit()
    {
        if (_isDestroyed) return;
        Game.current?.sound?.PlayEffectAt(destructionSfx, transform.position);
        _isDestroyed = true;
        RunTally.CountBroken();
        gameObject.SetActive(false);
        if (parts != null)
        {
            parts.SetActive(true);
            foreach (var rb in parts.GetComponentsInChildren<Rigidbody>())
            {
                if (rb.isKinematic) continue;
                rb.interpolate = true;
                rb.collisionDetectionMode = CollisionDetectionMode.ContinuousSpeculative;
                if (string.IsNullOrEmpty(partsSoundColliderSfx)) continue;
                var sound = rb.gameObject.AddComponent<SoundCollider>();
                sound.sfxKey = partsSoundColliderSfx;
                sound.impulseThreshold = partsSoundColliderThreshold;
            }
        }
        if (restoreState != null && restoreState.RestoreStateData != null) TreePoolManager.Instance.MarkTreeAsDestroyed(this);
    }
}
