/*
 * Renders the game's sounds into float buffers and measures the samples: peak, RMS level, sign
 * changes and the balance of the two ears. The dump tests share one folder of WAV files, made on
 * first use by running the desktop program with --dump-sounds. The mixer tests each build their
 * own AudioMixer and move it on with Render or Advance. Listener pose and audio backend are
 * static, so tests of placed sounds set the pose first, and code that swaps the backend puts the
 * old one back. SoundInSceneTests plays a shipped level into a mixer and gathers its figures
 * through the mixer's tap.
 */
using System.Numerics;
using ParcelDrop.Audio;
using ParcelDrop.Engine;

namespace ParcelDrop.Tests;

/// The game's sound designs as dumped for listening, and the mixer they play through, with no
/// audio device: everything renders into buffers.
public class SoundTests : GameTest
{
    /// <summary>
    /// Lazy runs the dump once, at the first read of Value, and keeps its outcome: if the dump
    /// throws, later reads throw the same exception instead of trying again.
    /// </summary>
    static readonly Lazy<string> s_dump = new(() =>
    {
        // A fresh folder for each process keeps the file count in the family test exact. The
        // "-env" path lies beside this folder, not in it, so nothing put there is counted.
        var dir = Path.Combine(Path.GetTempPath(), "pd-sound-tests", Guid.NewGuid().ToString("N"));
        // Through the command line, as a person would make them to listen.
        int code = ParcelDrop.Desktop.Program.Run(new[] { "--dump-sounds", dir }, Fixtures.Environment(dir + "-env"));
        if (code != 0) throw new InvalidOperationException($"--dump-sounds ended with {code}");
        return dir;
    });

    /// <summary>
    /// Squares are summed as doubles, so a long clip does not lose its quiet samples to rounding. A
    /// steady 0.5 gives 0.5; an empty array gives NaN, which fails the comparisons made with it.
    /// </summary>
    static float Rms(float[] s) => (float)Math.Sqrt(s.Sum(x => (double)x * x) / s.Length);
    /// <summary>
    /// The floor of 1e-9 turns silence into -180 dB instead of minus infinity; 0.5 comes out as
    /// about -6 dB.
    /// </summary>
    static float Db(float x) => 20f * MathF.Log10(Math.Max(1e-9f, x));

    [Fact]
    public void Every_family_is_dumped_in_variations_at_one_rate_loudness_and_under_full_scale()
    {
        var dir = s_dump.Value;
        var loudness = new List<(string family, float db)>();
        foreach (var d in SoundDesigns.All)
        {
            Assert.True(d.variations >= 4, d.family);
            var variations = new List<float[]>();
            for (int v = 1; v <= d.variations; v++)
            {
                var (s, channels, rate) = WavWriter.Read(Path.Combine(dir, $"{d.family}_{v}.wav"));
                Assert.Equal(1, channels);
                Assert.Contains(rate, new[] { 44100, 48000 });
                Assert.True(s.Max(MathF.Abs) < 0.999f, $"{d.family}_{v} clips");
                variations.Add(s);
            }
            // Variations differ: no two of them sample for sample alike.
            for (int a = 0; a < variations.Count; a++)
                for (int b = a + 1; b < variations.Count; b++)
                {
                    // Only the length both clips share is compared, and diff / n is the mean
                    // difference per sample. Over 1,000 samples the differences must add up to
                    // more than 1.
                    int n = Math.Min(variations[a].Length, variations[b].Length);
                    double diff = 0;
                    for (int i = 0; i < n; i++) diff += Math.Abs(variations[a][i] - variations[b][i]);
                    Assert.True(diff / n > 1e-3, $"{d.family}_{a + 1} and _{b + 1} are the same");
                }
            // The variations are joined before measuring, so each family gets one level and its
            // longer clips weigh more.
            loudness.Add((d.family, Db(Rms(variations.SelectMany(x => x).ToArray()))));
        }
        // The median serves as the reference because one stray family hardly moves it, as it would
        // a mean. With an even count this takes the upper of the two middle values: index 2 of 4.
        float mid = loudness.Select(l => l.db).OrderBy(x => x).ElementAt(loudness.Count / 2);
        Assert.All(loudness, l => Assert.True(Math.Abs(l.db - mid) < 3f, $"{l.family} is {l.db:0.0} dB RMS, the others about {mid:0.0}"));
        Assert.True(File.Exists(Path.Combine(dir, "crash_scene.wav")));
        // Nothing but FAMILY_N.wav and the scene.
        Assert.Equal(SoundDesigns.All.Sum(d => d.variations) + 1, Directory.GetFiles(dir).Length);
    }

