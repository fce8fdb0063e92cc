using ParcelDrop.Engine;

namespace ParcelDrop.Replays;

/// Made when a playback begins and kept across its scenes, so its update comes before the scene's
/// own, as the autoplay bot's does: the replayed presses land where the recorded ones did.
public sealed class PlaybackDriver : Component
{
    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update() => Playback.s_scene?.Dispatch();
}
