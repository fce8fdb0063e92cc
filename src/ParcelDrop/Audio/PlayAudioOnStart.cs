using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Audio;

/// Plays its source and, or, an effect as soon as it exists; the source pauses while sound is off.
public sealed class PlayAudioOnStart : Component
{
    public AudioSource? source;
    public string sfx = "";

    protected override void Awake()
    {
        var sound = Game.current?.sound;
        if (source != null)
        {
            source.Play();
            Apply();
            sound?.onSettingUpdated.Add(Apply);
        }
        if (!string.IsNullOrEmpty(sfx)) sound?.PlayEffect(sfx);
    }

    void Apply()
    {
        if (source == null) return;
        if (Game.current?.sound?.isSettingEnabled ?? true) source.UnPause();
        else source.Pause();
    }

    protected override void OnDestroy() => Game.current?.sound?.onSettingUpdated.Remove(Apply);
}