    [Fact]
    public void The_crash_scene_is_stereo_and_stays_under_the_ceiling()
    {
        var (s, channels, rate) = WavWriter.Read(Path.Combine(s_dump.Value, "crash_scene.wav"));
        Assert.Equal((2, AudioSynth.Rate), (channels, rate));
        // Samples are interleaved, so a second of stereo is rate * 2 values and the limit is three
        // seconds.
        Assert.True(s.Length > rate * 2 * 3, "the scene lasts a few seconds");
        // -1 dB is about 0.891 of full scale; the extra 1e-4 allows for rounding in the stored
        // samples.
        Assert.True(s.Max(MathF.Abs) <= Dsp.Db(-1f) + 1e-4f);
        Assert.True(Rms(s) > Dsp.Db(-40f), "the scene is audible");
    }

    [Theory]
    [InlineData("ambience", 0.25f)]
    [InlineData("interface", 0f)]
    [InlineData("effects", 1f)]
    public void A_stored_bus_volume_applies_when_the_setting_is_read(string bus, float stored)
    {
        var old = AudioListener.Backend;
        var mixer = new AudioMixer();
        // The backend is static and would outlive this test, so the finally block restores it even
        // when an assertion throws.
        AudioListener.Backend = mixer;
        try
        {
            var g = new GameObject("Game");
            var game = g.AddComponent<ParcelDrop.Flow.Game>();
            var sound = g.AddComponent<AudioManager>();
            game.sound = sound;
            sound.Init();
            Assert.Equal(1f, mixer.Bus(bus).volume);
            // Storing the volume comes after the check for 1, and the mixer is read only after
            // UpdateBySetting, the call under test.
            game.Save.SetSettingVolume(bus, stored);
            sound.UpdateBySetting();
            Assert.Equal(stored, mixer.Bus(bus).volume);
            Assert.All(AudioManager.BusNames.Where(b => b != bus), b => Assert.Equal(1f, mixer.Bus(b).volume));
        }
        finally { AudioListener.Backend = old; }
    }

    // One block of a placed steady tone, rendered after the gains have settled.
    static (float left, float right) Ears(Vector3 at)
    {
        // The clip holds one constant value, so a single output frame shows each ear's gain
        // directly, with no waveform to average out.
        var mixer = new AudioMixer();
        var tone = new AudioClip("probe", Enumerable.Repeat(0.25f, AudioSynth.Rate).ToArray());
        var o = VoiceOptions.Of(1f, 1f, true);
        o.spatial = true; o.position = at; o.minDistance = 4f; o.maxDistance = 200f;
        mixer.Play(tone, o);
        var buf = new float[AudioMixer.BlockFrames * 2];
        mixer.Render(buf);
        // This overwrites the first block, in which the gains were still moving. The last two
        // values are the left and right of the final frame.
        mixer.Render(buf);
        return (buf[^2], buf[^1]);
    }

    [Theory]
    [InlineData(0f, 10f, 0f, 0f)]     // ahead: centred
    [InlineData(20f, 0f, 1f, 0f)]     // to the right: right ear louder
    [InlineData(-20f, 0f, -1f, 0f)]   // to the left
    public void A_placed_voice_pans_to_its_side(float x, float z, float side, float _)
    {
        AudioListener.position = Vector3.Zero; AudioListener.right = Vector3.UnitX; AudioListener.velocity = Vector3.Zero;
        var (l, r) = Ears(new Vector3(x, 0, z));
        // Straight ahead the ears must agree to three decimals; to a side, the nearer ear must be
        // more than twice as loud.
        if (side == 0) Assert.Equal(l, r, 3);
        else Assert.True(side > 0 ? r > 2 * l : l > 2 * r, $"left {l}, right {r}");
    }

