/*
 * Synthesises the game's sound effects as sample arrays and caches them by key. Get looks a key up
 * and on a miss has Make pick a recipe, a function of the time in seconds and the sample index.
 * Clip runs that recipe for each sample, limits and fades the result and wraps it in an AudioClip.
 * The recipes are built from the small functions at the end: Env shapes loudness over time, while
 * Saw, Square and Noise supply the raw sound.
 */
namespace ParcelDrop.Engine;

/// Sound effects made at start-up from oscillators and noise, so no sound files are needed.
public static class AudioSynth
{
    public const int Rate = 22050;
    /// <summary>
    /// Doubles as the lock object. Get holds it while a clip is being made, so two threads asking
    /// for the same key share one clip.
    /// </summary>
    static readonly Dictionary<string, AudioClip> s_clips = new();

    /// Every clip by key, made on first use.
    public static AudioClip Get(string key)
    {
        lock (s_clips)
        {
            if (s_clips.TryGetValue(key, out var c)) return c;
            c = Make(key);
            s_clips[key] = c;
            return c;
        }
    }

    /// <summary>
    /// Kept in step with Make by hand: a recipe missing from this list still works through Get, and
    /// a name without a recipe gets the fallback beep.
    /// </summary>
    public static readonly string[] Keys =
    {
        "engine", "boost", "impact_light", "impact_medium", "impact_heavy", "scrape", "coin", "ticket", "click", "popup", "success", "whoosh", "crash", "tick", "jingle", "wind",
        "pickup", "slide", "finish_hit",
        "shatter_wood", "shatter_metal", "shatter_glass", "dent", "door_slam",
    };

    /// <summary>
    /// An unknown key does not fail: the last arm returns a 0.1 s beep at 660 Hz, which Get then
    /// caches under that key.
    /// </summary>
    static AudioClip Make(string key) => key switch
    {
        "engine" => Clip(key, 1.0f, (t, i) => 0.35f * (Saw(t * 55) * 0.6f + Saw(t * 110.5f) * 0.3f + Noise(i) * 0.1f)),
        "boost" => Clip(key, 1.0f, (t, i) => 0.4f * (Noise(i) * 0.7f + MathF.Sin(t * MathF.Tau * 180) * 0.3f)),
        "impact_light" => Clip(key, 0.15f, (t, i) => Env(t, 0.15f, 30) * (Noise(i) * 0.5f + MathF.Sin(t * MathF.Tau * 220) * 0.5f)),
        "impact_medium" => Clip(key, 0.3f, (t, i) => Env(t, 0.3f, 16) * (Noise(i) * 0.6f + MathF.Sin(t * MathF.Tau * 120) * 0.5f)),
        "impact_heavy" => Clip(key, 0.6f, (t, i) => Env(t, 0.6f, 8) * (Noise(i) * 0.7f + MathF.Sin(t * MathF.Tau * 60) * 0.6f)),
        "crash" => Clip(key, 0.9f, (t, i) => Env(t, 0.9f, 5) * Noise(i) * 0.9f),
        // A dry crack over a low knock, with a few splinters after it.
        "shatter_wood" => Clip(key, 0.5f, (t, i) => Env(t, 0.5f, 14) * (Noise(i) * 0.6f + MathF.Sin(t * MathF.Tau * 95) * 0.5f)
            + (t > 0.08f && t < 0.1f || t > 0.17f && t < 0.185f ? Noise(i * 7) * 0.35f : 0f)),
        // A clang: inharmonic partials ringing out over a short burst of noise.
        "shatter_metal" => Clip(key, 0.8f, (t, i) => Env(t, 0.8f, 6) * (MathF.Sin(t * MathF.Tau * 523) * 0.25f + MathF.Sin(t * MathF.Tau * 1347) * 0.18f
            + MathF.Sin(t * MathF.Tau * 2161) * 0.12f) + Env(t, 0.08f, 40) * Noise(i) * 0.5f),
        // Bright noise and tinkles falling in after it.
        "shatter_glass" => Clip(key, 0.7f, (t, i) => Env(t, 0.7f, 9) * (Noise(i) - Noise(i - 1)) * 0.35f
            + Env(t - 0.05f, 0.3f, 20) * MathF.Sin(t * MathF.Tau * 3520) * 0.2f + Env(t - 0.14f, 0.3f, 22) * MathF.Sin(t * MathF.Tau * 4680) * 0.16f
            + Env(t - 0.26f, 0.3f, 25) * MathF.Sin(t * MathF.Tau * 3950) * 0.12f),
        // A dull crunch of sheet metal giving way.
        "dent" => Clip(key, 0.3f, (t, i) => Env(t, 0.3f, 15) * (MathF.Sin(t * MathF.Tau * (80 - 60 * t)) * 0.6f + Noise(i / 3) * 0.35f)),
        // A door banging shut: a hollow thump and the latch.
        "door_slam" => Clip(key, 0.3f, (t, i) => Env(t, 0.3f, 18) * MathF.Sin(t * MathF.Tau * 110) * 0.6f
            + (t > 0.04f && t < 0.055f ? Square(t * 2400) * 0.25f : 0f)),
        "scrape" => Clip(key, 1.0f, (t, i) => 0.3f * Noise(i) * (0.7f + 0.3f * MathF.Sin(t * MathF.Tau * 9))),
        "coin" => Clip(key, 0.25f, (t, i) => Env(t, 0.25f, 10) * Square(t * (t < 0.07f ? 988 : 1319)) * 0.35f),
        "ticket" or "tick" => Clip(key, 0.05f, (t, i) => Env(t, 0.05f, 60) * Square(t * 1800) * 0.3f),
        "click" => Clip(key, 0.04f, (t, i) => Env(t, 0.04f, 80) * MathF.Sin(t * MathF.Tau * 1200) * 0.5f),
        "popup" => Clip(key, 0.2f, (t, i) => Env(t, 0.2f, 12) * MathF.Sin(t * MathF.Tau * (400 + t * 2000)) * 0.4f),
        // A soft gusting breeze, made to loop: the gusts repeat exactly over its 4 s.
        "pickup" => Clip(key, 0.18f, (t, i) => Env(t, 0.18f, 14) * MathF.Sin(t * MathF.Tau * (880 + t * 2400)) * 0.35f),
        "slide" => Clip(key, 1.0f, (t, i) => 0.28f * (Noise(i) * 0.8f + Saw(t * 47f) * 0.2f) * (0.8f + 0.2f * MathF.Sin(t * MathF.Tau * 6))),
        "finish_hit" => Clip(key, 1.2f, (t, i) => Env(t, 1.2f, 3.5f) * (Noise(i) * 0.6f + MathF.Sin(t * MathF.Tau * 48) * 0.7f)),
        "wind" => Clip(key, 4.0f, (t, i) => 0.06f * Noise(i) * (0.55f + 0.45f * MathF.Sin(t / 4f * MathF.Tau) * MathF.Sin(t / 2f * MathF.Tau))),
        "whoosh" => Clip(key, 0.5f, (t, i) => MathF.Sin(t / 0.5f * MathF.PI) * Noise(i) * 0.4f),
        "success" => Clip(key, 0.9f, (t, i) =>
        {
            // A rising major arpeggio.
            float[] notes = { 523.25f, 659.25f, 783.99f, 1046.5f };
            // Notes start 0.18 s apart and the cap holds the last one to the end of the clip. At t
            // = 0.4, n is 2 and local is 0.04.
            int n = Math.Min(notes.Length - 1, (int)(t / 0.18f));
            float local = t - n * 0.18f;
            // The envelope runs on local, so each note is struck afresh, while the oscillators run
            // on the clip's own time.
            return Env(local, 0.5f, 6) * (Square(t * notes[n]) * 0.2f + MathF.Sin(t * MathF.Tau * notes[n]) * 0.2f);
        }),
        "jingle" => Clip(key, 2.0f, (t, i) =>
        {
            // A cheerful eight-note loop, for the audio advertisement.
            float[] notes = { 659.25f, 783.99f, 880f, 783.99f, 659.25f, 587.33f, 523.25f, 587.33f };
            // Eight notes of 0.25 s fill the 2 s exactly, so a change to the note count or spacing
            // needs a new clip length too.
            int n = Math.Min(notes.Length - 1, (int)(t / 0.25f));
            float local = t - n * 0.25f;
            return Env(local, 0.25f, 9) * MathF.Sin(t * MathF.Tau * notes[n]) * 0.35f;
        }),
        _ => Clip(key, 0.1f, (t, i) => Env(t, 0.1f, 30) * MathF.Sin(t * MathF.Tau * 660) * 0.3f),
    };

