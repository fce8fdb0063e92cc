using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Progression;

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
    public string flyingLoopKey = "flying";
    /// The instantiated model.
    public GameObject? vehicle;
    public bool lockMoveZOnStarting = true, lockRotateYOnStarting = true;
    public bool simplified;
    /// Degrees of yaw per unit of normalised drag.
    public static float steeringAngle = 60f;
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
        }
        else Log.Warning("[Vehicle] no PointerInput in the scene: the vehicle cannot be driven");
    }

    protected override void OnDestroy()
    {
        if (_input == null) return;
        _input.onStartInput.Remove(HandleStartInput);
        _input.onStopInput.Remove(HandleStopInput);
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

    /// The cheap mode strips breakable parts; there are none to strip until the model parts exist.
    public void Simplify() => simplified = true;

    void SetState(State s)
    {
        state = s;
        onStateChanged.Invoke(s);
    }

    public void HandleStartInput()
    {
        if (!_initialized) return;
        if (state == State.Preparing && !startsByLaunchBar)
        {
            state = State.Starting;
            HandleStart(1f);
            onStateChanged.Invoke(State.Starting);
        }
        isGas = true;
        if (IsGameVehicle) Game.current!.ui?.gasPedal?.StartInput();
        SetStopLights(false);
    }

    /// Starts the run with a launch factor from the launch bar.
    public void LaunchByBar(float lerp)
    {
        // A second start would add the upgrades to the forces twice.
        if (!_initialized || state != State.Preparing) return;
        state = State.Starting;
        HandleStart(lerp);
        onStateChanged.Invoke(State.Starting);
    }

    /// Applies the start: wheels stop colliding with the road, the body goes dynamic and the
    /// upgrades raise the forces. Runs once per scene; the scene is reloaded for every run.
    public void HandleStart(float launchLerp = 1f)
    {
        SetWheelsToRoadIgnore(true);
        Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
        FindObjectOfType<VehicleEngineSFX>()?.HandleStart();
        if (body != null)
        {
            if (lockMoveZOnStarting && lockRotateYOnStarting) body.constraints = RigidbodyConstraints.FreezePositionZ | RigidbodyConstraints.FreezeRotationY;
            else if (lockMoveZOnStarting) body.constraints = RigidbodyConstraints.FreezePositionZ;
            else if (lockRotateYOnStarting) body.constraints = RigidbodyConstraints.FreezeRotationY;
            body.isKinematic = false;
        }
        int e = Game.current?.GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType.Engine) ?? 1;
        int b = Game.current?.GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType.Boost) ?? 1;
        float g = gasStrength + gasUpgrade * (e - 1);
        gasStrength = Mathf.Lerp(0.5f * g, g, Mathf.Clamp01(launchLerp));
        boostValue += boostUpgrade * (b - 1);
        boostAngularDrag += boostAngularDragUpgrade * (b - 1);
        if (boostStrengthAtLevel != null) boostStrength = boostStrengthAtLevel.Evaluate(b);
    }

    public void HandleStopInput()
    {
        isGas = false;
        if (IsGameVehicle) Game.current!.ui?.gasPedal?.StopInput();
        foreach (var bo in boosts) bo.SetEnabled(false);
        if (body != null) body.angularDrag = defaultAngularDrag;
        if (state == State.Starting) SetStopLights(true);
    }

    /// Leaving the ramp: Flying, constraints off, wheel-road collisions back on.
    public void HandleLaunch()
    {
        if (state == State.Flying) return;
        state = State.Flying;
        if (body != null) body.constraints = RigidbodyConstraints.None;
        onStateChanged.Invoke(State.Flying);
        Game.current?.sound?.SetLoop(flyingLoopKey, true);
        FindObjectOfType<VehicleEngineSFX>()?.HandleLaunch();
        fpp?.HandleLaunch();
        SetWheelsToRoadIgnore(false);
        SetStopLights(false);
    }

    /// The finish-impact trigger ends the run at once; the body stays dynamic.
    public void HandleFinishImpact()
    {
        if (state == State.Completed) return;
        endReason = EndReason.Finish;
        SetState(State.Completed);
        StopFlyingEffects();
    }

    /// Closes the run where the vehicle is, as coming to rest does: for a vehicle that left the
    /// level, fell below it or ran past the level's time limit. It is held still, so nothing
    /// it does afterwards can move the result.
    public void EndRun(EndReason reason)
    {
        if (state is State.Preparing or State.Completed) return;
        endReason = reason;
        isGas = false;
        StopFlyingEffects();
        SetStopLights(true);
        if (body != null)
        {
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            body.isKinematic = true;
        }
        if (IsGameVehicle) Game.current!.level?.distanceMeter?.Measure();
        SetState(State.Completed);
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

    void StopFlyingEffects() => Game.current?.sound?.SetLoop(flyingLoopKey, false);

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

    void SetStopLights(bool on)
    {
        foreach (var s in stopLights) s.SetEnabled(on);
    }

    protected override void FixedUpdate()
    {
        if (!_initialized || body == null) return;
        if (IsGameVehicle) Results.BestItem.vehiclePosition = transform.position;
        float dt = Time.fixedDeltaTime;
        var velocity = body.velocity;
        float speed = velocity.Length();

        if (startGroup != null)
        {
            float share = sideForceMaxRelativeToSpeed > 0 ? Mathf.Clamp01(speed / sideForceMaxRelativeToSpeed) : 1f;
            var side = startGroup.transform.right * share * currentSideForce * sideForceStrength * dt;
            if (side != Vector3.Zero) body.AddForce(side, ForceMode.Impulse);
        }

        int n = wheels.Count, c = 0;
        for (int i = 0; i < n; i++) if (wheels[i] && wheels[i].IsClutch()) c++;

        if (state == State.Rolling && noMovingDuration <= noMovingDurationToComplete)
        {
            // A thrown-out driver still flying keeps the run going; a seated one rides along.
            if (speed < noMovingSpeedThreshold && body.angularVelocity.Length() < noMovingAngularSpeedThreshold
                && !VehicleDriver.IsMoving(noMovingSpeedThreshold, noMovingAngularSpeedThreshold)) noMovingDuration += dt;
            else noMovingDuration = 0;
            if (noMovingDuration > noMovingDurationToComplete)
            {
                SetStopLights(true);
                body.isKinematic = true;
                endReason = EndReason.Rest;
                SetState(State.Completed);
            }
        }

        if (!isGas || state == State.Preparing) return;

        if (state == State.Starting)
        {
            // Without wheels there is no share to push with: no gas, rather than a NaN.
            if (n > 0 && c > 0) body.AddForce(transform.forward * ((float)c / n) * gasStrength * dt, ForceMode.Impulse);
        }
        else
        {
            if (boostValue > 0)
            {
                body.angularDrag = boostAngularDrag;
                body.AddForce(transform.forward * dt * boostStrength, ForceMode.Impulse);
                boostValue -= dt;
                VehicleDriver.HandleBoost(dt);
                if (boostValue <= 0 && IsGameVehicle) Game.current!.ui?.gasPedal?.ShowOut();
            }
            else body.angularDrag = defaultAngularDrag;
        }
        foreach (var bo in boosts) bo.SetEnabled(boostValue > 0);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (state is State.Preparing or State.Starting or State.Completed) return;
        if ((groundLayerMask & (1 << collision.gameObject.layer)) == 0) return;
        if (body != null) HandleImpact(0.5f * body.mass * body.velocity.LengthSquared());
        if (state == State.Flying)
        {
            SetState(State.Rolling);
            StopFlyingEffects();
            fpp?.HandleLanding(collision.relativeVelocity);
        }
        for (int i = 0; i < wheels.Count; i++)
        {
            if (!wheels[i] || !wheels[i].HandleCollision(collision)) continue;
            wheels.RemoveAt(i);
            break;
        }
        OnCollision.Invoke(collision);
    }

    /// Impact response of the game vehicle: one per interval, strength by energy.
    public void HandleImpact(float energy)
    {
        if (!IsGameVehicle) return;
        if (Time.time - lastImpulseVibration < minImpulseVibrationInterval || energy < lightVibrationImpulseThreshold) return;
        lastImpulseVibration = Time.time;
        lastImpactLevel = energy >= heavyVibrationImpulseThreshold ? 3 : energy >= mediumVibrationImpulseThreshold ? 2 : 1;
        var (haptic, sfx) = lastImpactLevel switch
        {
            3 => (Audio.HapticFeedbackType.ImpactHeavy, heavyImpactSfx),
            2 => (Audio.HapticFeedbackType.ImpactMedium, mediumImpactSfx),
            _ => (Audio.HapticFeedbackType.ImpactLight, lightImpactSfx),
        };
        Game.current!.vibro?.Vibrate(haptic);
        Game.current.sound?.PlayEffect(sfx);
    }
}
