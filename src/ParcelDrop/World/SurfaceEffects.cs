using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.World;

/// The level ground's answer to the vehicle: dust where it lands hard, a sliding sound pitched by
/// speed and a dust trail while it scrapes along, and the colour of the tyre marks.
public sealed class SurfaceEffects : Component
{
    /// Landing impulse at or above which the landing dust spawns.
    public float impactImpulseThreshold = 1500f;
    /// The landing dust, an inactive object of the level that is copied per landing; none
    /// switches the landing handling off.
    public GameObject? impactEffectPrefab;
    /// Seconds a copied landing dust lives.
    public float impactEffectLifetime = 2f;
    /// Particles thrown up per landing when the landing dust is a particle effect.
    public int impactBurstCount = 30;
    /// Kinetic energy of the vehicle at or above which a touching contact counts as sliding.
    public float slideThreshold = 4000f;
    public ParticleSystem? slideEffect;
    /// A sliding contact was seen in this physics step.
    public bool isSliding;
    /// The sliding state last given to sound and dust.
    public bool wasSliding;
    public AudioSource? slideSource;
    public Color wheelTrailColor = new(0.25f, 0.22f, 0.2f, 0.7f);
    /// Vehicle speed at which pitch and volume reach their maxima.
    public float maxSpeed = 30f;
    public float maxPitch = 1.3f, maxVolume = 0.9f, minPitch = 0.6f, minVolume = 0.25f;

    /// Landing dusts spawned, for effects checks and tests.
    [NotSerialized] public int impactsSpawned;

    Audio.AudioManager? _sound;
    // Landings come often while the vehicle bounces: one live copy of a particle dust bursts at
    // each, instead of a new copy per landing.
    ParticleSystem? _impactBurst;

    // The level finds its ground's effects here, wherever in the level they sit.
    protected override void Awake()
    {
        var level = GetComponentInParent<GameLevel>(true);
        if (level != null && level.surfaceEffects == null) level.surfaceEffects = this;
        // Made with the level, so the run's first frame copies nothing.
        if (impactEffectPrefab != null && impactEffectPrefab.GetComponent<ParticleSystem>() != null)
        {
            var live = Instantiate(impactEffectPrefab, transform);
            live.name = impactEffectPrefab.name + " (live)";
            live.SetActive(true);
            _impactBurst = live.GetComponent<ParticleSystem>();
            _impactBurst!.Stop();
        }
    }

    bool SoundOn => _sound == null || _sound.isSettingEnabled;

    protected override void Start()
    {
        if (slideSource != null)
        {
            slideSource.loop = true;
            slideSource.volume = 0f;
            slideSource.Play();
            slideSource.Pause();
        }
        _sound = Game.current?.sound;
        _sound?.onSettingUpdated.Add(HandleSoundSetting);
        if (slideEffect != null)
        {
            slideEffect.emissionEnabled = false;
            slideEffect.Play();
        }
    }

    protected override void OnDestroy() => _sound?.onSettingUpdated.Remove(HandleSoundSetting);

    public void HandleSoundSetting()
    {
        if (SoundOn || slideSource == null) return;
        Tween.KillTweensOf(slideSource);
        slideSource.Pause();
    }

    // Contacts of the coming step switch it back on.
    protected override void FixedUpdate() => isSliding = false;

    protected override void Update()
    {
        var v = Game.current?.vehicle;
        if (v != null && v.state != Vehicle.State.Completed)
        {
            float speed = v.body != null ? v.body.velocity.Length() : 0f;
            float k = maxSpeed > 0 ? Mathf.Clamp01(speed / maxSpeed) : 1f;
            if (slideSource != null)
            {
                slideSource.pitch = Mathf.Lerp(minPitch, maxPitch, k);
                slideSource.volume = Mathf.Lerp(minVolume, maxVolume, k);
            }
            if (isSliding) return;
        }
        SetSliding(false);
    }

    public void SetSliding(bool val)
    {
        if (val == wasSliding) return;
        wasSliding = val;
        if (SoundOn && slideSource != null)
        {
            Tween.KillTweensOf(slideSource);
            if (val) slideSource.UnPause();
            else slideSource.Pause();
        }
        if (slideEffect != null) slideEffect.emissionEnabled = val;
    }

    /// A new contact of the vehicle with the ground.
    public void OnVehicleCollisionEnter(Collision collision)
    {
        if (impactEffectPrefab == null) return;
        var impact = collision.gameObject.GetComponent<ImpactEffect>();
        if (impact != null) impact.HandleCollision(collision);
        else if (collision.contactCount > 0 && collision.impulse.Length() >= impactImpulseThreshold)
        {
            var point = collision.GetContact(0).point;
            if (_impactBurst != null) _impactBurst.Emit(impactBurstCount, point);
            else Spawn(impactEffectPrefab, point, transform, impactEffectLifetime);
            impactsSpawned++;
        }
        OnVehicleCollisionStay(collision);
    }

    /// A contact of the vehicle with the ground that goes on.
    public void OnVehicleCollisionStay(Collision collision)
    {
        var v = Game.current?.vehicle;
        var body = v?.body;
        if (v == null || body == null) return;
        isSliding = v.state != Vehicle.State.Starting && 0.5f * body.mass * body.velocity.LengthSquared() >= slideThreshold;
        if (slideEffect != null && collision.contactCount > 0) slideEffect.transform.position = collision.GetContact(0).point;
        if (isSliding) SetSliding(true);
    }

    /// A copy of an effect object at a world point, unrotated, under parent, gone after lifetime.
    internal static GameObject Spawn(GameObject prefab, Vector3 point, Transform parent, float lifetime)
    {
        var clone = Instantiate(prefab, parent);
        clone.transform.position = point;
        clone.transform.rotation = Quaternion.Identity;
        clone.SetActive(true);
        if (lifetime > 0) Destroy(clone, lifetime);
        return clone;
    }
}
