/*
 * Builds hits, breakages and doors by stacking a few shared layers in one zeroed buffer: Body for
 * weight, Burst for the strike, Partials for ringing, Crunch for folding metal, Splinters and
 * Tinkles for what falls afterwards. Every layer adds to the buffer, so recipes can call each
 * other and layers can overlap. The Vary is passed by ref and the layers draw from its noise in
 * turn, so adding or moving one changes the random values of those after it. Make normalises the
 * result, so the levels only weigh layers against each other.
 */
using ParcelDrop.Engine;
using static ParcelDrop.Engine.Dsp;

namespace ParcelDrop.Audio;

public static partial class SoundDesigns
{
    /// Materials a crash can crack; each has a "hit_" family.
    public static readonly string[] Materials = { "wood", "metal", "glass", "plastic", "tyre", "earth", "water" };

    /// <summary>
    /// Family names have to be unique across all the lists, since Find builds a dictionary from
    /// them and a duplicate key throws. The name is also hashed into each variation's seed, so
    /// renaming a family changes how it sounds.
    /// </summary>
    static void Impacts(List<Design> list)
    {
        // The three impact keys of the vehicle, light to heavy; the heavy one is layered further at play.
        list.Add(new("impact_light", 0.25f, ImpactLight, levelDb: -8f));
        list.Add(new("impact_medium", 0.45f, ImpactMedium, levelDb: -4f));
        list.Add(new("impact_heavy", 0.9f, ImpactHeavy, levelDb: 0f));
        list.Add(new("thump", 0.6f, Thump, levelDb: 0f));
        list.Add(new("debris", 1.0f, Debris, levelDb: -8f, cap: 4));
        list.Add(new("crash", 1.3f, Crash, levelDb: -1f));
        list.Add(new("finish_hit", 1.4f, FinishHit, levelDb: 0f, cap: 2));
        list.Add(new("hit_wood", 0.45f, HitWood, levelDb: -4f));
        list.Add(new("hit_metal", 0.9f, HitMetal, levelDb: -6f));
        list.Add(new("hit_glass", 0.8f, HitGlass, levelDb: -6f));
        list.Add(new("hit_plastic", 0.3f, HitPlastic, levelDb: -5f));
        list.Add(new("hit_tyre", 0.35f, HitTyre, levelDb: -5f));
        list.Add(new("hit_earth", 0.6f, HitEarth, levelDb: -4f));
        list.Add(new("hit_water", 0.9f, HitWater, levelDb: -4f));
        // Props breaking, doors, dents.
        list.Add(new("shatter_wood", 0.7f, (float[] s, ref Vary v) => { HitWood(s, ref v); Splinters(s, ref v, 0.06f, 0.5f, 1800f, 12); }, levelDb: -3f));
        list.Add(new("shatter_metal", 0.9f, (float[] s, ref Vary v) => { HitMetal(s, ref v); Crunch(s, ref v, 0.3f, 0.6f); }, levelDb: -4f));
        // HitGlass already scatters 9 tinkles, so with these 14 a shattered pane gets 23.
        list.Add(new("shatter_glass", 0.9f, (float[] s, ref Vary v) => { HitGlass(s, ref v); Tinkles(s, ref v, 0.05f, 0.8f, 14); }, levelDb: -5f));
        list.Add(new("dent", 0.35f, (float[] s, ref Vary v) => { Crunch(s, ref v, 0f, 1f); Body(s, 95f * v.pitch, 40f * v.pitch, 14f * v.decay, 0.6f, 0f); }, levelDb: -6f));
        list.Add(new("door_slam", 0.4f, DoorSlam, levelDb: -5f));
    }

    // A sine whose pitch falls from f0 to f1, decaying; the body of a hit.
    static void Body(float[] s, float f0, float f1, float decay, float level, float start)
    {
        var ph = new Phasor(0.25f);
        // A start past the end of the buffer adds nothing, but a negative one would index before
        // the array; the same holds for the other layers that take a start.
        int from = (int)(start * R);
        for (int i = from; i < s.Length; i++)
        {
            float t = T(i - from);
            // The fall is about 95% done after 0.1 s, whatever the decay: from 130 to 70 Hz, the
            // pitch is then near 73 Hz.
            float f = f1 + (f0 - f1) * MathF.Exp(-t * 30f);
            s[i] += level * Decay(t, 0.002f, decay) * ph.Sine(f);
        }
    }

