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

    public void Init()
    {
        DisableWorldSounds = false;
        UpdateBySetting();
        if (source != null) source.volume = MaxVolume;
        Ads.AdvertisingUtil.OnAdsTakeAppControl += HandleAdsTookControl;
        Ads.AdvertisingUtil.OnAdsLostAppControl += HandleAdsLostControl;
        // A scene that starts under a running advertisement (the restart one) starts muted.
        if (Ads.AdvertisingUtil.AdsHasControl) HandleAdsTookControl();
        else if (!adsTookControl) AudioListener.pause = false;
    }

    public void UpdateBySetting()
    {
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

    public void PlayEffect(string key)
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
        source?.PlayOneShot(e.clips[index]);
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
