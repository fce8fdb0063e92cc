/*
 * Fades and pitches the engine sound of the Vehicle above it in the hierarchy. The vehicle calls
 * HandleStart, then HandleLaunch; each fades the volume over inOutDuration, while Update sets the
 * pitch from the body's speed. Both fades have the source as their target, so a new one ends the
 * old.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Vehicles;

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
        // The source's own pitch replaces any value set on the field and becomes the pitch at
        // standstill.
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
        // With pitches 1 and 1.8, a speed of 12.5 against 25 gives 1.4.
        source.pitch = Mathf.Lerp(startPitch, endPitch, vehicle.body.velocity.Length() / endSpeed);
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
        Flow.Game.current?.sound?.onSettingUpdated.Remove(HandleSetting);
        // A fade still running would go on writing to a destroyed source.
        if (source != null) Tween.KillTweensOf(source);
    }
}
