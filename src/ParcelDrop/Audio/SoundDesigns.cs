using ParcelDrop.Engine;

namespace ParcelDrop.Audio;

/// The game's sounds, made in code from recipes: every family has several variations (their own
/// noise seed and a spread of pitch, decay and tone), comes out at one loudness, and names the
/// bus it plays on and the level it is mixed at.
public static partial class SoundDesigns
{
    const int R = AudioSynth.Rate;
    /// Every clip is delivered at this loudness; the mix sets levels with each family's level.
    public const float DeliveryRmsDb = -20f;

    /// How one variation differs: its own noise, and factors around 1 for pitch, decay and tone.
    public struct Vary
    {
        public Noise noise;
        public readonly int index;
        public readonly float pitch, decay, tone;
        public Vary(string family, int index)
        {
            this.index = index;
            int seed = index * 7919;
            foreach (char ch in family) seed = seed * 31 + ch;
            noise = new Noise(seed);
            var r = new Noise(seed ^ 0x51ed);
            pitch = 1f + 0.09f * r.Next();
            decay = 1f + 0.2f * r.Next();
            tone = 1f + 0.25f * r.Next();
        }
        /// Uniform in [lo, hi].
        public float Range(float lo, float hi) => lo + (hi - lo) * noise.Unit();
    }

    public delegate void Fill(float[] s, ref Vary v);

    /// One family: its length in seconds, whether it loops, its bus and mix level (dB).
    public sealed record Design(string family, float seconds, Fill fill, string bus = "effects", float levelDb = 0f, bool loop = false, int variations = 4, int cap = 6);

    static Design[]? s_designs;
    public static IReadOnlyList<Design> All => s_designs ??= Build();

    static Design[] Build()
    {
        var list = new List<Design>();
        Impacts(list);
        Vehicles(list);
        Interface(list);
        Ambience(list);
        return list.ToArray();
    }

    /// Registers every family with the engine's synthesiser; the clips are made when first asked for.
    public static void Register()
    {
        foreach (var d in All)
        {
            var design = d;
            AudioSynth.Register(d.family, d.variations, (name, index) => Make(design, name, index));
        }
    }

    static Dictionary<string, Design>? s_byFamily;

    /// The design of a family, or null; looked up on every play, so it allocates nothing.
    public static Design? Find(string family)
    {
        var map = s_byFamily ??= All.ToDictionary(d => d.family);
        return map.TryGetValue(family, out var d) ? d : null;
    }

    static AudioClip Make(Design d, string name, int index)
    {
        var v = new Vary(d.family, index);
        int n = Math.Max(1, (int)(d.seconds * R));
        if (d.loop)
        {
            var longer = new float[n + n / 8];
            d.fill(longer, ref v);
            var s = AudioSynth.Loop(longer, n);
            AudioSynth.Normalize(s, DeliveryRmsDb);
            return new AudioClip(name, s);
        }
        var one = new float[n];
        d.fill(one, ref v);
        AudioSynth.Normalize(one, DeliveryRmsDb);
        AudioSynth.Finish(one);
        return new AudioClip(name, one);
    }

    static float T(int i) => i / (float)R;
}
