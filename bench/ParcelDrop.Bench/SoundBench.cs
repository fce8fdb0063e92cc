/*
 * Times the making of all clips, then the mixing of 3000 frames of sound with 40 voices. The
 * designs are registered first, because the clip count and each voice's bus are read from them.
 * Fill starts the voices once, and the timed loop then moves and renders those same voices. The
 * figures are only printed beside their targets; nothing here returns a pass or a failure.
 */
using System.Diagnostics;
using System.Numerics;
using ParcelDrop.Audio;
using ParcelDrop.Engine;

namespace ParcelDrop.Bench;

/// Sound: what making every clip costs, and what mixing a frame costs on the game thread with
/// 40 voices playing (placed, on several buses, the limiter working).
public static class SoundBench
{
    public static void Run()
    {
        SoundDesigns.Register();
        long t0 = Stopwatch.GetTimestamp();
        AudioSynth.MakeAll();
        double make = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        int clips = SoundDesigns.All.Sum(d => d.variations);
        Console.WriteLine($"sound clips: {clips} made in {make:0.0} ms on {Environment.ProcessorCount} threads (target < 150 ms, or off the frame thread: the game makes them on workers)");

        var mixer = new AudioMixer();
        AudioListener.position = Vector3.Zero;
        AudioListener.right = Vector3.UnitX;
        var families = new[] { "impact_heavy", "debris", "hit_metal", "engine", "engine_traffic", "boost", "wind", "scrape" };
        var rng = new Random(3);
        int[] voices = new int[40];
        void Fill()
        {
            for (int i = 0; i < voices.Length; i++)
                if (!mixer.IsPlaying(voices[i]))
                {
                    // Slot 13 takes family 13 % 8 = 5 and variation 1 + 13 % 4 = 2, so it plays
                    // boost_2.
                    var f = families[i % families.Length];
                    var d = SoundDesigns.Find(f)!;
                    var o = VoiceOptions.Of(0.8f, 0.9f + 0.2f * (float)rng.NextDouble(), true);
                    o.bus = d.bus;
                    o.spatial = i % 2 == 0;
                    o.position = new Vector3(rng.Next(-40, 40), 0, rng.Next(0, 60));
                    o.velocity = new Vector3(20, 0, 0);
                    voices[i] = mixer.Play(AudioSynth.Get($"{f}_{1 + i % 4}"), o);
                }
        }
        // Forty slots over eight families make five voices each, which fits under this cap of 8.
        for (int i = 0; i < families.Length; i++) mixer.SetFamilyCap(families[i], 8);
        Fill();
        // One frame of a 60 Hz game is 800 frames of sound.
        var frame = new float[800 * 2];
        // Two seconds of sound are mixed before the counters are read, so start-up work stays out
        // of the averages.
        for (int i = 0; i < 120; i++) mixer.Render(frame);
        const int frames = 3000;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long s0 = Stopwatch.GetTimestamp();
        double worst = 0;
        for (int i = 0; i < frames; i++)
        {
            long f0 = Stopwatch.GetTimestamp();
            // Over the loop x runs from -100 to about 200, so the voices pass the listener at the
            // origin while being timed.
            for (int v = 0; v < voices.Length; v++) mixer.SetPlace(voices[v], new Vector3(i * 0.1f - 100f, 0, 10f + v), new Vector3(6, 0, 0));
            mixer.Render(frame);
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
        }
        double ms = Stopwatch.GetElapsedTime(s0).TotalMilliseconds / frames;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
        // The floor of 1e-6 keeps the logarithm finite: a silent mix prints -120 dBFS.
        Console.WriteLine($"sound mix: {mixer.activeVoices} voices, {ms:0.000} ms per 60 Hz frame (worst {worst:0.000}), {bytes / (double)frames:0} B per frame (target < 0.3 ms, 0 B); master peak {20 * Math.Log10(Math.Max(1e-6, mixer.peak)):0.00} dBFS (target <= -1)");
    }
}
