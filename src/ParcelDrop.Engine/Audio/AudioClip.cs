using System.Numerics;

namespace ParcelDrop.Engine;

/// Mono samples in -1..1 at a sample rate, made in code (no sound files ship with the game).
public sealed class AudioClip
{
    public readonly string name;
    /// The clip's sound family: its name without a trailing "_N" variation number. Voices are
    /// capped per family.
    public readonly string family;
    public readonly float[] samples;
    public readonly int frequency;
    internal object? backendData;

    public AudioClip(string name, float[] samples, int frequency = AudioSynth.Rate)
    {
        this.name = name; this.samples = samples; this.frequency = frequency;
        family = FamilyOf(name);
    }

    public float length => samples.Length / (float)frequency;

    /// "impact_heavy_3" belongs to "impact_heavy"; a name without a number is its own family.
    public static string FamilyOf(string name)
    {
        int u = name.LastIndexOf('_');
        if (u <= 0 || u == name.Length - 1) return name;
        for (int i = u + 1; i < name.Length; i++) if (!char.IsAsciiDigit(name[i])) return name;
        return string.Intern(name[..u]);
    }
}

/// How a voice plays beyond volume and pitch: its bus, its place in the world, a start delay.
public struct VoiceOptions
{
    public float volume, pitch;
    public bool loop;
    /// Bus name; null plays on the effects bus.
    public string? bus;
    /// Placed voices fade with distance from the listener, pan by side and shift with speed.
    public bool spatial;
    public Vector3 position, velocity;
    /// Full level up to minDistance, silent beyond maxDistance.
    public float minDistance, maxDistance;
    /// Seconds before the voice starts (a crash's debris falls after its thump).
    public float delay;

    public static VoiceOptions Of(float volume, float pitch, bool loop) =>
        new() { volume = volume, pitch = pitch, loop = loop, minDistance = 4f, maxDistance = 120f };
}

/// Plays clips; the mixer renders them, the silent backend only counts time.
public interface IAudioBackend
{
    /// A voice for a source: play, stop, pause, resume, loop, volume, pitch.
    int Play(AudioClip clip, float volume, float pitch, bool loop);
    /// Play with a bus, a place and a delay; backends without them play it plainly.
    int Play(AudioClip clip, in VoiceOptions options) => Play(clip, options.volume, options.pitch, options.loop);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void SetVolume(int voice, float volume);
    void SetPitch(int voice, float pitch);
    /// A placed voice's position and velocity, updated as its source moves.
    void SetPlace(int voice, Vector3 position, Vector3 velocity) { }
    bool IsPlaying(int voice);
    /// Time passed on the game thread (seconds of real time): a backend with no device to pull
    /// from it moves its voices on by this much.
    void Advance(float seconds) { }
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

/// Master volume and mute, the listener's place, and the backend sources play through.
public static class AudioListener
{
    static IAudioBackend s_backend = new AudioMixer();
    /// The software mixer unless a test puts its own recorder here; a device (raylib) pulls from
    /// the mixer, and without one the mixer still runs, rendering into buffers or only keeping time.
    public static IAudioBackend Backend { get => s_backend; set => s_backend = value ?? new AudioMixer(); }
    public static AudioMixer? Mixer => s_backend as AudioMixer ?? (s_backend as RaylibAudio)?.mixer;
    public static float volume = 1f;
    /// Everything silent (settings, or an advertisement has control).
    public static bool pause;
    public static float Effective(float v) => pause ? 0f : Math.Clamp(v * volume, 0f, 1f);

    /// Where the ears are: the main camera's place after the camera has moved this frame.
    public static Vector3 position, right = Vector3.UnitX, velocity;
    static Vector3 s_last;
    static bool s_placed;

    /// End of the frame's updates: the listener takes the main camera's place and the backend
    /// moves on by the frame's real time.
    internal static void EndFrame(float unscaledSeconds)
    {
        var cam = Camera.main;
        if (cam != null)
        {
            var t = cam.transform;
            var p = t.position;
            velocity = s_placed && unscaledSeconds > 0 ? (p - s_last) / unscaledSeconds : Vector3.Zero;
            position = p;
            right = t.right;
            s_last = p;
            s_placed = true;
        }
        s_backend.Advance(unscaledSeconds);
    }
}
