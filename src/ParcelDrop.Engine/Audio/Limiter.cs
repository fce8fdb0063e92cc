namespace ParcelDrop.Engine;

/// Keeps the master under its ceiling however much plays at once: the gain drops at once to what
/// the loudest sample needs and recovers slowly, so peaks never pass and the level does not pump.
public sealed class Limiter
{
    public float ceiling;
    float _gain = 1f;
    readonly float _release;

    public Limiter(float ceilingDb = -1f, float releaseSeconds = 0.25f, int rate = AudioSynth.Rate)
    {
        ceiling = Dsp.Db(ceilingDb);
        _release = 1f - MathF.Exp(-1f / (releaseSeconds * rate));
    }

    /// The gain in force, 1 when nothing is being held down.
    public float gain => _gain;
    /// The lowest gain since the last reset: how hard the loudest moment was held down.
    public float lowestGain { get; private set; } = 1f;
    public void ResetLowest() => lowestGain = 1f;

    /// Limits interleaved stereo in place.
    public void Process(Span<float> stereo)
    {
        float g = _gain, c = ceiling, rel = _release;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            float l = stereo[i], r = stereo[i + 1];
            float p = Math.Max(Math.Abs(l), Math.Abs(r));
            float want = p > c ? c / p : 1f;
            // Never above what this sample allows, so the output cannot pass the ceiling.
            if (want < g) g = want;
            else g = Math.Min(want, g + (want - g) * rel);
            stereo[i] = l * g;
            stereo[i + 1] = r * g;
        }
        _gain = g;
        if (g < lowestGain) lowestGain = g;
    }
}
