using System.Collections;
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// A wheel of a vehicle model: senses the ground under it for the gas and breaks off on hard hits.
public sealed class Wheel : Component
{
    public float clutchDistance = 0.6f;
    public int clutchMask = ~0;
    public int trailMask;
    public TrailRenderer? trail;
    public float rotationToSpeedFactor = 1f;
    public bool detachable = true;
    public float destroyThreshold = 25f;

    public Rigidbody? body { get; private set; }
    public Collider? col { get; private set; }
    public Vehicle? vehicle { get; private set; }

    protected override void Start()
    {
        body = GetComponentInParent<Rigidbody>();
        vehicle = GetComponentInParent<Vehicle>();
        col = GetComponentInChildren<Collider>();
        // Each wheel breaks between once and twice the authored speed.
        destroyThreshold += Rng.Range(0f, 1f) * destroyThreshold;
    }

    /// Tyre marks where the ground takes them, never on the ramp.
    protected override void FixedUpdate()
    {
        if (trail == null || Flow.Game.current?.level == null) return;
        bool hit = trailMask != 0 && Physics.SphereCast(transform.position, trail.startWidth, -transform.up, out _, clutchDistance, trailMask, QueryTriggerInteraction.Ignore);
        trail.emitting = hit && vehicle != null && vehicle.state != Vehicle.State.Starting;
    }

    /// Whether the ground is within clutchDistance below the wheel.
    public bool IsClutch()
        => Physics.Raycast(transform.position, -transform.up, out _, clutchDistance, clutchMask, QueryTriggerInteraction.Ignore);

    /// True when this contact broke the wheel off: it becomes a loose object with its own body.
    public bool HandleCollision(Collision other)
    {
        if (!detachable || col == null || other.contactCount == 0) return false;
        if (other.GetContact(0).thisCollider != col) return false;
        if (other.relativeVelocity.Length() < destroyThreshold) return false;
        var vehicleObject = vehicle != null ? vehicle.gameObject : body?.gameObject;
        if (vehicleObject != null) gameObject.layer = vehicleObject.layer;
        Vehicle.DetachPiece(gameObject, body, 10f);
        // Nobody steers its tyre mark any more: a loose wheel would draw in the air.
        if (trail != null) trail.emitting = false;
        DestroyImmediate(this);
        return true;
    }
}

/// Brake lights: the lit lamps are shown while braking or at rest.
public sealed class StopLights : Component
{
    public GameObject? onActivated;
    public void SetEnabled(bool val) => onActivated?.SetActive(val);
}

/// Its local position becomes the vehicle body's centre of mass.
public sealed class MassCenterRaw : Component { }

/// One boost nozzle: flames and streaks while the boost burns, with its sound and a buzz.
public sealed class VehicleBoost : Component
{
    public float boostVibrationInterval = 0.15f;
    public bool ignoreVibration;
    public AudioSource? audioSource;
    public string enableSfx = "boost_start";
    ParticleSystem[]? _particles;
    TrailRenderer[]? _trails;
    Routine? _vibration;
    public bool isFiring { get; private set; }

    protected override void Start()
    {
        Collect();
        SetEnabled(false, force: true);
    }

    void Collect()
    {
        _particles ??= GetComponentsInChildren<ParticleSystem>(true);
        _trails ??= GetComponentsInChildren<TrailRenderer>(true);
    }

    public void SetEnabled(bool boostEnabled, bool force = false)
    {
        Collect();
        if (boostEnabled == isFiring && !force) return;
        isFiring = boostEnabled;
        var sound = Flow.Game.current?.sound;
        if (boostEnabled && (sound?.isSettingEnabled ?? false))
        {
            sound!.PlayEffect(enableSfx);
            audioSource?.Play();
        }
        else audioSource?.Stop();
        foreach (var p in _particles!)
        {
            p.emissionEnabled = boostEnabled;
            if (boostEnabled) p.Restart();
        }
        foreach (var t in _trails!) t.emitting = boostEnabled;
        if (boostEnabled && _vibration == null && !ignoreVibration && isActiveAndEnabled) _vibration = StartRoutine(Buzz());
        else if (!boostEnabled && _vibration != null) { StopRoutine(_vibration); _vibration = null; }
    }

    IEnumerator Buzz()
    {
        var wait = new WaitForSeconds(boostVibrationInterval);
        while (true)
        {
            Flow.Game.current?.vibro?.Vibrate(Audio.HapticFeedbackType.ImpactLight);
            yield return wait;
        }
    }
}

/// The engine's hum: starts with the run, rises in pitch with speed, fades out at the launch.
public sealed class VehicleEngineSFX : Component
{
    public string startSfx = "engine_start";
    public float endPitch = 1.8f;
    public float endSpeed = 25f;
    public float inOutDuration = 0.4f;
    public float startPitch = 1f;
    [NotSerialized] public AudioSource? source;
    [NotSerialized] public Vehicle? vehicle;

    protected override void Awake()
    {
        vehicle = GetComponentInParent<Vehicle>();
        source = GetComponent<AudioSource>();
        if (vehicle == null || source == null)
        {
            Destroy(gameObject);
            return;
        }
        startPitch = source.pitch;
        Flow.Game.current?.sound?.onSettingUpdated.Add(HandleSetting);
    }

    void HandleSetting()
    {
        if (source == null) return;
        if (Flow.Game.current?.sound?.isSettingEnabled ?? true) source.UnPause();
        else source.Pause();
    }

    public void HandleStart()
    {
        var sound = Flow.Game.current?.sound;
        if (source == null || !(sound?.isSettingEnabled ?? false)) return;
        sound.PlayEffect(startSfx);
        Tween.KillTweensOf(source);
        source.volume = 0f;
        source.Play();
        var s = source;
        Tween.To(() => s.volume, v => s.volume = v, 1f, inOutDuration).SetTarget(s);
    }

    protected override void Update()
    {
        if (source == null || vehicle?.body == null || !source.isPlaying) return;
        source.pitch = Mathf.Lerp(startPitch, endPitch, vehicle.body.velocity.Length() / endSpeed);
    }

    public void HandleLaunch()
    {
        if (source == null) return;
        var s = source;
        Tween.KillTweensOf(s);
        Tween.To(() => s.volume, v => s.volume = v, 0f, inOutDuration).SetTarget(s).OnComplete(s.Stop);
    }

    protected override void OnDestroy()
    {
        Flow.Game.current?.sound?.onSettingUpdated.Remove(HandleSetting);
        if (source != null) Tween.KillTweensOf(source);
    }
}
