/*
 * Keeps the AudioSource on this object in step with the sound setting: Start applies it once and
 * subscribes Apply to later changes, and OnDestroy unsubscribes.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Audio;

/// A scene-owned sound source that follows the sound setting.
public sealed class GameSound : Component
{
    [NotSerialized] public AudioSource? source;

    protected override void Start()
    {
        source = GetComponent<AudioSource>();
        var sound = Game.current?.sound;
        Apply();
        sound?.onSettingUpdated.Add(Apply);
    }

    void Apply()
    {
        // Without a game or audio manager, the source stays enabled.
        if (source != null) source.enabled = Game.current?.sound?.isSettingEnabled ?? true;
    }

    public void PlayEffect() => source?.Play();

    public void TweenPitch(float targetValue, float duration, float delay = 0f)
    {
        if (source == null) return;
        var s = source;
        // Tagging the tween with its source lets Tween.KillTweensOf(s) find it.
        Tween.To(() => s.pitch, p => s.pitch = p, targetValue, duration).SetDelay(delay).SetTarget(s);
    }

    protected override void OnDestroy() => Game.current?.sound?.onSettingUpdated.Remove(Apply);
}
