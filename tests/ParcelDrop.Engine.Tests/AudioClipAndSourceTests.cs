/*
 * Checks the generated sound clips and the play state of an AudioSource, which moves on with the
 * frames run here and not with an audio device.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Synthesised clips and the sources that play them, with no audio device.
public class AudioClipAndSourceTests : EngineTest
{
    [Fact]
    public void Synthesised_clips_exist_are_audible_and_stay_in_range()
    {
        foreach (var key in AudioSynth.Keys)
        {
            var c = AudioSynth.Get(key);
            Assert.True(c.length > 0.01f, key);
            // Samples must lie in -1 to 1, and the peak check below rejects a clip that is valid
            // but practically silent.
            Assert.All(c.samples, s => Assert.InRange(s, -1f, 1f));
            Assert.True(c.samples.Max(MathF.Abs) > 0.05f, $"{key} is silent");
        }
        // Asking twice for one key must give the same object, not a second synthesis.
        Assert.Same(AudioSynth.Get("coin"), AudioSynth.Get("coin"));
    }

    [Fact]
    public void Sources_play_stop_pause_and_loop_without_a_device()
    {
        var src = new GameObject("Engine").AddComponent<AudioSource>();
        src.clip = AudioSynth.Get("impact_light");
        src.Play();
        Assert.True(src.isPlaying);
        src.Pause();
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);
        Frames(30); // longer than the clip
        Assert.False(src.isPlaying);
        src.loop = true;
        // Sixty frames outlast the clip, as thirty already did above, so still playing here proves
        // the loop.
        src.Play();
        Frames(60);
        Assert.True(src.isPlaying);
        src.PlayOneShot(AudioSynth.Get("coin"));
        src.volume = 3f;
        Assert.Equal(1f, src.volume);
        src.Stop();
        Assert.False(src.isPlaying);
    }
}
