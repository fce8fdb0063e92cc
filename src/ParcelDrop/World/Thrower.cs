using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Throws copies of its item around a target position at a fixed interval, pushed along its
/// forward axis plus a share of the target's horizontal speed.
public sealed class Thrower : Component
{
    /// Scatter radius around the target.
    public float radius = 2f;
    public Template? itemPrefab;
    /// Seconds between throws.
    public float interval = 0.5f;
    public float throwSpeedMultiplicator = 1f;
    /// Impulse along the thrower's forward axis.
    public float throwForce = 10f;
    /// Share of the target's horizontal velocity added to the impulse.
    public float addSpeedToThrowForce;
    /// Thrown objects take the thrower's rotation; else none.
    public bool rotateItemsThrowForce;
    /// Seconds a thrown object stays before it is removed; 0 keeps it.
    public float itemLifetime;
    public float currentTime;
    [NonSerialized] public Vector3 startOffset;
    /// Objects thrown so far.
    [NonSerialized] public int thrownCount;

    // Items whose time is up go back to the thrower and are thrown again, so an area costs no new
    // objects after its first round.
    readonly Queue<(GameObject item, double until)> _live = new();
    readonly Stack<GameObject> _spare = new();

    protected override void Awake() => startOffset = transform.localPosition;

    protected override void Start() => startOffset = transform.localPosition;

    protected override void FixedUpdate()
    {
        double now = Time.timeAsDouble;
        while (_live.Count > 0 && _live.Peek().until <= now)
        {
            var item = _live.Dequeue().item;
            if (item == null) continue;
            item.SetActive(false);
            _spare.Push(item);
        }
    }

    public void UpdateTime(float deltaTime, Vector3 targetSpeed, Vector3 position)
    {
        currentTime += deltaTime;
        if (currentTime < interval) return;
        // One throw per call at most; the remainder carries over.
        currentTime -= interval;
        thrownCount++;
        if (itemPrefab == null) return;
        var at = position + startOffset + Rng.insideUnitSphere * radius;
        GameObject? go = null;
        while (_spare.Count > 0 && go == null) go = _spare.Pop();
        go ??= itemPrefab.Instantiate(transform);
        go.transform.SetPositionAndRotation(at, rotateItemsThrowForce ? transform.rotation : Quaternion.Identity);
        go.SetActive(true);
        if (itemLifetime > 0f) _live.Enqueue((go, Time.timeAsDouble + itemLifetime));
        var rb = go.GetComponent<Rigidbody>();
        if (rb == null) return;
        var flat = new Vector3(targetSpeed.X, 0f, targetSpeed.Z);
        rb.angularVelocity = Vector3.Zero;
        rb.velocity = flat;
        rb.AddForce(throwForce * transform.forward + addSpeedToThrowForce * flat, ForceMode.Impulse);
    }
}
