/*
 * Fills the buffers of five looping background sounds, which Ambience lists for Make to render.
 * Make hands over a buffer an eighth longer than the loop and AudioSynth.Loop brings it down to
 * length, so slow cycles have to fit the seconds given in the list. Loudness is normalised
 * afterwards, so levels inside a recipe only balance its own layers.
 */
using ParcelDrop.Engine;
using static ParcelDrop.Engine.Dsp;

namespace ParcelDrop.Audio;

public static partial class SoundDesigns
{
    static void Ambience(List<Design> list)
    {
        list.Add(new("wind", 4f, Wind, bus: "ambience", levelDb: -12f, loop: true, cap: 2));
        list.Add(new("birds", 6f, Birds, bus: "ambience", levelDb: -18f, loop: true, cap: 2));
        list.Add(new("surf", 8f, Surf, bus: "ambience", levelDb: -14f, loop: true, cap: 2));
        list.Add(new("crackle", 4f, Crackle, bus: "ambience", levelDb: -16f, loop: true, cap: 2));
        list.Add(new("traffic_hum", 4f, TrafficHum, bus: "ambience", levelDb: -16f, loop: true, cap: 2));
    }

    static void Wind(float[] s, ref Vary v)
    {
        // Gusts: low-passed noise whose cut-off and level swell on two slow cycles of the loop.
        var f = new Biquad();
        // Must match the seconds listed for wind: the two sines take 4 s and 2 s, so the gust is
        // back where it began when the loop repeats. It stays within 0.1 to 1, a cut-off of 350 to
        // 800 Hz at tone 1.
        float len = 4f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float gust = 0.55f + 0.45f * MathF.Sin(Tau * t / len + v.index) * MathF.Sin(Tau * 2f * t / len);
            if ((i & 63) == 0) f.Set(Biquad.Kind.LowPass, 300f + 500f * gust * v.tone, 0.9f);
            s[i] = gust * f.Process(v.noise.Next());
        }
    }

    static void Birds(float[] s, ref Vary v)
    {
        // A few chirps in little phrases, far apart.
        for (int phrase = 0; phrase < 4; phrase++)
        {
            float at = v.Range(0.2f, 5.2f), hz = v.Range(2400f, 4200f);
            int notes = 2 + (int)(v.noise.Unit() * 4);
            for (int n = 0; n < notes; n++)
            {
                var fm = new FmVoice();
                float start = at + n * v.Range(0.08f, 0.14f), up = v.Range(-0.3f, 0.6f);
                for (int i = (int)(start * R); i < s.Length; i++)
                {
                    float t = T(i) - start;
                    if (t > 0.07f) break;
                    // The half-sine is zero at both ends of the 70 ms chirp, so notes start and
                    // stop without a click.
                    float e = MathF.Sin(t / 0.07f * MathF.PI);
                    s[i] += 0.4f * e * fm.Next(hz * (1f + up * t / 0.07f), 0.5f, 0.6f);
                }
            }
        }
        var hp = Biquad.Of(Biquad.Kind.HighPass, 3000f, 0.7f);
        for (int i = 0; i < s.Length; i++) s[i] += 0.01f * hp.Process(v.noise.Next());
    }

    static void Surf(float[] s, ref Vary v)
    {
        // Two waves per loop: a swell that breaks into hiss and draws back.
        var f = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            // Each wave lasts 4 s, so two fill the 8 s loop; every variation starts 0.4 s further
            // into the wave.
            float t = T(i), w = (t / 4f + 0.1f * v.index) % 1f;
            float swell = w < 0.35f ? w / 0.35f : MathF.Exp(-(w - 0.35f) * 4f);
            if ((i & 63) == 0) f.Set(Biquad.Kind.LowPass, 400f + 2600f * swell * v.tone, 0.7f);
            s[i] = (0.25f + swell) * f.Process(v.noise.Next());
        }
    }

    static void Crackle(float[] s, ref Vary v)
    {
        var lp = Biquad.Of(Biquad.Kind.LowPass, 250f, 0.7f);
        // The bed assigns and the bursts add, so it has to come first or it would wipe them.
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * lp.Process(v.noise.Next());
        for (int k = 0; k < 60; k++) Burst(s, ref v, v.Range(1500f, 5000f), 3f, v.Range(150f, 400f), v.Range(0.2f, 0.9f), v.Range(0f, 3.9f));
    }

    static void TrafficHum(float[] s, ref Vary v)
    {
        var lp = Biquad.Of(Biquad.Kind.LowPass, 220f * v.tone, 0.8f);
        float f = LoopHz(41f * v.pitch, 1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            s[i] = lp.Process(v.noise.Next()) + 0.15f * Triangle(f * t) * (0.7f + 0.3f * MathF.Sin(Tau * 0.5f * t));
        }
    }
}
