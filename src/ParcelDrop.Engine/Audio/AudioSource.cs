using System.Numerics;

namespace ParcelDrop.Engine;

/// Plays a clip (looped engine hum, one-shot impacts). Volume and pitch can be tweened; a spatial
/// source is heard from where its object is.
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// Mixer bus ("effects", "engine", "interface", "ambience", ...); none plays on effects.
    public string? bus;
    /// Heard from the object's place: quieter with distance, panned by side.
    public bool spatial;
    public float minDistance = 4f, maxDistance = 120f;

    int _voice;
    bool _paused;
    readonly List<int> _oneShots = new();
    float _appliedVolume = -1f;
    Vector3 _lastPosition;
    bool _placed;

    public float volume { get => _volume; set { _volume = Math.Clamp(value, 0f, 1f); Apply(); } }
    /// <summary>
    /// Only the main voice follows a change; one-shots keep the pitch they started with.
    /// </summary>
    public float pitch { get => _pitch; set { _pitch = Math.Clamp(value, 0.05f, 4f); if (_voice != 0) AudioListener.Backend.SetPitch(_voice, _pitch); } }
    public bool isPlaying => _voice != 0 && !_paused && AudioListener.Backend.IsPlaying(_voice);

    float Level => mute ? 0f : AudioListener.Effective(_volume);

    protected internal override void Start() { if (playOnAwake && clip != null) Play(); }

    VoiceOptions Options(float volume, float pitch, bool looped, float delay = 0f) => new()
    {
        volume = volume, pitch = pitch, loop = looped, bus = bus, spatial = spatial,
        position = spatial ? transform.position : Vector3.Zero, minDistance = minDistance, maxDistance = maxDistance, delay = delay,
    };

    public void Play()
    {
        Stop();
        if (clip == null) return;
        _voice = AudioListener.Backend.Play(clip, Options(Level, _pitch, loop));
        _appliedVolume = Level;
        _paused = false;
    }

    /// Plays a clip on top of whatever plays already; the clips overlap.
    public void PlayOneShot(AudioClip oneShot, float volumeScale = 1f) => PlayOneShot(oneShot, volumeScale, 1f, 0f);

    /// A one-shot with its own pitch and a start delay (seconds).
    public void PlayOneShot(AudioClip oneShot, float volumeScale, float pitchScale, float delay)
    {
        _oneShots.RemoveAll(static v => !AudioListener.Backend.IsPlaying(v));
        float level = mute ? 0f : AudioListener.Effective(_volume * volumeScale);
        _oneShots.Add(AudioListener.Backend.Play(oneShot, Options(level, _pitch * pitchScale, false, delay)));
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

    // Master volume and mute can change at any time; a placed source follows its object.
    protected internal override void Update()
    {
        Apply();
        if (!spatial || _voice == 0) return;
        var p = transform.position;
        float dt = Time.unscaledDeltaTime;
        var vel = _placed && dt > 0f ? (p - _lastPosition) / dt : Vector3.Zero;
        _lastPosition = p;
        _placed = true;
        AudioListener.Backend.SetPlace(_voice, p, vel);
    }

    protected internal override void OnDisable()
    {
        Stop();
        foreach (var v in _oneShots) AudioListener.Backend.Stop(v);
        _oneShots.Clear();
    }
}
