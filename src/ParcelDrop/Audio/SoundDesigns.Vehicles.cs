/*
 * Makes the vehicle's running sounds: engine loops, boost, scraping, sliding and rushing air, plus
 * the one-shot starter and whoosh. The three engine loops share EngineCore and differ only in its
 * arguments. Looped recipes pass slow modulations and engine fundamentals through LoopHz, so that
 * these are in step again when the loop repeats. Recipes that mix in Body or Burst write their own
 * samples first, because those helpers add to what is there.
 */
using ParcelDrop.Engine;
using static ParcelDrop.Engine.Dsp;

namespace ParcelDrop.Audio;

public static partial class SoundDesigns
{
    static void Vehicles(List<Design> list)
    {
        // Engine loops of 2 s with whole-hertz fundamentals, so every partial closes the loop.
        list.Add(new("engine", 2f, EnginePull, bus: "engine", levelDb: -4f, loop: true, cap: 2));
        list.Add(new("engine_rev", 2f, EngineRev, bus: "engine", levelDb: -7f, loop: true, cap: 2));
        list.Add(new("engine_traffic", 2f, EngineTraffic, bus: "engine", levelDb: -10f, loop: true, cap: 8));
        list.Add(new("engine_start", 0.7f, EngineStart, bus: "engine", levelDb: -6f, cap: 2));
        list.Add(new("boost", 2f, Boost, bus: "engine", levelDb: -6f, loop: true, cap: 4));
        list.Add(new("scrape", 1f, Scrape, levelDb: -10f, loop: true, cap: 2));
        list.Add(new("slide", 1f, Slide, levelDb: -10f, loop: true, cap: 2));
        list.Add(new("whoosh", 0.6f, Whoosh, levelDb: -8f));
        list.Add(new("flight", 2f, Flight, levelDb: -12f, loop: true, cap: 2));
    }

    /// <summary>
    /// Rounds to a whole number of cycles in the given seconds, with at least one. With seconds at
    /// 1, 54.6 Hz becomes 55 and 0.3 Hz becomes 1; a whole-hertz result also closes any loop of
    /// whole seconds.
    /// </summary>
    static float LoopHz(float hz, float seconds) => MathF.Max(1f, MathF.Round(hz * seconds)) / seconds;

