using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

/// The engine's sound: idles on the ramp, pulls with the run, rises in pitch with speed, fades out at the launch.
/// The gas and the load shape it on top: pulling on the ramp at full level, dropping back when the
/// finger lifts, and a thinner rev layer that screams in the air while the gas (the boost) is held.
public sealed class VehicleEngineSFX : Component
{
    public string startSfx = "engine_start";
    public float endPitch = 1.8f;
    public float endSpeed = 25f;
    public float inOutDuration = 0.4f;
    public float startPitch = 1f;
    /// Level of the pulling engine while the gas is released on the ramp.
    public float releasedLevel = 0.45f;
    /// Level and pitch (over the start pitch) of the engine ticking over before the first press.
    public float idleLevel = 0.3f, idlePitch = 0.8f;
    /// Clip of the unloaded rev layer, its level with and without the gas, and its pitch over the base.
    public string revClip = "engine_rev";
    public float revGasLevel = 0.8f, revIdleLevel = 0.25f, revPitch = 1.3f;
    [NotSerialized] public AudioSource? source;
    [NotSerialized] public Vehicle? vehicle;
    AudioSource? _rev;
    Audio.AudioManager? _sound;
    bool _gasHeld = true;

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
        // Heard from the vehicle: panned as it crosses the picture, at full level near the camera.
        source.bus = "engine";
        source.spatial = true;
        source.minDistance = 25f;
        source.maxDistance = 400f;
        if (AudioSynth.Has(revClip))
        {
            _rev = gameObject.AddComponent<AudioSource>();
            _rev.clip = AudioSynth.Get(revClip);
            _rev.loop = true;
            _rev.volume = 0f;
            _rev.bus = "engine";
            _rev.spatial = true;
            _rev.minDistance = 25f;
            _rev.maxDistance = 400f;
        }
        _sound = Flow.Game.current?.sound;
        _sound?.onSettingUpdated.Add(HandleSetting);
    }

    protected override void Start()
    {
        // A parked engine ticks over, so the first press revs it up instead of starting from silence.
        if (source == null || vehicle == null || vehicle.state != Vehicle.State.Preparing) return;
        if (!(_sound?.isSettingEnabled ?? false)) return;
        source.volume = idleLevel;
        source.pitch = startPitch * idlePitch;
        source.Play();
    }

    void HandleSetting()
    {
        bool on = _sound?.isSettingEnabled ?? true;
        foreach (var s in new[] { source, _rev })
        {
            if (s == null) continue;
            if (on) s.UnPause();
            else s.Pause();
        }
    }

    public void HandleStart()
    {
        var sound = _sound;
        if (source == null || !(sound?.isSettingEnabled ?? false)) return;
        sound.PlayEffect(startSfx);
        Tween.KillTweensOf(source);
        if (!source.isPlaying)
        {
            source.volume = 0f;
            source.Play();
        }
        _gasHeld = true;
        var s = source;
        Tween.To(() => s.volume, v => s.volume = v, 1f, inOutDuration).SetTarget(s);
        if (_rev != null) { _rev.volume = 0f; _rev.Play(); }
    }

    protected override void Update()
    {
        if (vehicle?.body == null) return;
        float basePitch = Mathf.Lerp(startPitch, endPitch, vehicle.body.velocity.Length() / endSpeed);
        if (source != null && source.isPlaying)
        {
            source.pitch = vehicle.state == Vehicle.State.Preparing ? startPitch * idlePitch : basePitch * (vehicle.isGas ? 1f : 0.92f);
            // Lifting the finger on the ramp drops the engine back; pressing again pulls it up.
            if (vehicle.state == Vehicle.State.Starting && vehicle.isGas != _gasHeld)
            {
                _gasHeld = vehicle.isGas;
                var s = source;
                Tween.KillTweensOf(s);
                Tween.To(() => s.volume, v => s.volume = v, _gasHeld ? 1f : releasedLevel, 0.15f).SetTarget(s);
            }
        }
        if (_rev != null && _rev.isPlaying)
        {
            float target = vehicle.state == Vehicle.State.Flying ? (vehicle.isGas && vehicle.boostValue > 0f ? revGasLevel : revIdleLevel) : 0f;
            float k = 1f - MathF.Exp(-Time.unscaledDeltaTime * (target > _rev.volume ? 6f : 3f));
            _rev.volume += (target - _rev.volume) * k;
            _rev.pitch = basePitch * revPitch * (vehicle.isGas ? 1f : 0.85f);
            if (vehicle.state == Vehicle.State.Completed && _rev.volume < 0.01f) _rev.Stop();
        }
    }

    public void HandleLaunch()
    {
        if (source == null) return;
        var s = source;
        // A launch during the fade-in would otherwise leave two tweens writing the same volume.
        Tween.KillTweensOf(s);
        Tween.To(() => s.volume, v => s.volume = v, 0f, inOutDuration).SetTarget(s).OnComplete(s.Stop);
    }

    protected override void OnDestroy()
    {
        _sound?.onSettingUpdated.Remove(HandleSetting);
        if (source != null) Tween.KillTweensOf(source);
    }
}