    // Filtered noise burst: band-pass around hz, decaying.
    static void Burst(float[] s, ref Vary v, float hz, float q, float decay, float level, float start = 0f, Biquad.Kind kind = Biquad.Kind.BandPass)
    {
        var f = Biquad.Of(kind, hz, q);
        int from = (int)(start * R);
        for (int i = from; i < s.Length; i++)
        {
            float t = T(i - from);
            float e = Decay(t, 0.001f, decay);
            float x = f.Process(v.noise.Next());
            // A faint envelope ends the burst, but not within the first 50 ms, so a small value at
            // the onset can't cut it off. Stopping also ends the noise draws, so a burst's length
            // affects what later layers draw.
            if (e < 1e-4f && t > 0.05f) break;
            s[i] += level * e * x;
        }
    }

    // Inharmonic partials ringing out, the way a struck plate rings.
    static void Partials(float[] s, float baseHz, float[] ratios, float decay, float level, float start = 0f)
    {
        int from = (int)(start * R);
        for (int p = 0; p < ratios.Length; p++)
        {
            var ph = new Phasor(p * 0.13f);
            // Higher partials are quieter and get a larger decay value. A base of 410 Hz with
            // ratios 1, 2.76 and 5.4 gives about 410, 1132 and 2214 Hz, with decay times 1, 1.6
            // and 2.2 and level divided by 1, 1.7 and 2.4.
            float hz = baseHz * ratios[p], d = decay * (1f + p * 0.6f), a = level / (1f + p * 0.7f);
            for (int i = from; i < s.Length; i++)
            {
                float e = Decay(T(i - from), 0.0005f, d);
                if (e < 1e-4f) break;
                s[i] += a * e * ph.Sine(hz);
            }
        }
    }

    // Many small grains: splinters, gravel, debris.
    static void Splinters(float[] s, ref Vary v, float from, float to, float hz, int count)
    {
        for (int k = 0; k < count; k++)
        {
            // The power crowds grains towards the start: a draw of 0.5 becomes about 0.33, so
            // between 0.06 and 0.5 s the grain lands near 0.2 s instead of 0.28 s.
            float at = from + (to - from) * MathF.Pow(v.noise.Unit(), 1.6f);
            // Level falls from 0.5 for the earliest grain to 0.15 for one at the end. The lower
            // bound on the divisor keeps the result finite when from and to are equal.
            float lvl = 0.5f * (1f - (at - from) / Math.Max(0.01f, to - from) * 0.7f);
            Burst(s, ref v, hz * v.Range(0.6f, 2.2f), 2.5f, v.Range(60f, 140f), lvl, at);
        }
    }

    /// <summary>
    /// Bright two-partial pings spread evenly at random, unlike the front-loaded Splinters. The
    /// level divides by to minus from, so to has to lie after from; it falls from 0.25 to 0.1
    /// across that span.
    /// </summary>
    static void Tinkles(float[] s, ref Vary v, float from, float to, int count)
    {
        for (int k = 0; k < count; k++)
        {
            float at = from + (to - from) * v.noise.Unit();
            Partials(s, v.Range(2600f, 6200f), new[] { 1f, 1.53f }, v.Range(18f, 40f), 0.25f * (1f - 0.6f * (at - from) / (to - from)), at);
        }
    }

    // Sheet metal folding: low-passed noise whose cut-off falls, with a rough grain.
    static void Crunch(float[] s, ref Vary v, float start, float level)
    {
        var f = new Biquad();
        int from = (int)(start * R);
        for (int i = from; i < s.Length; i++)
        {
            float t = T(i - from);
            // Coefficients are renewed only every 32 samples to save work. At tone 1 the cut-off
            // starts at 3800 Hz and is down to about 474 Hz after half a second.
            if ((i & 31) == 0) f.Set(Biquad.Kind.LowPass, 3500f * v.tone * MathF.Exp(-t * 6f) + 300f, 1.4f);
            // The rate is drawn anew for each sample, so the grain flips irregularly instead of
            // buzzing at one pitch: at 0.1 s the phase lands anywhere from 3 to 6 cycles.
            float grain = 0.6f + 0.4f * Square(t * v.Range(30f, 60f));
            s[i] += level * Decay(t, 0.003f, 9f * v.decay) * grain * f.Process(v.noise.Next());
        }
    }

