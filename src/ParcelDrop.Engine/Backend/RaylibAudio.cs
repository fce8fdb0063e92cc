using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace ParcelDrop.Engine;

/// The sound device through raylib: one stereo stream fed from the software mixer on the game
/// thread, whenever the device has played out a buffer. Without a device, the game falls back to
/// the mixer alone (silent, but still keeping time).
public sealed unsafe class RaylibAudio : IAudioBackend
{
    // Frames per device buffer: about 43 ms at 48 kHz, two of them queued, so a slow frame does
    // not starve the device.
    const int BufferFrames = 2048;
    public readonly AudioMixer mixer;
    readonly float[] _buffer = new float[BufferFrames * 2];
    AudioStream _stream;

    RaylibAudio(AudioMixer mixer) { this.mixer = mixer; }

    /// raylib's audio, or null when no device opens.
    public static RaylibAudio? TryStart()
    {
        InitAudioDevice();
        if (!IsAudioDeviceReady())
        {
            Log.Warning("[Audio] no audio device; the game runs silent");
            return null;
        }
        var mixer = AudioListener.Mixer ?? new AudioMixer();
        var a = new RaylibAudio(mixer);
        SetAudioStreamBufferSizeDefault(BufferFrames);
        a._stream = LoadAudioStream((uint)mixer.rate, 32, 2);
        PlayAudioStream(a._stream);
        mixer.pulled = true;
        return a;
    }

    public int Play(AudioClip clip, float volume, float pitch, bool loop) => mixer.Play(clip, volume, pitch, loop);
    public int Play(AudioClip clip, in VoiceOptions options) => mixer.Play(clip, options);
    public void Stop(int voice) => mixer.Stop(voice);
    public void Pause(int voice) => mixer.Pause(voice);
    public void Resume(int voice) => mixer.Resume(voice);
    public void SetVolume(int voice, float volume) => mixer.SetVolume(voice, volume);
    public void SetPitch(int voice, float pitch) => mixer.SetPitch(voice, pitch);
    public void SetPlace(int voice, Vector3 position, Vector3 velocity) => mixer.SetPlace(voice, position, velocity);
    public bool IsPlaying(int voice) => mixer.IsPlaying(voice);

    long _started, _rendered;

    /// Refills the buffers the device has finished with, but never runs ahead of real time by
    /// more than the two queued buffers: a device that takes everything at once (a null sink)
    /// would otherwise have the mix rendered without end.
    public void Update()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_started == 0) _started = now;
        double elapsed = (now - _started) / (double)System.Diagnostics.Stopwatch.Frequency;
        long allowed = (long)(elapsed * mixer.rate) + 2 * BufferFrames;
        for (int i = 0; i < 2 && _rendered + BufferFrames <= allowed && IsAudioStreamProcessed(_stream); i++)
        {
            mixer.Render(_buffer);
            fixed (float* p = _buffer) UpdateAudioStream(_stream, p, BufferFrames);
            _rendered += BufferFrames;
        }
    }

    public void Shutdown()
    {
        mixer.pulled = false;
        mixer.StopAll();
        StopAudioStream(_stream);
        UnloadAudioStream(_stream);
        CloseAudioDevice();
    }
}
