namespace ParcelDrop.Engine;

/// Mono samples in -1..1 at a sample rate, made in code (no sound files ship with the game).
public sealed class AudioClip
{
    public readonly string name;
    public readonly float[] samples;
    public readonly int frequency;
    internal object? backendData;

    public AudioClip(string name, float[] samples, int frequency = AudioSynth.Rate)
    {
        this.name = name; this.samples = samples; this.frequency = frequency;
    }

    public float length => samples.Length / (float)frequency;
}

/// Plays clips; the windowed host installs raylib's, everything else gets silence.
public interface IAudioBackend
{
    /// A voice for a source: play, stop, pause, resume, loop, volume, pitch.
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    bool IsPlaying(int voice);
    void Update() { }
    void Shutdown() { }
}

/// No sound device: nothing plays and nothing fails; a voice counts as playing for its clip's length.
public sealed class SilentAudio : IAudioBackend
{
    readonly Dictionary<int, (double until, bool loop, bool paused)> _voices = new();
    readonly List<int> _ended = new();
    int _next;
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        // One-shots that have run out are forgotten now and then, so a long headless session
        // does not keep every voice it ever played.
        if (_voices.Count >= 64) Prune();
        _voices[++_next] = (Time.unscaledTime + clip.length / Math.Max(0.01f, pitch), loop, false);
        return _next;
    }

    void Prune()
    {
        foreach (var (id, v) in _voices) if (!v.loop && !v.paused && Time.unscaledTime >= v.until) _ended.Add(id);
        foreach (var id in _ended) _voices.Remove(id);
        _ended.Clear();
    }

    public int voiceCount => _voices.Count;
    public void Stop(int voice) => _voices.Remove(voice);
    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { paused = true }; }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) _voices[voice] = v with { paused = false }; }
    public void SetVolume(int voice, float volume) { }
    public void SetPitch(int voice, float pitch) { }
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && !v.paused && (v.loop || Time.unscaledTime < v.until);
}

/// Master volume and mute, and the backend sources play through.
public static class AudioListener
{
    static IAudioBackend s_backend = new SilentAudio();
    public static IAudioBackend Backend { get => s_backend; set => s_backend = value ?? new SilentAudio(); }
    public static float volume = 1f;
    /// Everything silent (settings, or an advertisement has control).
    public static bool pause;
    public static float Effective(float v) => pause ? 0f : Math.Clamp(v * volume, 0f, 1f);
}
