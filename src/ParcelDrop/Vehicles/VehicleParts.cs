using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A dent that deepens with hits: squashes its object along its local up axis, by weight 0..100.
/// Stands in for a blend shape on a skinned mesh.
public sealed class DentShape : Component
{
    public float maxSquash = 0.35f;
    float _weight;
    Vector3 _restScale;

    protected override void Awake() => _restScale = transform.localScale;

    public float GetBlendShapeWeight(int index) => _weight;

    public void SetBlendShapeWeight(int index, float weight)
    {
        _weight = Math.Clamp(weight, 0f, 100f);
        transform.localScale = _restScale with { Y = _restScale.Y * (1f - maxSquash * _weight / 100f) };
    }
}

/// What parts and collider switches share: which colliders are theirs, and the vehicle's hits.
public abstract class VehicleHitListener : Component
{
    [NotSerialized] public Collider? col;
    [NotSerialized] public Collider[] childrenCol = Array.Empty<Collider>();
    [NotSerialized] public Vehicle? vehicle;

    protected override void Start()
    {
        col = GetComponent<Collider>();
        if (col == null) childrenCol = GetComponentsInChildren<Collider>();
        vehicle = GetComponentInParent<Vehicle>();
        if (vehicle == null) return;
        vehicle.OnCollision.AddListener(HandleVehicleCollision);
        if (col != null)
        {
            // Not solid on the ramp; it joins in once the vehicle flies.
            col.enabled = false;
            vehicle.onStateChanged.AddListener(HandleState);
        }
    }

    void HandleState(Vehicle.State s)
    {
        if (s == Vehicle.State.Flying && col != null) col.enabled = true;
    }

    protected bool IsMine(Collider? c) => c != null && (c == col || Array.IndexOf(childrenCol, c) >= 0);

    public void HandleVehicleCollision(Collision collision)
    {
        // Loose things with bodies of their own (people, traffic) do not wreck the van's panels.
        if (vehicle == null || vehicle.state == Vehicle.State.Starting || collision.rigidbody != null) return;
        foreach (var contact in collision.contacts)
        {
            if (!IsMine(contact.thisCollider)) continue;
            if (OnHit()) return;
        }
    }

    /// One matching contact; true when this listener is done with the collision.
    protected abstract bool OnHit();

    protected void Unhook()
    {
        vehicle?.OnCollision.RemoveListener(HandleVehicleCollision);
        vehicle?.onStateChanged.RemoveListener(HandleState);
    }

    protected override void OnDestroy() => Unhook();

    /// Leaves the vehicle as a loose piece with a body of its own.
    protected void BreakOff()
    {
        Unhook();
        if (col != null) col.enabled = true;
        Vehicle.DetachPiece(gameObject, vehicle?.body);
        Destroy(this);
    }
}

/// A breakable body part: dents, goes through its destruction phases and may fall off.
public sealed class VehiclePart : VehicleHitListener
{
    public float destructionProbability = 0.5f;
    public bool detachable;
    public GameObject[] destructionPhases = Array.Empty<GameObject>();
    public int destructionIdx;
    public DentShape? skinnedMesh;
    public int blendShapeIndex;
    public float blendValuePerDestruction = 30f;
    public float maxBlendValue = 100f;

    protected override bool OnHit()
    {
        if (skinnedMesh != null)
        {
            float w = skinnedMesh.GetBlendShapeWeight(blendShapeIndex)
                + Rng.Range(0.5f * blendValuePerDestruction, blendValuePerDestruction);
            skinnedMesh.SetBlendShapeWeight(blendShapeIndex, Math.Clamp(w, 0f, maxBlendValue));
        }
        if (Rng.value > destructionProbability) return false;
        if (destructionIdx < destructionPhases.Length - 1)
        {
            destructionIdx++;
            for (int i = 0; i < destructionPhases.Length; i++) destructionPhases[i].SetActive(i == destructionIdx);
        }
        if (detachable && (skinnedMesh == null || skinnedMesh.GetBlendShapeWeight(blendShapeIndex) >= maxBlendValue))
        {
            BreakOff();
            return true;
        }
        return false;
    }
}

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

/// Wings that only prestige players get.
public sealed class VehicleWings : Component
{
    protected override void Awake() => gameObject.SetActive(Flow.Game.current?.Save.IsPrestigeMode() ?? false);
}