    // Harmonics of the crank with a firing throb at half of it; growl by a resonant low-pass.
    static void EngineCore(float[] s, ref Vary v, float baseHz, int harmonics, float tilt, float throb, float cutoff, float noise)
    {
        float f = LoopHz(baseHz * v.pitch, 1f);
        var lp = Biquad.Of(Biquad.Kind.LowPass, cutoff * v.tone, 1.3f);
        var nf = Biquad.Of(Biquad.Kind.BandPass, 700f, 0.8f);
        Span<float> amp = stackalloc float[harmonics];
        Span<float> phase = stackalloc float[harmonics];
        // A lower tilt leaves upper harmonics stronger and so sounds brighter: at 0.8 the second
        // harmonic has about 0.57 of the first's level, before a random factor of 0.7 to 1.3.
        // Random phases keep the harmonics from all peaking together.
        for (int k = 0; k < harmonics; k++) { amp[k] = 1f / MathF.Pow(k + 1, tilt) * (0.7f + 0.6f * v.noise.Unit()); phase[k] = v.noise.Unit(); }
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), x = 0f;
            for (int k = 0; k < harmonics; k++) x += amp[k] * MathF.Sin(Tau * ((k + 1) * f * t + phase[k]));
            float fire = MathF.Sin(Tau * f * 0.5f * t);
            // Squaring doubles the rate, so the pulses come f times a second although the sine
            // runs at half of f. The level moves between 1 minus throb and 1, for example 0.55 to
            // 1 in EnginePull.
            float am = 1f - throb + throb * fire * fire;
            // The band of noise is added after the low-pass, so the cut-off shapes only the
            // harmonics.
            s[i] = lp.Process(x * am * 0.25f) + noise * nf.Process(v.noise.Next());
        }
    }

    static void EnginePull(float[] s, ref Vary v) => EngineCore(s, ref v, 52f, 14, 0.8f, 0.45f, 1000f, 0.08f);
    /// <summary>
    /// Shares EnginePull's base pitch, but more harmonics, a flatter tilt, less throb and a higher
    /// cut-off make it brighter and smoother.
    /// </summary>
    static void EngineRev(float[] s, ref Vary v) => EngineCore(s, ref v, 52f, 24, 0.45f, 0.15f, 2600f, 0.04f);
    static void EngineTraffic(float[] s, ref Vary v) => EngineCore(s, ref v, 44f, 8, 1.1f, 0.3f, 520f, 0.05f);

    static void EngineStart(float[] s, ref Vary v)
    {
        // The starter's whirr for a moment, then the engine catches.
        var lp = Biquad.Of(Biquad.Kind.LowPass, 900f, 1f);
        var ph = new Phasor();
        // The decay factor also shifts the moment of catching: at 1.1 the whirr stops and Body
        // enters at about 0.31 s.
        float catchAt = 0.28f * v.decay;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The whirr stops abruptly here, but the low-pass it runs through softens the cut.
            float whirr = t < catchAt ? 0.5f * Saw(ph.Next(19f * v.pitch)) * (0.6f + 0.4f * Square(t * 9f)) : 0f;
            s[i] += lp.Process(whirr + 0.1f * v.noise.Next());
        }
        Body(s, 120f * v.pitch, 55f * v.pitch, 6f, 0.9f, catchAt);
    }

    static void Boost(float[] s, ref Vary v)
    {
        // A rocket's roar: rumbling low noise with a flutter and pops.
        var lp = Biquad.Of(Biquad.Kind.LowPass, 1100f * v.tone, 0.9f);
        var hp = Biquad.Of(Biquad.Kind.HighPass, 70f, 0.7f);
        float flutter = LoopHz(6f * v.pitch, 1f);
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            float x = hp.Process(lp.Process(v.noise.Next()));
            s[i] = x * (0.75f + 0.25f * MathF.Sin(Tau * flutter * t));
        }
        // Pops start no later than 50 ms before the end of the buffer, which has to be longer than
        // that to keep the start from going negative.
        for (int k = 0; k < 18; k++) Burst(s, ref v, v.Range(1500f, 3500f), 2f, 120f, 0.25f, v.Range(0f, s.Length / (float)R - 0.05f));
    }

    static void Scrape(float[] s, ref Vary v)
    {
        var bp = Biquad.Of(Biquad.Kind.BandPass, 2500f * v.tone, 1.8f);
        // A separate generator seeded by the variation picks the roughness, leaving the main noise
        // stream untouched.
        var grit = new Noise(v.index * 13 + 1);
        float g = 1f;
        var ph = new Phasor();
        for (int i = 0; i < s.Length; i++)
        {
            // Holding each random level of 0.5 to 1.5 for 128 samples gives a coarse, gritty
            // stutter; a new level per sample would only blend into the noise.
            if ((i & 127) == 0) g = 0.5f + grit.Unit();
            s[i] = g * bp.Process(v.noise.Next()) + 0.06f * ph.Sine(1850f * v.pitch) * g;
        }
    }

    static void Slide(float[] s, ref Vary v)
    {
        var bp = Biquad.Of(Biquad.Kind.BandPass, 900f * v.tone, 1.1f);
        float wob = LoopHz(7f, 1f);
        for (int i = 0; i < s.Length; i++)
            s[i] = bp.Process(v.noise.Next()) * (0.75f + 0.25f * MathF.Sin(Tau * wob * T(i)));
    }

    static void Flight(float[] s, ref Vary v)
    {
        // Air rushing past in flight: a steady band of noise that flutters a little.
        var bp = Biquad.Of(Biquad.Kind.BandPass, 1100f * v.tone, 0.6f);
        var lp = Biquad.Of(Biquad.Kind.LowPass, 300f, 0.7f);
        float flutter = LoopHz(3f * v.pitch, 1f);
        for (int i = 0; i < s.Length; i++)
        {
            // One draw feeds both filters, so the low rumble and the band above it come from the
            // same noise.
            float n = v.noise.Next();
            s[i] = (bp.Process(n) + 0.6f * lp.Process(n)) * (0.85f + 0.15f * MathF.Sin(Tau * flutter * T(i)));
        }
    }

    static void Whoosh(float[] s, ref Vary v)
    {
        var f = new Biquad();
        // Taken from the buffer itself, so the swell fits any length: level and centre peak
        // halfway, near 2100 Hz at tone 1, and the level is about zero at both ends.
        float len = s.Length / (float)R;
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i), u = t / len;
            if ((i & 31) == 0) f.Set(Biquad.Kind.BandPass, 300f + 1800f * v.tone * MathF.Sin(u * MathF.PI), 1.2f);
            s[i] = MathF.Sin(u * MathF.PI) * f.Process(v.noise.Next());
        }
    }
}
