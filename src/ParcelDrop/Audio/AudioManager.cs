using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Audio;

/// The one entry for sound effects and fading loops, by key. Owns the sound setting and tells
/// every other sound owner when it changes.
public sealed class AudioManager : Component
{
    public enum SoundType { UI = 0, World = 1 }

    public struct SoundEffect
    {
        public string key;
        public AudioClip[]? clips;
        public SoundType SoundType;
    }

    public struct SoundLoopEffect
    {
        public string key;
        public AudioSource? loopSource;
        public float inOutDuration;
    }

    public AudioSource? source;
    public float MaxVolume = 0.8f;
    /// Process-wide mute; the game never sets it.
    public static bool isMuted;
    public bool DisableWorldSounds;
    public SoundEffect[] effects = Array.Empty<SoundEffect>();
    public SoundLoopEffect[] loopEffects = Array.Empty<SoundLoopEffect>();
    public bool isSettingEnabled = true;
    public readonly EventList onSettingUpdated = new();
    public bool adsTookControl;
    public bool settingBeforeAdsTookControl;
    /// Next clip per key; kept for the whole process, so the order carries over reloads.
    static readonly Dictionary<string, int> clipIndexes = new();

    /// Draws the first clip of a key; tests replace it to make the start known.
    public static Func<int, int> randomIndex = DrawClip;

    // Sounds draw from a stream of their own, never the game's: whether a sound plays (sound on
    // or off, a key already heard in this process) must not change what a run does.
    static readonly Random s_clipRandom = new(0x5eed);
    public static int DrawClip(int count) => s_clipRandom.Next(count);

    /// The mixer's buses; each has a stored volume setting.
    public static readonly string[] BusNames = { "effects", "engine", "interface", "ambience", "ads" };

    /// Every play of a sound varies a little in pitch and level; like the clip order, the spread
    /// comes from the sounds' own stream.
    public float pitchSpread = 0.04f, levelSpreadDb = 1.5f;
    /// The mix's level before the master limiter.
    public float masterVolume = 0.7f;

    public void Init()
    {
        DisableWorldSounds = false;
        SetUpMixer();
        UpdateBySetting();
        if (source != null) source.volume = MaxVolume;
        Ads.AdvertisingUtil.OnAdsTakeAppControl += HandleAdsTookControl;
        Ads.AdvertisingUtil.OnAdsLostAppControl += HandleAdsLostControl;
        // A scene that starts under a running advertisement (the restart one) starts muted.
        if (Ads.AdvertisingUtil.AdsHasControl) HandleAdsTookControl();
        else if (!adsTookControl) AudioListener.pause = false;
    }

    void SetUpMixer()
    {
        var mixer = AudioListener.Mixer;
        if (mixer == null) return;
        // Headroom under the limiter: it catches the big crashes, not every landing.
        mixer.masterVolume = masterVolume;
        foreach (var d in SoundDesigns.All)
        {
            mixer.SetFamilyCap(d.family, d.cap);
            mixer.SetFamilyBus(d.family, d.bus);
        }
        // The advertisement's audio and big crashes push the ambience down.
        var ambience = mixer.Bus("ambience");
        ambience.duckedBy.Clear();
        ambience.duckedBy.Add((mixer.Bus("ads"), 0.8f));
        ApplyVolumes();
    }

    /// Sets each bus to its stored volume.
    public void ApplyVolumes()
    {
        var mixer = AudioListener.Mixer;
        var save = Game.current?.Save;
        if (mixer == null || save == null) return;
        foreach (var b in BusNames) mixer.Bus(b).volume = save.GetSettingVolume(b);
    }

    public void UpdateBySetting()
    {
        ApplyVolumes();
        bool stored = Game.current?.Save.GetSettingSound() ?? true;
        if (adsTookControl) settingBeforeAdsTookControl = stored;
        else isSettingEnabled = stored;
        onSettingUpdated.Invoke();
    }

    public void HandleAdsTookControl()
    {
        if (adsTookControl) return;
        adsTookControl = true;
        settingBeforeAdsTookControl = isSettingEnabled;
        isSettingEnabled = false;
        // Sounds already playing fall silent too, not only new ones.
        AudioListener.pause = true;
        onSettingUpdated.Invoke();
    }

    public void HandleAdsLostControl()
    {
        if (!adsTookControl) return;
        adsTookControl = false;
        isSettingEnabled = settingBeforeAdsTookControl;
        AudioListener.pause = false;
        onSettingUpdated.Invoke();
    }

    public void PlayEffect(string key) => PlayEffect(key, 1f, 1f, null, 0f);

    /// An effect heard from a place in the world, at a level (a factor).
    public void PlayEffectAt(string key, Vector3 position, float volume = 1f) => PlayEffect(key, volume, 1f, position, 0f);

    /// Plays an effect at a level and pitch (factors), from a place in the world when given, after
    /// a delay in seconds. The clip is picked as for PlayEffect; the family's mix level, its bus
    /// and a small random spread are added.
    public void PlayEffect(string key, float volume, float pitch, Vector3? at, float delay)
    {
        if (!isSettingEnabled || string.IsNullOrEmpty(key) || isMuted) return;
        int found = -1;
        for (int i = 0; i < effects.Length; i++)
            if (effects[i].key == key) { found = i; break; }
        if (found < 0)
        {
            Log.Warning("There is now sound effect with key: " + key);
            return;
        }
        var e = effects[found];
        if (e.clips == null || DisableWorldSounds && e.SoundType == SoundType.World || e.clips.Length == 0) return;
        if (!clipIndexes.TryGetValue(key, out int index))
        {
            index = randomIndex(e.clips.Length);
            clipIndexes[key] = index;
        }
        if (index >= e.clips.Length) index = 0;
        clipIndexes[key] = index + 1;
        PlayClip(e.clips[index], volume, pitch, at, delay);
    }

