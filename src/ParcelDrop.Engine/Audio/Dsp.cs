namespace ParcelDrop.Engine;

/// The few building blocks sound recipes are made of: oscillators that keep their phase (so
/// pitch can sweep), noise, filters and envelopes. Small enough to keep here rather than pull in
/// a DSP library.
public static class Dsp
{
    public const float Tau = MathF.Tau;

    public static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));
    public static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;
    public static float Triangle(float phase) { float p = phase - MathF.Floor(phase); return p < 0.5f ? 4f * p - 1f : 3f - 4f * p; }

    /// A fast attack, then exponential decay; zero before t = 0.
    public static float Decay(float t, float attack, float decay)
    {
        if (t < 0f) return 0f;
        if (t < attack) return t / attack;
        return MathF.Exp(-(t - attack) * decay);
    }

    /// Attack, hold at 1, then a linear release to 0 by length.
    public static float Ahr(float t, float attack, float hold, float length)
    {
        if (t < 0f || t > length) return 0f;
        if (t < attack) return t / attack;
        if (t < attack + hold) return 1f;
        return Math.Max(0f, 1f - (t - attack - hold) / Math.Max(1e-4f, length - attack - hold));
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * t;
    public static float Db(float db) => MathF.Pow(10f, db / 20f);
}

/// A phase that advances by a frequency each sample; Next returns the phase in cycles.
public struct Phasor
{
    public float phase;
    public Phasor(float start) { phase = start; }
    public float Next(float hz, int rate = AudioSynth.Rate)
    {
        float p = phase;
        phase += hz / rate;
        if (phase >= 1f) phase -= MathF.Floor(phase);
        return p;
    }
    public float Sine(float hz, int rate = AudioSynth.Rate) => MathF.Sin(Dsp.Tau * Next(hz, rate));
}

/// Two-operator FM: a carrier whose phase a modulator at ratio × its frequency bends by index.
public struct FmVoice
{
    Phasor _carrier, _mod;
    public float Next(float hz, float ratio, float index, int rate = AudioSynth.Rate)
    {
        float m = _mod.Sine(hz * ratio, rate);
        return MathF.Sin(Dsp.Tau * _carrier.Next(hz, rate) + index * m);
    }
}

/// White noise from a seeded stream (xorshift), so a recipe sounds the same every start.
public struct Noise
{
    uint _s;
    public Noise(int seed) { _s = (uint)seed * 2654435761u ^ 0x9e3779b9u; if (_s == 0) _s = 1; }
    public float Next()
    {
        _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5;
        return (_s >> 8) * (2f / 16777216f) - 1f;
    }
    /// Uniform in [0, 1).
    public float Unit() => (Next() + 1f) * 0.5f;
}

/// A biquad filter (low-pass, high-pass, band-pass) after the usual cookbook formulas. Set the
/// frequency every few samples to sweep it.
public struct Biquad
{
    float _b0, _b1, _b2, _a1, _a2, _x1, _x2, _y1, _y2;
    public enum Kind { LowPass, HighPass, BandPass }

    public static Biquad Of(Kind kind, float hz, float q, int rate = AudioSynth.Rate) { var b = new Biquad(); b.Set(kind, hz, q, rate); return b; }

    public void Set(Kind kind, float hz, float q, int rate = AudioSynth.Rate)
    {
        hz = Math.Clamp(hz, 10f, rate * 0.45f);
        float w = Dsp.Tau * hz / rate, c = MathF.Cos(w), alpha = MathF.Sin(w) / (2f * Math.Max(0.05f, q));
        float a0 = 1f + alpha;
        switch (kind)
        {
            case Kind.LowPass: _b0 = (1 - c) / 2; _b1 = 1 - c; _b2 = (1 - c) / 2; break;
            case Kind.HighPass: _b0 = (1 + c) / 2; _b1 = -(1 + c); _b2 = (1 + c) / 2; break;
            default: _b0 = alpha; _b1 = 0; _b2 = -alpha; break;
        }
        _b0 /= a0; _b1 /= a0; _b2 /= a0;
        _a1 = -2f * c / a0; _a2 = (1f - alpha) / a0;
    }

    public float Process(float x)
    {
        float y = _b0 * x + _b1 * _x1 + _b2 * _x2 - _a1 * _y1 - _a2 * _y2;
        _x2 = _x1; _x1 = x; _y2 = _y1; _y1 = y;
        return y;
    }
}
