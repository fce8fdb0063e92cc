/*
 * Registers a two-variation test sound and checks how clips are made, named and shared, then
 * drives one source through play, pause, loop and stop by advancing frames. Both tests call
 * RegisterTone first, because the clips they fetch by name come from that registration.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Engine.Tests;

/// Synthesised clips and the sources that play them, with no audio device.
public class AudioClipAndSourceTests : EngineTest
{
    // The engine knows no game sound; tests register their own family.
    internal static void RegisterTone()
    {
        // Length and pitch both scale with v, so the two variations differ in length, which the
        // family test relies on.
        AudioSynth.Register("test_tone", 2, (name, v) => AudioSynth.Clip(name, 0.15f * v, s =>
        {
            // Half amplitude keeps samples within -0.5 to 0.5, inside the range the test checks.
            for (int i = 0; i < s.Length; i++) s[i] = 0.5f * MathF.Sin(i * 0.05f * v);
        }));
    }

    [Fact]
    public void Registered_families_make_their_variations_once_and_in_range()
    {
        RegisterTone();
        Assert.True(AudioSynth.Has("test_tone") && AudioSynth.Has("test_tone_2"));
        Assert.False(AudioSynth.Has("test_tone_3"));
        // The bare family name gives the very object that test_tone_1 gives, not an equal copy.
        Assert.Same(AudioSynth.Get("test_tone"), AudioSynth.Get("test_tone_1"));
        var two = AudioSynth.Family("test_tone");
        Assert.Equal(new[] { "test_tone_1", "test_tone_2" }, two.Select(c => c.name));
        Assert.All(two, c => Assert.Equal("test_tone", c.family));
        Assert.NotEqual(two[0].length, two[1].length);
        Assert.All(two, c => Assert.All(c.samples, x => Assert.InRange(x, -1f, 1f)));
        Assert.Throws<KeyNotFoundException>(() => AudioSynth.Get("no_such_sound"));
    }

    [Fact]
    public void Sources_play_stop_pause_and_loop_without_a_device()
    {
        RegisterTone();
        var src = new GameObject("Engine").AddComponent<AudioSource>();
        src.clip = AudioSynth.Get("test_tone_1");
        src.Play();
        Assert.True(src.isPlaying);
        src.Pause();
        Assert.False(src.isPlaying);
        src.UnPause();
        Assert.True(src.isPlaying);
        Frames(30); // longer than the clip
        Assert.False(src.isPlaying);
        src.loop = true;
        src.Play();
        // Twice the frames that ended the unlooped clip, so only looping explains a source still
        // playing.
        Frames(60);
        Assert.True(src.isPlaying);
        src.PlayOneShot(AudioSynth.Get("test_tone_2"));
        src.volume = 3f;
        // The volume of 3 set above reads back as 1, the upper limit.
        Assert.Equal(1f, src.volume);
        src.Stop();
        Assert.False(src.isPlaying);
    }
}