    void PlayClip(AudioClip clip, float volume, float pitch, Vector3? at, float delay)
    {
        if (source == null) return;
        var design = SoundDesigns.Find(clip.family);
        float spreadDb = levelSpreadDb * (2f * (float)s_clipRandom.NextDouble() - 1f);
        float spreadPitch = 1f + pitchSpread * (2f * (float)s_clipRandom.NextDouble() - 1f);
        float level = volume * Dsp.Db((design?.levelDb ?? 0f) + spreadDb);
        var o = VoiceOptions.Of(source.mute ? 0f : AudioListener.Effective(source.volume * level), source.pitch * pitch * spreadPitch, false);
        o.bus = design?.bus;
        o.delay = delay;
        if (at is Vector3 p)
        {
            o.spatial = true;
            o.position = p;
            o.minDistance = 12f;
            o.maxDistance = 160f;
        }
        AudioListener.Backend.Play(clip, o);
    }

    /// The vehicle's impact by its energy against the three thresholds: the key of its band plays
    /// louder the further into the band it is, crossfades with the neighbouring key near each
    /// threshold, and a heavy one adds a low thump, the material's crack and debris after it.
    public void PlayImpact(float energy, float light, float medium, float heavy, string lightKey, string mediumKey, string heavyKey, Vector3? at = null, string? material = null)
    {
        if (!isSettingEnabled || isMuted || energy < light) return;
        float e1 = Math.Max(light, medium), e2 = Math.Max(e1, heavy), e3 = Math.Max(heavy, 1e-3f) * 3f;
        int band = energy >= e2 ? 2 : energy >= e1 ? 1 : 0;
        float lo = band == 2 ? e2 : band == 1 ? e1 : light, hi = band == 2 ? e3 : band == 1 ? e2 : e1;
        float u = Math.Clamp((energy - lo) / Math.Max(1e-3f, hi - lo), 0f, 1f);
        // Half and half exactly at a threshold, the band's own sound alone in its middle.
        float up = band < 2 && u > 0.75f ? (u - 0.75f) * 2f : 0f;
        float down = band > 0 && u < 0.25f ? (0.25f - u) * 2f : 0f;
        float own = 1f - up - down;
        float level = 0.55f + 0.45f * u, pitch = 1.04f - 0.08f * u;
        string Key(int b) => b == 2 ? heavyKey : b == 1 ? mediumKey : lightKey;
        PlayEffect(Key(band), own * level, pitch, at, 0f);
        if (up > 0.02f) PlayEffect(Key(band + 1), up * 0.6f, pitch, at, 0f);
        if (down > 0.02f) PlayEffect(Key(band - 1), down * 1.2f, pitch, at, 0f);
        if (band < 2) return;
        PlayFamily("thump", 0.7f + 0.3f * u, 1f - 0.1f * u, at, 0f);
        PlayFamily(CrackOf(material), 0.6f + 0.4f * u, 1f, at, 0.015f);
        PlayFamily("debris", 0.5f + 0.5f * u, 1f, at, 0.12f + 0.06f * (float)s_clipRandom.NextDouble());
        // A big crash holds the ambience down for a moment.
        AudioListener.Mixer?.Bus("ambience").Duck(0.6f, 1.2f + u);
    }

    static readonly Dictionary<string, string> s_cracks = new();
    static readonly Dictionary<string, AudioClip[]> s_families = new();

    static string CrackOf(string? material)
    {
        material ??= "metal";
        if (!s_cracks.TryGetValue(material, out var family)) s_cracks[material] = family = "hit_" + material;
        return family;
    }

    /// Plays one variation of a sound family, picked from the sounds' own stream.
    public void PlayFamily(string family, float volume, float pitch, Vector3? at, float delay)
    {
        if (!isSettingEnabled || isMuted || DisableWorldSounds) return;
        if (!s_families.TryGetValue(family, out var clips))
            s_families[family] = clips = AudioSynth.Has(family) ? AudioSynth.Family(family) : Array.Empty<AudioClip>();
        if (clips.Length == 0) return;
        PlayClip(clips[s_clipRandom.Next(clips.Length)], volume, pitch, at, delay);
    }

    public void SetLoop(string key, bool enabled)
    {
        float target = enabled && isSettingEnabled && !isMuted ? MaxVolume : 0f;
        for (int i = 0; i < loopEffects.Length; i++)
        {
            if (loopEffects[i].key != key) continue;
            var src = loopEffects[i].loopSource;
            if (src == null) return;
            Tween.KillTweensOf(src);
            if (isSettingEnabled && loopEffects[i].inOutDuration > 0)
                Tween.To(() => src.volume, v => src.volume = v, target, loopEffects[i].inOutDuration).SetTarget(src);
            else src.volume = target;
            if (!src.isPlaying) src.Play();
            return;
        }
    }

    /// For tests: forget where each key's clips had got to.
    public static void ResetClipOrder() => clipIndexes.Clear();

    protected override void OnDestroy()
    {
        Ads.AdvertisingUtil.OnAdsTakeAppControl -= HandleAdsTookControl;
        Ads.AdvertisingUtil.OnAdsLostAppControl -= HandleAdsLostControl;
        onSettingUpdated.Clear();
        foreach (var l in loopEffects) if (l.loopSource != null) Tween.KillTweensOf(l.loopSource);
    }
}
