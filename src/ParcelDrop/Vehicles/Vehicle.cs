using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Vehicles;

/// The player's delivery vehicle: one body carrying an exchangeable model. It owns the run's state
/// machine and applies the driving forces every physics step: gas on the ramp in proportion to
/// the wheels that touch, boost afterwards, and a side force that grows with speed.
public sealed partial class Vehicle : Component
{
    public enum State { Preparing = 0, Starting = 1, Flying = 2, Rolling = 3, Completed = 4 }
    /// How a run came to its end.
    public enum EndReason { None, Rest, Finish, OutOfBounds, Fell, TimeLimit }

    public float gasStrength = 6000f;
    public float gasUpgrade = 600f;
    public bool isGas;
    /// Set while a launch bar is up: the press fixes the bar, and the bar starts the run.
    public bool startsByLaunchBar;
    [NotSerialized] public FinalPhasePhysics? fpp;
    /// Speed lines in flight; gone once the vehicle lands or the run ends. May be absent.
    public SpeedEffect? speedEffect;
    public Rigidbody? body;
    public List<Wheel> wheels = new();
    public StopLights[] stopLights = Array.Empty<StopLights>();
    public float sideForceStrength = 1f, currentSideForce;
    public float sideForceMaxRelativeToSpeed = 20f;
    public VehicleBoost[] boosts = Array.Empty<VehicleBoost>();
    /// Boost seconds left.
    public float boostValue = 2f;
    public float boostStrength;
    public AnimationCurve? boostStrengthAtLevel;
    public float boostUpgrade = 0.3f;
    /// Layers that count as ground for landing and impacts.
    public int groundLayerMask = ~0;
    public StartGroup? startGroup;
    public float noMovingDuration;
    public float noMovingDurationToComplete = 1.5f;
    public float noMovingSpeedThreshold = 0.5f;
    public float noMovingAngularSpeedThreshold = 0.5f;
    public readonly Helper.CollisionEvent OnCollision = new();
    public float boostAngularDrag = 2f;
    public float boostAngularDragUpgrade = 0.2f;
    public float defaultAngularDrag;
    public float lightVibrationImpulseThreshold = 2000f, mediumVibrationImpulseThreshold = 20000f, heavyVibrationImpulseThreshold = 80000f;
    public float minImpulseVibrationInterval = 0.3f;
    public float lastImpulseVibration = float.NegativeInfinity;
    public string lightImpactSfx = "impact_light", mediumImpactSfx = "impact_medium", heavyImpactSfx = "impact_heavy";
    /// What a heavy landing cracks, besides the thump and the debris ("metal", "wood", "plastic", ...).
    public string impactMaterial = "metal";
    public string flyingLoopKey = "flying";
    /// The instantiated model.
    public GameObject? vehicle;
    public bool lockMoveZOnStarting = true, lockRotateYOnStarting = true;
    public bool simplified;
    public static readonly Setting<float> steeringAngle = new("Vehicle.steeringAngle", 60f, 0f, 180f, "degrees of yaw per unit of normalised drag in prestige steering");
    public float steeringHeight = 1f;
    /// When set, built instead of the garage's current vehicle.
    public Template? testVehicle;

    bool _initialized;
    public State state { get; private set; } = State.Preparing;
    public readonly VehicleStateEvent onStateChanged = new();
    PointerInput? _input;

    /// Wheels and parts that broke off this run.
    [NotSerialized] public int piecesLost;
    /// Why the run ended; None while it goes on.
    [NotSerialized] public EndReason endReason;

    /// The strength of the last impact response (0 none, 1 light, 2 medium, 3 heavy), for effects and tests.
    public int lastImpactLevel { get; private set; }

    bool IsGameVehicle => Game.current != null && Game.current.vehicle == this;

    /// Whether body is the game vehicle's own body (not a loose wheel, part or thrown-out driver).
    public static bool IsGameVehicleBody(Rigidbody? body) => body != null && body == Game.current?.vehicle?.body;

    protected override void Awake()
    {
        body ??= GetComponent<Rigidbody>();
        fpp ??= GetComponent<FinalPhasePhysics>();
    }

