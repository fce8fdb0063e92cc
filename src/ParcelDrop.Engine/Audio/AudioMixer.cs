using System.Numerics;

namespace ParcelDrop.Engine;

/// The software mixer every voice plays through: buses, placed voices, a cap on voices per sound
/// family, and a limiter on the master. It renders into buffers on the game thread; a device pulls
/// those buffers, and without one the mixer only keeps time (or renders for a recording).
public sealed partial class AudioMixer : IAudioBackend
{
    public const int MaxVoices = 64;
    public readonly int rate;

    struct Voice
    {
        public int id;
        public AudioClip? clip;
        public double pos;
        public float volume, pitch, delay;
        public bool loop, paused, stopping, spatial;
        public AudioBus bus;
        public Vector3 position, velocity;
        public float minDistance, maxDistance;
        // Per-ear gains reached at the end of the last block, and the rate factor from speed.
        public float gainL, gainR, doppler;
        public bool started;
    }

    readonly Voice[] _voices = new Voice[MaxVoices];
    readonly List<AudioBus> _buses = new();
    readonly Dictionary<string, int> _caps = new();
    readonly Dictionary<string, AudioBus> _familyBus = new();
    int _next;

    public readonly Limiter limiter;
    public readonly AudioBus effects;
    /// Voices per family beyond which the quietest is stolen; families may set their own.
    public int defaultFamilyCap = 8;
    /// Units per second of sound; the game sets it from its units. Doppler is scaled by dopplerAmount.
    public float speedOfSound = 343f, dopplerAmount = 0.5f;
    /// Master gain before the limiter.
    public float masterVolume = 1f;
    float _pauseGain = 1f;

    /// Loudest sample after the limiter since the last ResetPeak, for measuring.
    public float peak { get; private set; }
    public void ResetPeak() => peak = 0f;

    /// Renders what Advance moves past into this, when set (a recording); otherwise Advance only
    /// keeps time. A device that pulls with Render sets pulled, and Advance then does nothing.
    public Action<ReadOnlySpan<float>>? tap;
    public bool pulled;

    public AudioMixer(int rate = AudioSynth.Rate)
    {
        this.rate = rate;
        limiter = new Limiter(-1f, 0.25f, rate);
        effects = Bus("effects");
    }

    /// The bus of a name, made the first time it is asked for.
    public AudioBus Bus(string? name)
    {
        if (name == null) return effects;
        for (int i = 0; i < _buses.Count; i++) if (_buses[i].name == name) return _buses[i];
        var b = new AudioBus(name);
        _buses.Add(b);
        return b;
    }

    public IReadOnlyList<AudioBus> Buses => _buses;

    public void SetFamilyCap(string family, int cap) => _caps[family] = Math.Max(1, cap);

    /// The bus a family plays on when its voice names none (a source that does not say).
    public void SetFamilyBus(string family, string bus) => _familyBus[family] = Bus(bus);

    /// Voices sounding now (started or waiting for their delay).
    public int activeVoices
    {
        get { int n = 0; for (int i = 0; i < _voices.Length; i++) if (_voices[i].id != 0 && !_voices[i].stopping) n++; return n; }
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => Play(clip, VoiceOptions.Of(volume, pitch, loop));

    public int Play(AudioClip clip, in VoiceOptions o)
    {
        int slot = SlotFor(clip.family, o.volume);
        ref var v = ref _voices[slot];
        v = default;
        v.id = ++_next;
        v.clip = clip;
        v.volume = Math.Max(0f, o.volume);
        v.pitch = Math.Clamp(o.pitch <= 0 ? 1f : o.pitch, 0.05f, 4f);
        v.loop = o.loop;
        v.bus = o.bus == null && _familyBus.TryGetValue(clip.family, out var fb) ? fb : Bus(o.bus);
        v.spatial = o.spatial;
        v.position = o.position;
        v.velocity = o.velocity;
        v.minDistance = o.minDistance > 0 ? o.minDistance : 4f;
        v.maxDistance = Math.Max(v.minDistance + 1f, o.maxDistance > 0 ? o.maxDistance : 120f);
        v.delay = Math.Max(0f, o.delay);
        v.doppler = 1f;
        return v.id;
    }

    // A free slot; when the family is at its cap, or every slot sounds, the quietest is stolen.
    int SlotFor(string family, float volume)
    {
        if (!_caps.TryGetValue(family, out int cap)) cap = defaultFamilyCap;
        int count = 0, quietest = -1, free = -1;
        float q = float.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            if (v.id == 0 || v.stopping) { if (free < 0 && v.id == 0) free = i; continue; }
            if (!ReferenceEquals(v.clip!.family, family) && v.clip.family != family) continue;
            count++;
            float level = v.volume * Math.Max(v.gainL, v.gainR);
            if (!v.started) level = v.volume;
            if (level < q) { q = level; quietest = i; }
        }
        if (count >= cap && quietest >= 0) return quietest;
        if (free >= 0) return free;
        // Every slot busy: take the quietest of all (a fading voice first).
        int best = 0;
        q = float.MaxValue;
        for (int i = 0; i < _voices.Length; i++)
        {
            ref var v = ref _voices[i];
            float level = v.stopping ? -1f : v.volume * Math.Max(v.gainL, v.gainR);
            if (level < q) { q = level; best = i; }
        }
        return best;
    }

    int Find(int id)
    {
        if (id == 0) return -1;
        for (int i = 0; i < _voices.Length; i++) if (_voices[i].id == id) return i;
        return -1;
    }

    // A stopped voice fades out over the next block instead of clicking.
    public void Stop(int voice) { int i = Find(voice); if (i >= 0) _voices[i].stopping = true; }
    public void Pause(int voice) { int i = Find(voice); if (i >= 0) _voices[i].paused = true; }
    public void Resume(int voice) { int i = Find(voice); if (i >= 0) _voices[i].paused = false; }
    public void SetVolume(int voice, float volume) { int i = Find(voice); if (i >= 0) _voices[i].volume = Math.Max(0f, volume); }
    public void SetPitch(int voice, float pitch) { int i = Find(voice); if (i >= 0) _voices[i].pitch = Math.Clamp(pitch, 0.05f, 4f); }
    public void SetPlace(int voice, Vector3 position, Vector3 velocity)
    {
        int i = Find(voice);
        if (i < 0) return;
        _voices[i].position = position;
        _voices[i].velocity = velocity;
    }

    public bool IsPlaying(int voice)
    {
        int i = Find(voice);
        return i >= 0 && !_voices[i].stopping && !_voices[i].paused;
    }

    public void StopAll() { for (int i = 0; i < _voices.Length; i++) _voices[i] = default; }

    public void Shutdown() => StopAll();
}
