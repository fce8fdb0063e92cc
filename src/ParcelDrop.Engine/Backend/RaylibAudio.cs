/*
 * Plays clips through raylib and hands out integer voice ids for controlling them. Play converts a
 * clip on first use, caches the resulting sound and starts an alias of it, which the other calls
 * look up by id. Update has to run regularly, since it restarts loops and frees finished
 * one-shots. Shutdown releases the aliases, then the sounds, then the device.
 */
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// Sound through raylib. Each clip becomes a sound once; every voice is an alias of it, so the
/// same clip can play several times at once. Without a device, the game falls back to silence.
public sealed unsafe class RaylibAudio : IAudioBackend
{
    /// <summary>
    /// Keyed by object identity, so two clips with equal contents still get a sound each.
    /// </summary>
    readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Paused is tracked here because a paused sound does not count as playing, and Update would
    /// otherwise restart or free it.
    /// </summary>
    readonly Dictionary<int, (Sound alias, bool loop, bool paused)> _voices = new();
    int _next;

    RaylibAudio() { }

    /// raylib's audio, or null when no device opens.
    public static RaylibAudio? TryStart()
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Warning("[Audio] no audio device; the game runs silent");
            return null;
        }
        return new RaylibAudio();
    }

    /// <summary>
    /// Converts float samples to 16-bit mono. Clamping first keeps a sample such as 1.2 at 32767
    /// instead of overflowing the short. The array is pinned only for the load, which makes its own
    /// copy.
    /// </summary>
    Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var s)) return s;
        var pcm = new short[clip.samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = (short)(Math.Clamp(clip.samples[i], -1f, 1f) * 32767);
        fixed (short* p = pcm)
        {
            var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = 1, Data = p };
            s = LoadSoundFromWave(wave);
        }
        _sounds[clip] = s;
        return s;
    }

    /// <summary>
    /// Ids count up from 1, and a stopped voice's id is not handed out again straight away, so a
    /// stale id finds nothing and the other calls ignore it.
    /// </summary>
    public int Play(AudioClip clip, float volume, float pitch, bool loop)
    {
        var alias = LoadSoundAlias(SoundOf(clip));
        SetSoundVolume(alias, volume);
        SetSoundPitch(alias, pitch);
        PlaySound(alias);
        _voices[++_next] = (alias, loop, false);
        return _next;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        StopSound(v.alias);
        UnloadSoundAlias(v.alias);
    }

    public void Pause(int voice) { if (_voices.TryGetValue(voice, out var v)) { PauseSound(v.alias); _voices[voice] = v with { paused = true }; } }
    public void Resume(int voice) { if (_voices.TryGetValue(voice, out var v)) { ResumeSound(v.alias); _voices[voice] = v with { paused = false }; } }
    public void SetVolume(int voice, float volume) { if (_voices.TryGetValue(voice, out var v)) SetSoundVolume(v.alias, volume); }
    public void SetPitch(int voice, float pitch) { if (_voices.TryGetValue(voice, out var v)) SetSoundPitch(v.alias, pitch); }
    /// <summary>
    /// A loop counts as playing even in the gap between its end and the restart in Update.
    /// </summary>
    public bool IsPlaying(int voice) => _voices.TryGetValue(voice, out var v) && (v.loop || v.paused || IsSoundPlaying(v.alias));

    /// Loops restart when they end; finished one-shots are let go.
    public void Update()
    {
        List<int>? done = null;
        foreach (var (id, v) in _voices)
        {
            if (v.paused || IsSoundPlaying(v.alias)) continue;
            if (v.loop) PlaySound(v.alias);
            else (done ??= new()).Add(id);
        }
        // Stop removes entries from the dictionary, so finished voices are collected first and
        // stopped after the loop.
        if (done != null) foreach (var id in done) Stop(id);
    }

    public void Shutdown()
    {
        // Aliases share their source sound's sample data, so they must go before the sounds are
        // unloaded.
        foreach (var id in _voices.Keys.ToArray()) Stop(id);
        foreach (var s in _sounds.Values) UnloadSound(s);
        _sounds.Clear();
        CloseAudioDevice();
    }
}