    [Fact]
    public void A_fast_pass_by_sounds_higher_coming_and_lower_going()
    {
        AudioListener.position = Vector3.Zero; AudioListener.right = Vector3.UnitX; AudioListener.velocity = Vector3.Zero;
        var tone = new AudioClip("sine", Enumerable.Range(0, AudioSynth.Rate).Select(i => MathF.Sin(i * MathF.Tau * 500f / AudioSynth.Rate)).ToArray());
        // Counts sign changes in the left channel over half a second. A 500 Hz sine changes sign
        // twice a cycle, so a still source gives about 1,000 for each second counted, and a pitch
        // shift moves the count in proportion.
        int Crossings(float speed)
        {
            var mixer = new AudioMixer();
            var o = VoiceOptions.Of(1f, 1f, true);
            // The source starts 20 units ahead on +Z with the listener at rest at the origin, so a
            // negative speed brings it closer.
            o.spatial = true; o.position = new Vector3(0, 0, 20); o.velocity = new Vector3(0, 0, speed);
            mixer.Play(tone, o);
            var buf = new float[AudioSynth.Rate / 2 * 2];
            mixer.Render(buf);
            int n = 0;
            // The index counts samples, two to a frame: the start skips 2,000 frames of settling,
            // and steps of 2 stay on the left channel.
            for (int i = 2 * 2000; i + 2 < buf.Length; i += 2) if (buf[i] < 0 != buf[i + 2] < 0) n++;
            return n;
        }
        int coming = Crossings(-60f), still = Crossings(0f), going = Crossings(60f);
        // In real air, 60 m/s gives a ratio of about 1.21 coming and 0.85 going, which fits these
        // limits.
        Assert.True(coming > still * 1.03 && going < still * 0.97, $"coming {coming}, still {still}, going {going}");
        Assert.True(coming < still * 1.3, "the shift stays small");
    }

    [Fact]
    public void Gain_falls_with_distance_and_is_gone_beyond_the_far_distance()
    {
        AudioListener.position = Vector3.Zero; AudioListener.right = Vector3.UnitX; AudioListener.velocity = Vector3.Zero;
        // Ears sets a near distance of 4 and a far one of 200. So 250 must be exactly silent,
        // while the others must fall step by step, even from 2, inside the near distance, to 8.
        float[] levels = new[] { 2f, 8f, 30f, 90f, 250f }.Select(d => { var (l, r) = Ears(new Vector3(0, 0, d)); return l + r; }).ToArray();
        for (int i = 1; i < levels.Length; i++) Assert.True(levels[i] < levels[i - 1], string.Join(", ", levels));
        Assert.Equal(0f, levels[^1]);
    }

    [Fact]
    public void Forty_heavy_impacts_at_once_stay_under_minus_one_dbfs_and_the_family_cap_holds()
    {
        var mixer = new AudioMixer();
        var heavy = AudioSynth.Family("impact_heavy");
        mixer.SetFamilyCap("impact_heavy", 6);
        for (int i = 0; i < 40; i++) mixer.Play(heavy[i % heavy.Length], 1f, 1f, false);
        // The thumps start 10 ms apart and cycle through thump_1 to thump_4, so they pile up on
        // top of the impacts.
        for (int i = 0; i < 40; i++) mixer.Play(AudioSynth.Get("thump_" + (1 + i % 4)), VoiceOptions.Of(1f, 1f, false) with { delay = i * 0.01f });
        // Six impacts at the cap plus one to eight thumps give 7 to 14 voices.
        Assert.InRange(mixer.activeVoices, 7, 6 + 8);
        var buf = new float[AudioSynth.Rate * 2];
        mixer.Render(buf);
        Assert.True(buf.Max(MathF.Abs) <= Dsp.Db(-1f) + 1e-5f, $"peak {Db(buf.Max(MathF.Abs)):0.00} dBFS");
        // Keeps the ceiling check from passing on a faint mix: either the limiter is still turning
        // down or the peak went over 0.5.
        Assert.True(mixer.limiter.gain < 1f || buf.Max(MathF.Abs) > 0.5f);
    }

    [Fact]
    public void The_quietest_voice_of_a_full_family_is_the_one_stolen()
    {
        var mixer = new AudioMixer();
        var clip = AudioSynth.Get("impact_light_1");
        mixer.SetFamilyCap("impact_light", 3);
        int loud = mixer.Play(clip, 0.9f, 1f, false), quiet = mixer.Play(clip, 0.1f, 1f, false), mid = mixer.Play(clip, 0.5f, 1f, false);
        // The family is full at three voices, so this one needs a slot. It must take that of the
        // 0.1 voice, though the 0.9 voice is older.
        int fourth = mixer.Play(clip, 0.7f, 1f, false);
        Assert.False(mixer.IsPlaying(quiet));
        Assert.True(mixer.IsPlaying(loud) && mixer.IsPlaying(mid) && mixer.IsPlaying(fourth));
    }