    static void ImpactLight(float[] s, ref Vary v)
    {
        Body(s, 320f * v.pitch, 210f * v.pitch, 28f * v.decay, 0.6f, 0f);
        Burst(s, ref v, 2200f * v.tone, 1.2f, 45f * v.decay, 0.7f);
    }

    static void ImpactMedium(float[] s, ref Vary v)
    {
        Body(s, 130f * v.pitch, 70f * v.pitch, 12f * v.decay, 0.8f, 0f);
        // Low-pass replaces the default band-pass here, which keeps the rumble below the cut-off.
        Burst(s, ref v, 900f * v.tone, 0.8f, 20f * v.decay, 0.6f, 0f, Biquad.Kind.LowPass);
        Partials(s, 410f * v.pitch, new[] { 1f, 2.76f, 5.4f }, 16f * v.decay, 0.18f);
    }

    /// <summary>
    /// The layers are staggered: body at once, crunch after 5 ms, ringing after 10 ms, splinters
    /// from 90 ms. Crash uses this as its first stage, so changes here are heard there too.
    /// </summary>
    static void ImpactHeavy(float[] s, ref Vary v)
    {
        Body(s, 110f * v.pitch, 46f * v.pitch, 6f * v.decay, 1f, 0f);
        Crunch(s, ref v, 0.005f, 0.8f);
        Partials(s, 330f * v.pitch, new[] { 1f, 1.41f, 2.76f, 4.1f }, 7f * v.decay, 0.2f, 0.01f);
        Splinters(s, ref v, 0.09f, 0.7f, 2600f, 8);
    }

    static void Thump(float[] s, ref Vary v)
    {
        Body(s, 95f * v.pitch, 38f * v.pitch, 7f * v.decay, 1f, 0f);
        Burst(s, ref v, 260f, 0.7f, 25f, 0.5f, 0f, Biquad.Kind.LowPass);
    }

    static void Debris(float[] s, ref Vary v)
    {
        Splinters(s, ref v, 0.0f, 0.8f, 2000f * v.tone, 22);
        Tinkles(s, ref v, 0.05f, 0.6f, 4);
    }

    /// <summary>
    /// The second crunch at 0.12 s and the later splinters make a second blow after the heavy
    /// impact, and they need the longer 1.3 s buffer.
    /// </summary>
    static void Crash(float[] s, ref Vary v)
    {
        ImpactHeavy(s, ref v);
        Crunch(s, ref v, 0.12f, 0.5f);
        Splinters(s, ref v, 0.15f, 1.1f, 1800f, 14);
    }

    static void FinishHit(float[] s, ref Vary v)
    {
        Body(s, 80f * v.pitch, 32f * v.pitch, 3.5f * v.decay, 1f, 0f);
        Crunch(s, ref v, 0f, 0.9f);
        // The decay is a fixed 4, so between variations the ring changes in pitch but not in
        // decay, unlike the body and crunch.
        Partials(s, 260f * v.pitch, new[] { 1f, 1.83f, 2.9f, 4.4f }, 4f, 0.25f);
        Splinters(s, ref v, 0.1f, 1.2f, 2200f, 18);
    }

    static void HitWood(float[] s, ref Vary v)
    {
        // A hollow knock (two low modes) and a dry crack on top.
        Partials(s, 190f * v.pitch, new[] { 1f, 2.32f, 4.1f }, 22f * v.decay, 0.7f);
        Burst(s, ref v, 750f * v.tone, 2.5f, 30f * v.decay, 0.6f);
        Burst(s, ref v, 4200f, 0.8f, 90f, 0.5f, 0.004f, Biquad.Kind.HighPass);
    }

