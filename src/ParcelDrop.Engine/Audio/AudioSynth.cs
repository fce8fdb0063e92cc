namespace ParcelDrop.Engine;

/// Clips made in code from recipes the game registers, so no sound files are needed. A family
/// has numbered variations: "impact_heavy_1" .. "impact_heavy_4"; the bare family name is its
/// first variation.
public static class AudioSynth
{
    public const int Rate = 48000;

    /// Makes variation v (from 1) of a family.
    public delegate AudioClip Recipe(string name, int variation);

    static readonly Dictionary<string, (int variations, Recipe make)> s_recipes = new();
    static readonly List<string> s_families = new();
    static readonly Dictionary<string, AudioClip> s_clips = new();

    /// Adds a family of sounds; registering a family again replaces its recipe.
    public static void Register(string family, int variations, Recipe make)
    {
        lock (s_clips)
        {
            if (!s_recipes.ContainsKey(family)) s_families.Add(family);
            s_recipes[family] = (Math.Max(1, variations), make);
            for (int v = 0; v <= variations; v++) s_clips.Remove(v == 0 ? family : $"{family}_{v}");
        }
    }

    /// Family names in the order they were registered.
    public static IReadOnlyList<string> Families { get { lock (s_clips) return s_families.ToArray(); } }

    public static int Variations(string family) { lock (s_clips) return s_recipes.TryGetValue(family, out var r) ? r.variations : 0; }

    /// Every key a template may name: each family and each of its variations.
    public static IEnumerable<string> Keys
    {
        get
        {
            foreach (var f in Families)
            {
                yield return f;
                for (int v = 1; v <= Variations(f); v++) yield return $"{f}_{v}";
            }
        }
    }

    /// A family name or "FAMILY_N" with N within its variations.
    public static bool Has(string key) => TryParse(key, out _, out _);

    static bool TryParse(string key, out string family, out int variation)
    {
        lock (s_clips)
        {
            family = key; variation = 1;
            if (s_recipes.ContainsKey(key)) return true;
            family = AudioClip.FamilyOf(key);
            return family.Length < key.Length && s_recipes.TryGetValue(family, out var r)
                && int.TryParse(key.AsSpan(family.Length + 1), out variation) && variation >= 1 && variation <= r.variations;
        }
    }

    /// The clip of a key, made on first use and shared afterwards.
    public static AudioClip Get(string key)
    {
        if (!TryParse(key, out var family, out int v)) throw new KeyNotFoundException($"no sound \"{key}\" (known: {string.Join(", ", Families)})");
        string name = $"{family}_{v}";
        Recipe make;
        lock (s_clips)
        {
            if (s_clips.TryGetValue(name, out var c)) return c;
            make = s_recipes[family].make;
        }
        var made = make(name, v);
        lock (s_clips)
        {
            if (s_clips.TryGetValue(name, out var c)) return c;
            s_clips[name] = made;
            return made;
        }
    }

    /// Every variation of a family, in order.
    public static AudioClip[] Family(string family)
    {
        var clips = new AudioClip[Variations(family)];
        for (int v = 0; v < clips.Length; v++) clips[v] = Get($"{family}_{v + 1}");
        return clips;
    }

    /// Makes every clip of every family now, on as many threads as there are cores.
    public static void MakeAll()
    {
        var names = Keys.Where(k => AudioClip.FamilyOf(k) != k).ToArray();
        Parallel.ForEach(names, n => Get(n));
    }

    /// Makes every clip on a worker thread, so the frame thread never waits for synthesis.
    public static Task MakeAllInBackground() => Task.Run(MakeAll);

    /// Fills a clip of the given length sample by sample; fill writes into the span it is given.
    public static AudioClip Clip(string name, float seconds, Action<float[]> fill, float peak = 0f)
    {
        var s = new float[Math.Max(1, (int)(seconds * Rate))];
        fill(s);
        Finish(s, peak);
        return new AudioClip(name, s);
    }

    /// Scales a clip to an RMS level (dBFS, over the whole clip) and keeps its peaks under the
    /// ceiling with a soft clip, so sounds made differently come out equally loud.
    public static void Normalize(float[] s, float rmsDb, float ceilingDb = -1f)
    {
        float c = Dsp.Db(ceilingDb), target = Dsp.Db(rmsDb);
        for (int pass = 0; pass < 3; pass++)
        {
            double sum = 0;
            for (int i = 0; i < s.Length; i++) sum += s[i] * (double)s[i];
            float rms = (float)Math.Sqrt(sum / Math.Max(1, s.Length));
            if (rms < 1e-7f) return;
            float k = target / rms;
            for (int i = 0; i < s.Length; i++)
            {
                float x = s[i] * k;
                s[i] = Math.Abs(x) > c * 0.5f ? MathF.Sign(x) * (c * 0.5f + c * 0.5f * MathF.Tanh((Math.Abs(x) - c * 0.5f) / (c * 0.5f))) : x;
            }
        }
    }

    /// Makes a seamless loop of n samples from a render of more than n: the overshoot is
    /// crossfaded into the start.
    public static float[] Loop(float[] longer, int n)
    {
        int fade = Math.Min(longer.Length - n, n / 2);
        var s = new float[n];
        Array.Copy(longer, s, n);
        for (int i = 0; i < fade; i++)
        {
            float g = i / (float)fade;
            s[i] = s[i] * g + longer[n + i] * (1f - g);
        }
        return s;
    }

    /// A few milliseconds of fade at both ends keep clips from clicking; peak > 0 scales the clip
    /// so its loudest sample is that level, and every sample is kept within full scale.
    public static void Finish(float[] s, float peak = 0f)
    {
        int n = s.Length;
        if (peak > 0f)
        {
            float max = 0f;
            for (int i = 0; i < n; i++) max = Math.Max(max, Math.Abs(s[i]));
            if (max > 1e-6f) { float k = peak / max; for (int i = 0; i < n; i++) s[i] *= k; }
        }
        for (int i = 0; i < n; i++) s[i] = Math.Clamp(float.IsFinite(s[i]) ? s[i] : 0f, -1f, 1f);
        int fade = Math.Min(n / 4, Rate / 400);
        for (int i = 0; i < fade; i++) { float g = i / (float)fade; s[i] *= g; s[n - 1 - i] *= g; }
    }
}