    static AudioClip Clip(string name, float seconds, Func<float, int, float> f)
    {
        // A fraction of a sample is dropped: 0.25 s gives 5512 samples.
        int n = (int)(seconds * Rate);
        var s = new float[n];
        // Layers can add up past full scale, as in impact_heavy with weights of 0.7 and 0.6, so
        // each sample is clamped.
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(f(i / (float)Rate, i), -1f, 1f);
        // A few milliseconds of fade at both ends keep clips from clicking.
        int fade = Math.Min(n / 4, Rate / 200);
        // The gain reaches exactly 0 on the first and last sample. The fade is 110 samples, about
        // 5 ms, or a quarter of a clip shorter than 440 samples, so the two fades never overlap.
        for (int i = 0; i < fade; i++) { float g = i / (float)fade; s[i] *= g; s[n - 1 - i] *= g; }
        return new AudioClip(name, s);
    }

    /// <summary>
    /// Starts at full level and decays exponentially: a decay of 30 leaves about 5% after 0.1 s.
    /// Negative times are silent, which is how shatter_glass delays its tinkles by passing t -
    /// 0.14f.
    /// </summary>
    static float Env(float t, float len, float decay) => t < 0f || t > len ? 0f : MathF.Exp(-t * decay);
    /// <summary>
    /// The phase counts cycles, not radians, so callers pass time times frequency. A phase of 0.25
    /// gives 0.5 and 0.75 gives -0.5.
    /// </summary>
    static float Saw(float phase) => 2f * (phase - MathF.Floor(phase + 0.5f));
    static float Square(float phase) => phase - MathF.Floor(phase) < 0.5f ? 1f : -1f;

    /// <summary>
    /// Hashes the index instead of drawing random numbers, so a clip comes out the same on every
    /// run. Recipes use this to shape the noise: i / 3 holds each value for three samples and
    /// sounds duller, while subtracting the value at i - 1 brightens it.
    /// </summary>
    static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        // The top four bits of x choose the shift, from 4 to 19.
        x = ((x >> (int)((x >> 28) + 4)) ^ x) * 277803737u;
        // Scales the full uint range to -1..1.
        return ((x >> 22) ^ x) / (float)uint.MaxValue * 2f - 1f;
    }
}