    [Fact]
    public void A_bus_ducked_by_another_falls_while_that_one_sounds_and_comes_back()
    {
        var mixer = new AudioMixer();
        var ambience = mixer.Bus("ambience");
        ambience.duckedBy.Add((mixer.Bus("ads"), 0.8f));
        var o = VoiceOptions.Of(1f, 1f, true);
        o.bus = "ads";
        int ad = mixer.Play(AudioSynth.Get("jingle_1"), o);
        // The duck gain glides, so time has to pass before each check: half a second to fall, then
        // three seconds after the stop to rise.
        mixer.Advance(0.5f);
        Assert.InRange(ambience.duckGain, 0.15f, 0.4f);
        mixer.Stop(ad);
        mixer.Advance(3f);
        Assert.True(ambience.duckGain > 0.95f);
    }
}

/// A real run heard through the mixer, rendered into buffers as it plays.
public class SoundInSceneTests : ShippedSceneTest
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the backend from before
    /// the swap.
    /// </summary>
    readonly IAudioBackend _old = AudioListener.Backend;
    readonly AudioMixer mixer = new();
    /// <summary>
    /// These three run over the whole test and take in both channels, so samples counts two for
    /// each stereo frame.
    /// </summary>
    float peak;
    double energy;
    long samples;

    public SoundInSceneTests()
    {
        // Set before any test calls StartGame, so the scene's sounds go to this mixer from the
        // start.
        AudioListener.Backend = mixer;
        mixer.tap = s =>
        {
            foreach (var x in s) { peak = Math.Max(peak, Math.Abs(x)); energy += x * (double)x; }
            samples += s.Length;
        };
    }

    public override void Dispose()
    {
        AudioListener.Backend = _old;
        base.Dispose();
    }

    [Fact]
    public void A_run_is_heard_the_engine_revving_in_the_air_the_traffic_and_the_crash_never_past_the_ceiling()
    {
        var game = StartGame();
        var ambience = EngineObject.FindObjectOfType<LevelAmbience>();
        Assert.NotNull(ambience);
        var engine = game.vehicle!.GetComponentInChildren<ParcelDrop.Vehicles.VehicleEngineSFX>()!;
        var layers = engine.GetComponents<AudioSource>();
        Frames(5);
        // Parked, it ticks over: quiet and low, then the press pulls it up without a restart.
        Assert.True(layers[0].isPlaying, "the parked engine is silent");
        Assert.Equal((engine.idleLevel, engine.startPitch * engine.idlePitch), (layers[0].volume, layers[0].pitch));
        var vehicle = Launch(game);
        Assert.True(layers[0].isPlaying, "the engine runs on the ramp");
        Assert.True(layers[0].volume > engine.idleLevel, $"the engine stayed at its idle level: {layers[0].volume}");
        // Kept from the ramp, as the rev layer's pitch is later compared with it.
        float rampPitch = layers[0].pitch;
        // In the air with the finger down the loaded engine fades and the thin rev layer takes over.
        Until(() => layers.Length > 1 && layers[1].volume > 0.3f, 120, "the engine never revved in the air");
        Assert.True(layers[1].pitch > rampPitch, $"revs at {layers[1].pitch}, pulled at {rampPitch}");
        Until(() => !layers[0].isPlaying, 60, "the loaded engine kept pulling in the air");
        // The comparison relies on the order of the State values: Rolling or any later one ends
        // the wait.
        Until(() => vehicle.state >= ParcelDrop.Vehicles.Vehicle.State.Rolling, 1200, "never landed");
        int heard = 0;
        // Four seconds of frames. The highest count is kept because a car may be in earshot for
        // only a few of them.
        for (int i = 0; i < 240; i++) { rt.Frame(1.0 / 60); heard = Math.Max(heard, ambience!.heardCars); }
        Assert.True(heard > 0, "no traffic was heard");
        // Four seconds of stereo, the length of the loop above; the frames before it push the
        // total past the limit.
        Assert.True(samples > AudioSynth.Rate * 2 * 4, "the mix kept time with the frames");
        Assert.True(Math.Sqrt(energy / samples) > Dsp.Db(-45f), "the run was silent");
        Assert.True(peak <= Dsp.Db(-1f) + 1e-4f, $"peak {20 * Math.Log10(peak):0.00} dBFS");
    }
}