    static void HitMetal(float[] s, ref Vary v)
    {
        // A clang: plate partials with an FM shimmer, over a short burst of bright noise.
        Partials(s, 470f * v.pitch, new[] { 1f, 2.76f, 5.4f, 8.93f }, 5f * v.decay, 0.5f);
        var fm = new FmVoice();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The last argument sinks from 3 to about 0.15 in half a second, so the shimmer fades
            // faster than the plain tone beneath it.
            s[i] += 0.2f * Decay(t, 0.001f, 7f * v.decay) * fm.Next(690f * v.pitch, 1.41f, 3f * MathF.Exp(-t * 6f));
        }
        Burst(s, ref v, 3500f * v.tone, 1f, 60f, 0.5f);
    }

    static void HitGlass(float[] s, ref Vary v)
    {
        Burst(s, ref v, 6000f * v.tone, 0.7f, 16f * v.decay, 0.5f, 0f, Biquad.Kind.HighPass);
        Partials(s, 3100f * v.pitch, new[] { 1f, 1.37f, 2.08f }, 14f * v.decay, 0.35f);
        Tinkles(s, ref v, 0.03f, 0.6f, 9);
    }

    static void HitPlastic(float[] s, ref Vary v)
    {
        Body(s, 420f * v.pitch, 330f * v.pitch, 30f * v.decay, 0.6f, 0f);
        var lp = Biquad.Of(Biquad.Kind.LowPass, 1400f * v.tone, 1f);
        var ph = new Phasor();
        // The square wave goes through the low-pass before the envelope, which dulls its edges
        // into a boxy knock.
        for (int i = 0; i < s.Length; i++)
            s[i] += 0.3f * Decay(T(i), 0.001f, 38f * v.decay) * lp.Process(Square(ph.Next(260f * v.pitch)));
        Burst(s, ref v, 1300f * v.tone, 2f, 45f, 0.4f);
    }

    static void HitTyre(float[] s, ref Vary v)
    {
        // Rubber: a low bounce that bends up and settles, nearly no ring.
        var ph = new Phasor();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // The clamp at pi allows a single bend: 70 Hz rises to 120 Hz at about 0.09 s, is back
            // at 0.17 s and stays there, all times the pitch factor.
            float f = (70f + 50f * MathF.Sin(MathF.Min(t * 18f, MathF.PI))) * v.pitch;
            s[i] += 0.8f * Decay(t, 0.004f, 14f * v.decay) * ph.Sine(f);
        }
        Burst(s, ref v, 400f, 0.8f, 30f, 0.4f, 0f, Biquad.Kind.LowPass);
    }

    static void HitEarth(float[] s, ref Vary v)
    {
        Body(s, 70f * v.pitch, 45f * v.pitch, 10f * v.decay, 0.7f, 0f);
        Burst(s, ref v, 320f * v.tone, 0.7f, 12f * v.decay, 0.8f, 0f, Biquad.Kind.LowPass);
        // Gravel and clods falling back.
        Splinters(s, ref v, 0.05f, 0.5f, 1200f, 12);
    }

    static void HitWater(float[] s, ref Vary v)
    {
        // A splash: noise whose band opens up and closes, then bubbles rising in pitch.
        var f = new Biquad();
        for (int i = 0; i < s.Length; i++)
        {
            float t = T(i);
            // At tone 1 the centre climbs from 500 to 3000 Hz at about 0.31 s, returns by 0.63 s
            // and then holds, because the sine's argument is clamped.
            if ((i & 31) == 0) f.Set(Biquad.Kind.BandPass, 500f + 2500f * v.tone * MathF.Sin(MathF.Min(t * 5f, MathF.PI)), 0.7f);
            s[i] += 0.9f * Ahr(t, 0.02f, 0.05f, 0.7f * v.decay) * f.Process(v.noise.Next());
        }
        for (int b = 0; b < 10; b++)
        {
            float at = v.Range(0.08f, 0.8f), f0 = v.Range(500f, 1300f);
            var ph = new Phasor();
            for (int i = (int)(at * R); i < s.Length; i++)
            {
                float t = T(i) - at;
                if (t > 0.06f) break;
                // Each bubble lasts 60 ms and its pitch rises by a factor of 1.84 in that time, so
                // one starting at 500 Hz ends near 920 Hz.
                s[i] += 0.22f * Decay(t, 0.002f, 60f) * ph.Sine(f0 * (1f + t * 14f));
            }
        }
    }

    static void DoorSlam(float[] s, ref Vary v)
    {
        Body(s, 140f * v.pitch, 95f * v.pitch, 16f * v.decay, 0.8f, 0f);
        Burst(s, ref v, 600f, 1f, 25f, 0.4f);
        // The latch.
        Partials(s, 2400f * v.pitch, new[] { 1f, 1.7f }, 80f, 0.3f, 0.045f);
    }
}
