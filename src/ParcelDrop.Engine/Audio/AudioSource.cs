/*
 * Drives one main voice and any number of overlapping one-shots through AudioListener.Backend. The
 * main voice is tracked by _voice, where 0 means none, and Update re-sends its level whenever the
 * source's or the master's settings have changed it. Stop ends only the main voice, while
 * OnDisable ends the one-shots as well.
 */
namespace ParcelDrop.Engine;

/// Plays a clip (looped engine hum, one-shot impacts). Volume and pitch can be tweened.
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;

    int _voice;
    bool _paused;
    readonly List<int> _oneShots = new();
    /// <summary>
    /// The level last sent to the backend, which lets Apply skip the call on frames where nothing
    /// changed.
    /// </summary>
    float _appliedVolume = -1f;

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Apply(); } }
    /// <summary>
    /// Only the main voice follows a change; one-shots keep the pitch they started with.
    /// </summary>
    public float pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 4f); if (_voice != 0) AudioListener.Backend.SetPitch(_voice, _pitch); } }
    public bool isPlaying => _voice != 0 && !_paused && AudioListener.Backend.IsPlaying(_voice);

    float Level => mute ? 0f : AudioListener.Effective(_volume);

    protected internal override void Start() { if (playOnAwake && clip != null) Play(); }

    public void Play()
    {
        // Stopping first makes a repeated Play restart the clip instead of layering it. With no
        // clip, Play amounts to Stop.
        Stop();
        if (clip == null) return;
        _voice = AudioListener.Backend.Play(clip, Level, _pitch, loop);
        _appliedVolume = Level;
        _paused = false;
    }

    /// Plays a clip on top of whatever plays already; the clips overlap.
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f)
    {
        // Finished one-shots are dropped only here, so the list doesn't grow with each one ever
        // played.
        _oneShots.RemoveAll(v => !AudioListener.Backend.IsPlaying(v));
        _oneShots.Add(AudioListener.Backend.Play(oneShot, mute ? 0f : AudioListener.Effective(_volume * volumeScale), _pitch, false));
    }

    public void Stop()
    {
        if (_voice != 0) AudioListener.Backend.Stop(_voice);
        _voice = 0;
        _paused = false;
    }

    /// <summary>
    /// The voice is kept while paused, so UnPause continues it; isPlaying reads false meanwhile.
    /// </summary>
    public void Pause() { if (_voice != 0) { AudioListener.Backend.Pause(_voice); _paused = true; } }
    public void UnPause() { if (_voice != 0 && _paused) { AudioListener.Backend.Resume(_voice); _paused = false; } }

    void Apply()
    {
        if (_voice == 0) return;
        float v = Level;
        if (v == _appliedVolume) return;
        AudioListener.Backend.SetVolume(_voice, v);
        _appliedVolume = v;
    }

    // Master volume and mute can change at any time.
    protected internal override void Update() => Apply();

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots) AudioListener.Backend.Stop(v);
        _oneShots.Clear();
    }
}