    /// Builds and arms the vehicle once the level has loaded.
    public void StartOverride()
    {
        BuildVehicle();
        _initialized = true;
        startGroup = Game.current?.startGroup;
        body ??= GetComponent<Rigidbody>();
        if (body != null)
        {
            defaultAngularDrag = body.angularDrag;
            body.isKinematic = true;
        }
        _input = FindObjectOfType<PointerInput>();
        if (_input != null)
        {
            _input.onStartInput.Add(HandleStartInput);
            _input.onStopInput.Add(HandleStopInput);
            if (Game.current?.Save.IsPrestigeMode() ?? false) _input.onDragInput.Add(HandleDragInput);
        }
        else Log.Warning("[Vehicle] no PointerInput in the scene: the vehicle cannot be driven");
    }

    protected override void OnDestroy()
    {
        if (_input == null) return;
        _input.onStartInput.Remove(HandleStartInput);
        _input.onStopInput.Remove(HandleStopInput);
        _input.onDragInput.Remove(HandleDragInput);
    }

    public void BuildVehicle()
    {
        if (vehicle != null) DestroyImmediate(vehicle);
        var template = testVehicle ?? Game.current?.customization?.GetCurrent()?.model;
        if (template != null)
        {
            vehicle = template.Instantiate(transform);
            vehicle.transform.localRotation = Quaternion.Identity;
        }
        body ??= GetComponent<Rigidbody>();
        var root = vehicle != null ? vehicle : gameObject;
        ApplyHandling(root.GetComponent<VehicleHandling>());
        var marker = root.GetComponentInChildren<MassCenterRaw>();
        if (body != null)
        {
            if (marker != null) body.centerOfMass = transform.InverseTransformPoint(marker.transform.position);
            else body.ResetCenterOfMass();
        }
        wheels.Clear();
        wheels.AddRange(root.GetComponentsInChildren<Wheel>());
        if (wheels.Count == 0) Log.Warning($"[Vehicle] the model of '{name}' has no wheels: there will be no gas on the ramp");
        boosts = root.GetComponentsInChildren<VehicleBoost>(true);
        foreach (var b in boosts) b.SetEnabled(false);
        stopLights = root.GetComponentsInChildren<StopLights>();
        foreach (var s in stopLights) s.SetEnabled(false);
        if (simplified) Simplify();
        fpp?.AssignMaterial();
    }

    /// The cheap mode: breakable and swinging parts go from the model, so it is one plain body.
    public void Simplify()
    {
        simplified = true;
        if (vehicle == null) return;
        foreach (var c in vehicle.GetComponentsInChildren<World.DoorEmulator>(true)) DestroyImmediate(c);
        foreach (var c in vehicle.GetComponentsInChildren<World.DoorControllerPhysics>(true)) DestroyImmediate(c);
        foreach (var c in vehicle.GetComponentsInChildren<World.FakeJointPart>(true)) DestroyImmediate(c);
        foreach (var c in vehicle.GetComponentsInChildren<VehiclePart>(true)) DestroyImmediate(c);
    }

    /// A piece that breaks off leaves as a loose object beside the body it was part of, on a
    /// body of its own that keeps the speed it had there. Without a mass it keeps its own.
    public static Rigidbody DetachPiece(GameObject piece, Rigidbody? from, float? mass = null)
    {
        if (from != null && from.GetComponent<Vehicle>() is { } owner) owner.piecesLost++;
        if (from != null) piece.transform.SetParent(from.transform.parent, true);
        var rb = piece.GetComponent<Rigidbody>() ?? piece.AddComponent<Rigidbody>();
        if (mass is float m) rb.mass = m;
        if (from != null) rb.velocity = from.GetPointVelocity(piece.transform.position);
        return rb;
    }

    /// Horizontal speed in km/h.
    public float GetKmsPerHourSpeed()
    {
        var v = body?.velocity ?? Vector3.Zero;
        v.Y = 0;
        return v.Length() * (Game.current?.unitToMeter ?? 1f) * 3.6f;
    }

    /// Wheels and roads (layers 8, 9 against 10, 12) stop colliding on the ramp.
    public static void SetWheelsToRoadIgnore(bool ignore)
    {
        Physics.IgnoreLayerCollision(8, 12, ignore);
        Physics.IgnoreLayerCollision(8, 10, ignore);
        Physics.IgnoreLayerCollision(9, 10, ignore);
        Physics.IgnoreLayerCollision(9, 12, ignore);
    }
}
