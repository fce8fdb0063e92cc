using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

/// The roll-out after landing: friction, bounce and drag blend from a slippery start to a
/// stopping end over a distance that grows with the landing distance, and bounces get a push.
public sealed class FinalPhasePhysics : Component
{
    public enum VerticalVelocityType { LaunchSpeed = 0, TouchSpeed = 1, TouchVerticalSpeed = 2 }

    /// Shared by the vehicle's colliders and rewritten as the blend moves.
    public PhysicsMaterial runtimeMaterial = new();
    public PhysicsMaterial startMaterial = new(0.2f, 0.2f, 0.3f);
    public PhysicsMaterial endMaterial = new(0.8f, 0.8f, 0.05f);
    public float startLinearDrag, endLinearDrag = 0.5f;
    public AnimationCurve materialAndDragCurve = AnimationCurve.Linear(0, 0, 1, 1);
    public AnimationCurve addVelocityCurve = AnimationCurve.Linear(0, 0, 1, 0);
    public AnimationCurve addVerticalVelocityCurve = AnimationCurve.Linear(0, 0, 1, 0);
    public Vector3 launchVelocity;
    public Vector3 touchVelocity;
    public Vector3 addVelocity;
    public float distanceDurationRelatedToLandingDistance = 0.5f;
    public float meterDistanceDuration;
    public float landingDistance;
    public float currentLerp;
    public bool grounded;
    public VerticalVelocityType verticalVelocityType;
    [NotSerialized] public Rigidbody? body;
    [NotSerialized] public Vehicle? vehicle;

    protected override void Start()
    {
        body = GetComponent<Rigidbody>();
        vehicle = GetComponent<Vehicle>();
        AssignMaterial();
        UpdateRuntimeMaterial(0f);
    }

    /// Every solid collider of the vehicle shares the blended material; the vehicle calls this
    /// again whenever it builds a new model.
    public void AssignMaterial()
    {
        foreach (var c in GetComponentsInChildren<Collider>(true))
            if (!c.isTrigger) c.sharedMaterial = runtimeMaterial;
    }

    public void UpdateRuntimeMaterial(float p)
    {
        currentLerp = p;
        float a = materialAndDragCurve.Evaluate(p);
        if (body != null) body.drag = Mathf.Lerp(startLinearDrag, endLinearDrag, a);
        runtimeMaterial.bounciness = Mathf.Lerp(startMaterial.bounciness, endMaterial.bounciness, a);
        runtimeMaterial.dynamicFriction = Mathf.Lerp(startMaterial.dynamicFriction, endMaterial.dynamicFriction, a);
        runtimeMaterial.staticFriction = Mathf.Lerp(startMaterial.staticFriction, endMaterial.staticFriction, a);
        addVelocity = launchVelocity * addVelocityCurve.Evaluate(p);
        float reference = verticalVelocityType switch
        {
            VerticalVelocityType.LaunchSpeed => launchVelocity.Length(),
            VerticalVelocityType.TouchSpeed => touchVelocity.Length(),
            _ => touchVelocity.Y,
        };
        addVelocity.Y = -(addVerticalVelocityCurve.Evaluate(p) * reference);
    }

    public void HandleLaunch()
    {
        if (body != null) launchVelocity = body.velocity;
    }

    public void HandleLanding(Vector3 touch)
    {
        touchVelocity = touch;
        landingDistance = Game.current?.tricks?.traveledDistanceInMeters ?? 0f;
        meterDistanceDuration = landingDistance * distanceDurationRelatedToLandingDistance;
    }

    protected override void OnCollisionStay(Collision collision)
    {
        int mask = Game.current?.vehicle?.groundLayerMask ?? vehicle?.groundLayerMask ?? 0;
        if ((mask & (1 << collision.gameObject.layer)) != 0) grounded = true;
    }

    protected override void FixedUpdate()
    {
        // A body asleep on the ground reports no contacts, but it is resting, not bouncing.
        if (vehicle != null && vehicle.state == Vehicle.State.Rolling && !grounded && body != null && !body.IsSleeping())
            body.AddForce(addVelocity, ForceMode.Impulse);
        grounded = false;
        if (landingDistance > 0)
        {
            float traveled = Game.current?.tricks?.traveledDistanceInMeters ?? landingDistance;
            // A zero-length blend jumps straight to the end setting rather than divide by zero.
            float p = meterDistanceDuration > 0 ? (traveled - landingDistance) / meterDistanceDuration : 1f;
            UpdateRuntimeMaterial(Mathf.Clamp01(p));
        }
    }

    protected override void OnApplicationQuit()
    {
        runtimeMaterial.bounciness = 0;
        runtimeMaterial.dynamicFriction = 0;
        runtimeMaterial.staticFriction = 0;
    }
}
