/*
 * Renders the game's sounds to disk without a running game. Write synthesises the sound bank,
 * saves one file per family and variation, then hands a stereo writer to CrashScene as its output.
 * CrashScene drives a private mixer block by block: each pass updates voices from the scene clock,
 * renders one block and passes it on. Voice and Level give each sound its family's bus and
 * loudness, so the scene follows the same design table. The static AudioListener is borrowed for
 * the scene and restored afterwards, even on an exception.
 */
using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Audio;

/// Writes every sound family's variations as WAV files (FAMILY_N.wav), and a short crash mixed
/// through the mixer (crash_scene.wav), so the sounds can be heard and measured without playing.
public static class SoundDump
{
    public static List<string> Write(string dir)
    {
        Directory.CreateDirectory(dir);
        // Must run before the Get calls below and those in CrashScene, which look sounds up by
        // names such as wind_1.
        AudioSynth.MakeAll();
        var files = new List<string>();
        foreach (var d in SoundDesigns.All)
            for (int v = 1; v <= d.variations; v++)
            {
                var path = Path.Combine(dir, $"{d.family}_{v}.wav");
                WavWriter.Save(path, AudioSynth.Get($"{d.family}_{v}"));
                files.Add(path);
            }
        var scene = Path.Combine(dir, "crash_scene.wav");
        using (var w = new WavWriter(scene, 2, AudioSynth.Rate)) CrashScene(w.Write);
        files.Add(scene);
        return files;
    }

    /// <summary>
    /// A family missing from the designs counts as 0 dB instead of failing.
    /// </summary>
    static float Level(string family) => Dsp.Db(SoundDesigns.Find(family)?.levelDb ?? 0f);

    static VoiceOptions Voice(string family, float volume = 1f, float pitch = 1f, bool loop = false, float delay = 0f)
    {
        var o = VoiceOptions.Of(volume * Level(family), pitch, loop);
        o.bus = SoundDesigns.Find(family)?.bus;
        o.delay = delay;
        return o;
    }

    /// About four seconds: the engine starts and revs up the ramp, a car passes by, the launch
    /// with boost, a heavy landing that cracks metal and throws debris, two smaller bounces and a
    /// scrape to rest, over wind that ducks under the crash.
    public static void CrashScene(Action<ReadOnlySpan<float>> output, float seconds = 4.5f)
    {
        var mixer = new AudioMixer();
        var ambience = mixer.Bus("ambience");
        var saved = (AudioListener.position, AudioListener.right, AudioListener.velocity);
        AudioListener.position = Vector3.Zero; AudioListener.right = Vector3.UnitX; AudioListener.velocity = Vector3.Zero;
        try
        {
            // Two samples per frame, matching the 2 channels Write opens its writer with.
            var buffer = new float[AudioMixer.BlockFrames * 2];
            mixer.Play(AudioSynth.Get("wind_1"), Voice("wind", 1f, 1f, loop: true));
            mixer.Play(AudioSynth.Get("engine_start_1"), Voice("engine_start"));
            int engine = mixer.Play(AudioSynth.Get("engine_1"), Voice("engine", 0f, 0.8f, loop: true, delay: 0.3f));
            int rev = 0, boost = 0, scrape = 0;
            var car = Voice("engine_traffic", 1f, 1f, loop: true);
            car.spatial = true; car.minDistance = 6f; car.maxDistance = 120f;
            car.position = new Vector3(-60f, 0f, 8f);
            car.velocity = new Vector3(40f, 0f, 0f);
            int traffic = mixer.Play(AudioSynth.Get("engine_traffic_2"), car);
            bool crashed = false, hit2 = false, hit3 = false;
            float t = 0f, dt = AudioMixer.BlockFrames / (float)AudioSynth.Rate;
            // The clock moves in whole blocks, so cues start on block edges and the last block may
            // run slightly past seconds. A shorter scene drops the cues it never reaches.
            while (t < seconds)
            {
                float pull = Math.Clamp((t - 0.3f) / 1.2f, 0f, 1f);
                // SetVolume replaces the voice's volume, so the family level is applied again
                // here. Pitch climbs from 0.8 at 0.3 s to 1.6 at 1.5 s; at 0.9 s pull is 0.5 and
                // pitch 1.2.
                if (t < 1.5f) { mixer.SetVolume(engine, Level("engine") * Math.Min(1f, (t - 0.3f) / 0.3f)); mixer.SetPitch(engine, 0.8f + 0.8f * pull); }
                else if (rev == 0)
                {
                    // Off the ramp: the load goes, the engine revs thin in the air, the boost fires.
                    mixer.Stop(engine);
                    // A nonzero handle in rev also marks the launch as done, so this branch is not
                    // entered again.
                    rev = mixer.Play(AudioSynth.Get("engine_rev_1"), Voice("engine_rev", 1f, 1.7f, loop: true));
                    boost = mixer.Play(AudioSynth.Get("boost_1"), Voice("boost", 1f, 1f, loop: true));
                    mixer.Play(AudioSynth.Get("whoosh_2"), Voice("whoosh"));
                }
                if (boost != 0 && t > 2.5f) { mixer.Stop(boost); boost = -1; }
                // Worked out from the start point, which stays unchanged: x = -60 + 40t, so the
                // car passes the listener at 1.5 s, 8 units away.
                var p = car.position + car.velocity * t;
                mixer.SetPlace(traffic, p, car.velocity);
                if (!crashed && t >= 2.8f)
                {
                    crashed = true;
                    mixer.Stop(rev);
                    mixer.Play(AudioSynth.Get("impact_heavy_1"), Voice("impact_heavy"));
                    mixer.Play(AudioSynth.Get("thump_1"), Voice("thump"));
                    mixer.Play(AudioSynth.Get("hit_metal_2"), Voice("hit_metal", 1f, 1f, delay: 0.015f));
                    mixer.Play(AudioSynth.Get("debris_1"), Voice("debris", 1f, 1f, delay: 0.14f));
                    ambience.Duck(0.6f, 1.5f);
                    // The delay holds the scrape back until about 3.1 s; it is stopped after 4.1
                    // s.
                    scrape = mixer.Play(AudioSynth.Get("scrape_1"), Voice("scrape", 1f, 1f, loop: true, delay: 0.3f));
                }
                if (!hit2 && t >= 3.35f) { hit2 = true; mixer.Play(AudioSynth.Get("impact_medium_2"), Voice("impact_medium", 0.8f)); }
                if (!hit3 && t >= 3.8f) { hit3 = true; mixer.Play(AudioSynth.Get("impact_light_3"), Voice("impact_light", 0.7f)); }
                if (scrape != 0 && t > 4.1f) { mixer.Stop(scrape); scrape = 0; }
                mixer.Render(buffer);
                // The buffer is reused for the next block, so output must consume or copy the
                // samples before returning.
                output(buffer);
                t += dt;
            }
        }
        finally { (AudioListener.position, AudioListener.right, AudioListener.velocity) = saved; }
    }
}
