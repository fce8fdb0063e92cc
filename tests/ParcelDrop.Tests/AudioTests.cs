/*
 * Checks which clips the audio manager plays and when it stays silent, by swapping the static
 * audio backend for a recorder and reading back what reached it. xUnit builds a new instance for
 * each test case, so the constructor sets up a game, a manager and one fading loop afresh, and
 * Dispose puts the statics back before the base class cleans up. Tests drive the manager directly,
 * or through a vehicle boost, and step time with Frames where a fade or an interval matters.
 */
using ParcelDrop.Audio;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Tests;

/// The audio manager against a backend that records what it is asked to play.
public class AudioTests : GameTest
{
    /// <summary>
    /// Voice numbers go up by one per Play, starting at 1. A voice counts as playing from Play
    /// until Stop: nothing here models the end of a clip, so a one-shot stays in the set.
    /// </summary>
    sealed class Recorder : IAudioBackend
    {
        public readonly List<string> played = new();
        public readonly Dictionary<int, float> volumes = new();
        readonly HashSet<int> _playing = new();
        int _next;
        public int Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            played.Add(clip.name);
            volumes[++_next] = volume;
            _playing.Add(_next);
            return _next;
        }
        public void Stop(int voice) => _playing.Remove(voice);
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void SetVolume(int voice, float volume) => volumes[voice] = volume;
        public void SetPitch(int voice, float pitch) { }
        public bool IsPlaying(int voice) => _playing.Contains(voice);
    }

    readonly Recorder backend = new();
    /// <summary>
    /// Taken by a field initializer, which runs before the constructor body installs the recorder;
    /// read any later, it would hold the recorder itself.
    /// </summary>
    readonly IAudioBackend _old = AudioListener.Backend;
    readonly Game game;
    readonly AudioManager sound;
    readonly AudioSource loop;

    public AudioTests()
    {
        AudioListener.Backend = backend;
        AudioManager.ResetClipOrder();
        // Makes the picker return 1 each time, so a three-clip effect starts at its second clip.
        // The clip order is reset first because it is static and could carry over from an earlier
        // test.
        AudioManager.randomIndex = _ => 1;
        var g = new GameObject("Game");
        game = g.AddComponent<Game>();
        sound = g.AddComponent<AudioManager>();
        game.sound = sound;
        sound.source = g.AddComponent<AudioSource>();
        sound.MaxVolume = 0.8f;
        var loopObject = new GameObject("FlyingLoop");
        loop = loopObject.AddComponent<AudioSource>();
        loop.clip = AudioSynth.Get("whoosh");
        loop.loop = true;
        sound.effects = new[]
        {
            new AudioManager.SoundEffect { key = "hit", clips = new[] { AudioSynth.Get("impact_light"), AudioSynth.Get("impact_medium"), AudioSynth.Get("impact_heavy") } },
            new AudioManager.SoundEffect { key = "crash", clips = new[] { AudioSynth.Get("crash") }, SoundType = AudioManager.SoundType.World },
        };
        sound.loopEffects = new[] { new AudioManager.SoundLoopEffect { key = "flying", loopSource = loop, inOutDuration = 0.5f } };
        sound.Init();
    }

    public override void Dispose()
    {
        AudioListener.Backend = _old;
        AudioManager.randomIndex = AudioManager.DrawClip;
        AudioManager.ResetClipOrder();
        base.Dispose();
    }

    // Thresholds 10, 20, 40 (light, medium, heavy): what one impact plays, by family.
    [Theory]
    [InlineData(5f, "")]                                              // below light: nothing
    [InlineData(10f, "impact_light")]                                 // at the light threshold
    [InlineData(30f, "impact_medium")]                                // mid band: its own key only
    [InlineData(39f, "impact_medium impact_heavy")]                   // near a threshold: both keys
    [InlineData(41f, "impact_heavy impact_medium thump hit_metal debris")] // just over it: both, the other way, and the heavy layers
    [InlineData(100f, "impact_heavy thump hit_metal debris")]         // heavy: thump, crack and debris
    public void An_impact_plays_by_its_energy_crossfading_near_the_thresholds(float energy, string families)
    {
        // Thump, hit_metal and debris have no entry in this array, yet the heavy cases expect
        // them: PlayImpact adds those layers itself, outside the three keys it is given.
        sound.effects = new[]
        {
            new AudioManager.SoundEffect { key = "light", clips = AudioSynth.Family("impact_light") },
            new AudioManager.SoundEffect { key = "medium", clips = AudioSynth.Family("impact_medium") },
            new AudioManager.SoundEffect { key = "heavy", clips = AudioSynth.Family("impact_heavy") },
        };
        sound.PlayImpact(energy, 10f, 20f, 40f, "light", "medium", "heavy");
        // The join keeps play order, so the 39 and 41 cases differ although both play medium and
        // heavy: the band the energy falls in comes first, its neighbour second.
        Assert.Equal(families, string.Join(" ", backend.played.Select(AudioClip.FamilyOf)));
    }

    /// <summary>
    /// With the start fixed at 1 over three clips, the five plays use indexes 1, 2, 0, 1, 2: the
    /// step wraps at the end, and the random pick decides just the start.
    /// </summary>
    [Fact]
    public void An_effect_steps_through_its_clips_from_a_random_start()
    {
        for (int i = 0; i < 5; i++) sound.PlayEffect("hit");
        Assert.Equal(new[] { "impact_medium_1", "impact_heavy_1", "impact_light_1", "impact_medium_1", "impact_heavy_1" }, backend.played);
    }

    [Fact]
    public void Unknown_and_empty_keys_play_nothing_and_only_unknown_ones_are_logged()
    {
        // The empty key goes first, while the log can still show that it added no such line. The
        // crash effect is known but marked World, so DisableWorldSounds silences it.
        sound.PlayEffect("");
        Assert.DoesNotContain(log, l => l.Contains("There is now sound effect with key"));
        sound.PlayEffect("boing");
        Assert.Contains(log, l => l.Contains("There is now sound effect with key: boing"));
        sound.DisableWorldSounds = true;
        sound.PlayEffect("crash");
        Assert.Empty(backend.played);
    }

    [Theory]
    [InlineData(false, false)]  // switched off during the ad: stays off
    [InlineData(true, true)]    // switched on during the ad: on once it ends
    public void The_setting_changed_during_an_ad_applies_when_the_ad_ends(bool storedDuringAd, bool afterAd)
    {
        int raised = 0;
        sound.onSettingUpdated.Add(() => raised++);
        // Starts from the opposite of the value stored during the ad, so the setting really
        // changes in both cases.
        game.Save.SetSettingSound(!storedDuringAd);
        sound.UpdateBySetting();
        sound.HandleAdsTookControl();
        Assert.False(sound.isSettingEnabled);
        sound.PlayEffect("hit");
        Assert.Empty(backend.played);

        game.Save.SetSettingSound(storedDuringAd);
        sound.UpdateBySetting();
        Assert.False(sound.isSettingEnabled);
        sound.HandleAdsLostControl();
        Assert.Equal(afterAd, sound.isSettingEnabled);
        // Two updates, the ad taking control and the ad giving it back make four calls, one event
        // each, including the update that leaves the sound off.
        Assert.Equal(4, raised);
    }

    [Fact]
    public void A_loop_started_with_sound_off_is_silent_until_set_again()
    {
        game.Save.SetSettingSound(false);
        sound.UpdateBySetting();
        sound.SetLoop("flying", true);
        Assert.True(loop.isPlaying);
        Assert.Equal(0f, loop.volume);

        // Turning the setting on does not revive a loop that was started silent: 60 frames, twice
        // the 0.5 s fade, leave it at 0. It takes another SetLoop call to fade it up to MaxVolume.
        game.Save.SetSettingSound(true);
        sound.UpdateBySetting();
        Frames(60);
        Assert.Equal(0f, loop.volume);
        sound.SetLoop("flying", true);
        Frames(40); // 0.67 s: past the fade
        Assert.Equal(0.8f, loop.volume, 3);
        sound.SetLoop("flying", false);
        Frames(40);
        Assert.Equal(0f, loop.volume, 3);
    }

    sealed class Buzzer : IHaptics
    {
        public readonly List<HapticFeedbackType> kinds = new();
        public void Play(HapticFeedbackType kind) => kinds.Add(kind);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_boost_flames_and_buzzes_and_only_sounds_with_sound_on(bool soundOn)
    {
        var buzzer = new Buzzer();
        VibrationManager.haptics = buzzer;
        try
        {
            game.vibro = game.gameObject.AddComponent<VibrationManager>();
            sound.effects = new[] { new AudioManager.SoundEffect { key = "boost_start", clips = new[] { AudioSynth.Get("whoosh") } } };
            game.Save.SetSettingSound(soundOn);
            sound.UpdateBySetting();
            var nozzle = new GameObject("Boost");
            var hum = nozzle.AddComponent<AudioSource>();
            hum.clip = AudioSynth.Get("boost");
            hum.loop = true;
            var flame = new GameObject("Flame");
            // The boost is handed its audio source but no particles; parenting the flame under the
            // nozzle is the only link between them.
            flame.transform.SetParent(nozzle.transform);
            var particles = flame.AddComponent<ParticleSystem>();
            var boost = nozzle.AddComponent<VehicleBoost>();
            boost.audioSource = hum;
            boost.boostVibrationInterval = 0.1f;
            Frames(1);
            // Drops whatever start-up played, so the whoosh check sees just what SetEnabled
            // caused.
            backend.played.Clear();

            boost.SetEnabled(true);
            Frames(30); // half a second of buzzing
            Assert.True(particles.emissionEnabled);
            // At one buzz per 0.1 s, half a second gives about five; asking for four leaves room
            // for frame rounding.
            Assert.True(buzzer.kinds.Count >= 4, $"buzzed {buzzer.kinds.Count} times");
            Assert.Equal(soundOn, backend.played.Contains("whoosh_1"));
            Assert.Equal(soundOn, hum.isPlaying);

            boost.SetEnabled(false);
            int buzzes = buzzer.kinds.Count;
            Frames(30);
            Assert.Equal(buzzes, buzzer.kinds.Count);
            Assert.False(hum.isPlaying);
        }
        finally { VibrationManager.haptics = null; }
    }

    [Fact]
    public void A_button_sound_without_a_button_is_reported()
    {
        // The object has no button beside the ButtonSFX. A frame runs before the log is read, and
        // the expected line ends with the object's name.
        new GameObject("Label").AddComponent<ButtonSFX>();
        Frames(1);
        Assert.Contains(log, l => l.Contains("ButtonSFX has no button! Label"));
    }
}
