/*
 * Turns a JSON value into a ValueRecipe for a requested field type, which Template later runs to
 * fill each new instance. Convert asks the registered converters first, then tries the built-in
 * kinds in order, and calls itself for array elements and object members. Parsed values that need
 * no copy go into a ConstRecipe, while curves and gradients get a factory that clones. References
 * are only requested here: the parser supplies their targets through a callback. ctx.Field is
 * shared, changing state that follows the descent, so that an error can point at the exact
 * element.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace ParcelDrop.Engine;

/// Converts template JSON into typed field values. Engine layers add their own asset types
/// (meshes, sounds) with Register.
public static class TemplateValues
{
    /// A converter for one field type. Its result is shared by every instance, so it must be
    /// immutable or copied on write (meshes are).
    public delegate object? Converter(JsonElement value, ConvertContext ctx);

    /// <summary>
    /// Keyed by exact field type, so a converter for a base type does not serve derived ones. Reads
    /// and writes after the static constructor hold s_lock.
    /// </summary>
    static readonly Dictionary<Type, Converter> s_custom = new();
    static readonly object s_lock = new();
    /// <summary>
    /// Keyed by the raw JSON text and guarded by locking the dictionary itself. Entries stay for
    /// the life of the process.
    /// </summary>
    static readonly Dictionary<string, Mesh> s_meshes = new();

    static TemplateValues()
    {
        // "circle", "rect", "rounded" or "rounded:24", "texture:ui/coin.png".
        s_custom[typeof(Sprite)] = (e, ctx) =>
        {
            if (e.ValueKind != JsonValueKind.String) throw ctx.Error("a sprite is \"circle\", \"rect\", \"rounded:R\" or \"texture:path\"");
            var v = e.GetString()!;
            if (v == "circle") return Sprite.Circle;
            if (v == "rect") return new Sprite { shape = Sprite.Shape.Rectangle, name = "rect" };
            if (v == "rounded") return Sprite.Rounded(16);
            // Both prefixes are 8 characters long, so "rounded:24" parses "24" and gives radius
            // 24. The invariant culture keeps "2.5" readable on any machine. A radius that does
            // not parse falls through to the unknown sprite error.
            if (v.StartsWith("rounded:", StringComparison.Ordinal) && float.TryParse(v.AsSpan(8), NumberStyles.Float, CultureInfo.InvariantCulture, out var r))
                return Sprite.Rounded(r);
            if (v.StartsWith("texture:", StringComparison.Ordinal)) return Sprite.FromTexture(Assets.Normalize(v[8..]));
            throw ctx.Error($"unknown sprite \"{v}\"");
        };
        // "synth:coin_2": one variation of a sound the game registered; "synth:coin" its first.
        s_custom[typeof(AudioClip)] = (e, ctx) => SynthClip(e, ctx);
        // In a clip list a bare family name stands for all of its variations.
        s_custom[typeof(AudioClip[])] = (e, ctx) =>
        {
            if (e.ValueKind != JsonValueKind.Array) throw ctx.Error("a clip list is an array of \"synth:KEY\"");
            var clips = new List<AudioClip>();
            foreach (var item in e.EnumerateArray())
            {
                var one = SynthClip(item, ctx);
                // SynthClip has already checked that the item is a string starting with "synth:",
                // so cutting six characters cannot fail. "synth:coin" leaves "coin", which equals
                // the family and adds all its variations; "synth:coin_2" leaves "coin_2" and adds
                // one clip.
                if (one.family == item.GetString()![6..]) clips.AddRange(AudioSynth.Family(one.family));
                else clips.Add(one);
            }
            return clips.ToArray();
        };
        // Equal mesh descriptions share one mesh, as repeated props should.
        s_custom[typeof(Mesh)] = (e, ctx) =>
        {
            // Raw text is compared, so the same mesh written with other spacing or property order
            // gets its own entry. The lock is held while building, so two threads asking for one
            // text build it once; a failed build stores nothing.
            var key = e.GetRawText();
            lock (s_meshes)
            {
                if (s_meshes.TryGetValue(key, out var m)) return m;
                m = MeshBuilder.FromJson(e, ctx);
                s_meshes[key] = m;
                return m;
            }
        };
    }

    static AudioClip SynthClip(JsonElement e, ConvertContext ctx)
    {
        // Anything but a string becomes "", which fails the prefix test and so gets the same error
        // as a bad key.
        var v = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        if (!v.StartsWith("synth:", StringComparison.Ordinal) || !AudioSynth.Has(v[6..]))
            throw ctx.Error($"a clip is \"synth:KEY\" with KEY one of {string.Join(", ", AudioSynth.Families)} (or KEY_N for its variation N)");
        return AudioSynth.Get(v[6..]);
    }

    /// <summary>
    /// Replaces any earlier converter for the type. Because Convert looks here first, this also
    /// overrides the built-in handling of a type such as Color. Recipes already made are not
    /// affected.
    /// </summary>
    public static void Register(Type type, Converter converter)
    {
        lock (s_lock) s_custom[type] = converter;
    }

    /// <summary>
    /// The order of the tests matters, since several kinds would also match a later, more general
    /// one. Node is the template node that owns the value; when it is null, references are refused.
    /// </summary>
    internal static ValueRecipe Convert(JsonElement e, Type type, ConvertContext ctx, TemplateNode? node)
    {
        Converter? custom;
        // The lock covers the lookup alone, so a converter runs outside it and may take its time
        // or call Register.
        lock (s_lock) s_custom.TryGetValue(type, out custom);
        if (custom != null)
        {
            // A JSON null gives null without calling the converter, so converters need not handle
            // it.
            if (e.ValueKind == JsonValueKind.Null) return new ConstRecipe(null);
            // A TemplateException already carries its location and passes unchanged; any other
            // exception is turned into one at the current field.
            try { return new ConstRecipe(custom(e, ctx)); }
            catch (TemplateException) { throw; }
            catch (Exception ex) { throw ctx.Error(ex.Message); }
        }

        // For int?, null gives null and 7 is converted as a plain int.
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable != null)
            return e.ValueKind == JsonValueKind.Null ? new ConstRecipe(null) : Convert(e, nullable, ctx, node);

        if (type == typeof(string))
            return e.ValueKind switch
            {
                JsonValueKind.String => new ConstRecipe(e.GetString()),
                JsonValueKind.Null => new ConstRecipe(null),
                _ => throw Wrong(ctx, "a string", e),
            };
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => new ConstRecipe(true),
                JsonValueKind.False => new ConstRecipe(false),
                _ => throw Wrong(ctx, "true or false", e),
            };
        if (type == typeof(float)) return new ConstRecipe((float)Number(e, ctx));
        if (type == typeof(double)) return new ConstRecipe(Number(e, ctx));
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint))
        {
            // A fraction such as 2.5 fails TryGetInt64. The value is then changed to the exact
            // field type, because reflection will not store a boxed long in an int field. For a
            // byte field 300 overflows and reports "300 does not fit in Byte".
            if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt64(out long v)) throw Wrong(ctx, "a whole number", e);
            try { return new ConstRecipe(System.Convert.ChangeType(v, type, CultureInfo.InvariantCulture)); }
            catch (OverflowException) { throw ctx.Error($"{v} does not fit in {type.Name}"); }
        }
        if (type.IsEnum) return new ConstRecipe(EnumValue(e, type, ctx));
        if (type == typeof(Vector2)) { var f = Floats(e, ctx, 2, 2); return new ConstRecipe(new Vector2(f[0], f[1])); }
        if (type == typeof(Vector3)) { var f = Floats(e, ctx, 3, 3); return new ConstRecipe(new Vector3(f[0], f[1], f[2])); }
        if (type == typeof(Vector4)) { var f = Floats(e, ctx, 4, 4); return new ConstRecipe(new Vector4(f[0], f[1], f[2], f[3])); }
        if (type == typeof(Quaternion))
        {
            var f = Floats(e, ctx, 3, 4);
            // Three numbers are Euler angles in degrees; four are a raw quaternion.
            return new ConstRecipe(f.Length == 3 ? Euler.ToQuaternion(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3])));
        }
        if (type == typeof(Color)) return new ConstRecipe(ColorValue(e, ctx));
        // The JSON is parsed once, here, and the factory hands out clones, so changing one
        // instance's curve leaves the others alone. Gradients work the same way.
        if (type == typeof(AnimationCurve)) { var c = Curve(e, ctx); return new FactoryRecipe(() => c.Clone()); }
        if (type == typeof(Gradient)) { var g = GradientValue(e, ctx); return new FactoryRecipe(() => g.Clone()); }
        if (type == typeof(Template))
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstRecipe(null);
            if (e.ValueKind != JsonValueKind.String) throw Wrong(ctx, "a template path", e);
            // Unlike a TemplateRef, this pulls the other template in through the parser as a
            // dependency of the current one.
            return new ConstRecipe(ctx.Parser.LoadDependency(e.GetString()!, ctx));
        }
        if (type == typeof(TemplateRef))
        {
            if (e.ValueKind == JsonValueKind.Null) return new ConstRecipe(null);
            if (e.ValueKind != JsonValueKind.String) throw Wrong(ctx, "a template path", e);
            var path = Assets.Normalize(e.GetString()!);
            string full;
            // The file's existence is checked now, though its content is read later, so a wrong
            // path fails when the template is parsed and not when the game asks for it.
            try { full = Assets.Resolve(path); } catch (ArgumentException ex) { throw ctx.Error(ex.Message); }
            if (!File.Exists(full)) throw ctx.Error($"template '{path}' not found");
            return new ConstRecipe(new TemplateRef(path));
        }
        // Must come before the data object test, which would otherwise accept a concrete component
        // class as inline data.
        if (IsReference(type)) return Reference(e, type, ctx, node);

        if (type.IsArray)
        {
            var et = type.GetElementType()!;
            return new ArrayRecipe(type, Elements(e, et, ctx, node));
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = type.GetGenericArguments()[0];
            return new ArrayRecipe(type, Elements(e, et, ctx, node));
        }
        // A string is a path to a shared asset. An inline object goes on to the next test, which
        // needs a concrete type.
        if (typeof(DataAsset).IsAssignableFrom(type) && e.ValueKind == JsonValueKind.String)
            return new ConstRecipe(ctx.Parser.LoadDataDependency(e.GetString()!, type, ctx));
        // A struct needs no constructor. A class needs a factory in its content table or, when no
        // table lists it, a public parameterless constructor.
        if (!type.IsPrimitive && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type) && (type.IsValueType || ContentTables.Find(type)?.Create != null || HasDefaultConstructor(type)))
            return DataObject(e, type, ctx, node);

        throw ctx.Error($"fields of type {type.Name} cannot be set from a template");
    }

    /// <summary>
    /// Answers false for a listed type, so one listed without a factory is refused even if
    /// reflection could find a constructor.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Listed types answer from the table; this asks only of a test's private helper, on the JIT.")]
    static bool HasDefaultConstructor(Type type) => ContentTables.Find(type) == null && type.GetConstructor(Type.EmptyTypes) != null;

    /// <summary>
    /// Interfaces count, so a field can point at whatever implements one. Enumerable interfaces
    /// such as IList&lt;int&gt; do not, and end at the unsupported type error.
    /// </summary>
    static bool IsReference(Type t)
        => t == typeof(GameObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t) || t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t);

    static ValueRecipe Reference(JsonElement e, Type type, ConvertContext ctx, TemplateNode? node)
    {
        if (e.ValueKind == JsonValueKind.Null) return new ConstRecipe(null);
        var s = e.ValueKind == JsonValueKind.String ? e.GetString()! : "";
        if (!s.StartsWith('@') || node == null) throw Wrong(ctx, "a reference such as \"@Child/Name\"", e);
        // The location is copied into text now, because ctx.Field will have moved on by the time
        // the reference is used.
        var recipe = new RefRecipe(type, $"{ctx.File}: {ctx.ObjectPath}: {ctx.Field}");
        ctx.Parser.RequestRef(new TemplateParser.RefRequest(s[1..], type, node, (target, inner) => { recipe.Target = target; recipe.InnerPath = inner; }), ctx);
        return recipe;
    }

    static ValueRecipe[] Elements(JsonElement e, Type et, ConvertContext ctx, TemplateNode? node)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(ctx, "an array", e);
        var field = ctx.Field;
        var list = new List<ValueRecipe>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Set before converting, so an error inside the second entry of "waves" names
            // "waves[1]". Nested calls build on this text, and the saved name is put back after
            // the loop for the caller's next value.
            ctx.Field = $"{field}[{i++}]";
            list.Add(Convert(item, et, ctx, node));
        }
        ctx.Field = field;
        return list.ToArray();
    }

    static ValueRecipe DataObject(JsonElement e, Type type, ConvertContext ctx, TemplateNode? node)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(ctx, $"an object ({type.Name})", e);
        var field = ctx.Field;
        var members = new List<(MemberBinding, ValueRecipe)>();
        foreach (var prop in e.EnumerateObject())
        {
            // Names match by exact case. Members that the JSON leaves out get no entry, and a
            // property written twice gets two, in document order.
            var m = SerializedMembers.Find(type, prop.Name);
            // Comes before the null test so that the error names the unknown member too, as in
            // "stats.sped".
            ctx.Field = $"{field}.{prop.Name}";
            if (m == null) throw ctx.Error($"unknown field of {type.Name}");
            members.Add((m, Convert(prop.Value, m.Type, ctx, node)));
        }
        ctx.Field = field;
        return new ObjectRecipe(type, members.ToArray());
    }

    static double Number(JsonElement e, ConvertContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Number) throw Wrong(ctx, "a number", e);
        double d = e.GetDouble();
        // A literal beyond the range of double, such as 1e999, can be read as infinity and is
        // stopped here.
        if (!double.IsFinite(d)) throw ctx.Error("number is not finite");
        return d;
    }

    /// <summary>
    /// The length of the result tells callers which form was written. With min 3 and max 4, [0, 90,
    /// 0] passes, while [1, 2] reports "expected an array of 3 to 4 numbers, got 2".
    /// </summary>
    static float[] Floats(JsonElement e, ConvertContext ctx, int min, int max)
    {
        string want = min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers";
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(ctx, want, e);
        int n = e.GetArrayLength();
        if (n < min || n > max) throw ctx.Error($"expected {want}, got {n}");
        var f = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // Shows the whole array rather than the bad item, since the expected text describes
            // the array.
            if (item.ValueKind != JsonValueKind.Number) throw Wrong(ctx, want, e);
            f[i++] = (float)item.GetDouble();
        }
        return f;
    }

    static object EnumValue(JsonElement e, Type type, ConvertContext ctx)
    {
        // A number is taken as the raw value, whether or not a name is defined for it.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) return Enum.ToObject(type, n);
        // Names match in any case. Enum.TryParse also accepts digits inside a string, so the last
        // test sends "2" in quotes to the error.
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var v) && !int.TryParse(e.GetString(), out _))
            return v!;
        throw ctx.Error($"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Show(e)}");
    }

    internal static Color ColorValue(JsonElement e, ConvertContext ctx)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.TryParseHex(e.GetString(), out var c) ? c : throw ctx.Error($"not a colour: {Show(e)} (expected \"#rrggbb\" or \"#rrggbbaa\")");
        // Without a fourth number alpha is 1, so [1, 0, 0] is opaque.
        var f = Floats(e, ctx, 3, 4);
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    static AnimationCurve Curve(JsonElement e, ConvertContext ctx)
    {
        // Accepts both a bare array of keys and an object that holds it under "keys".
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("keys", out var k)) e = k;
        if (e.ValueKind != JsonValueKind.Array) throw Wrong(ctx, "an array of keys [time, value, inTangent?, outTangent?]", e);
        var keys = new List<Keyframe>();
        foreach (var item in e.EnumerateArray())
        {
            var f = Floats(item, ctx, 2, 4);
            // [0, 1] sets no tangents, [0, 1, 2] uses 2 for both sides, and [0, 1, 2, 3] gives 2
            // in and 3 out.
            keys.Add(f.Length switch
            {
                2 => new Keyframe(f[0], f[1]),
                3 => new Keyframe(f[0], f[1], f[2], f[2]),
                _ => new Keyframe(f[0], f[1], f[2], f[3]),
            });
        }
        return new AnimationCurve(keys.ToArray());
    }

    static Gradient GradientValue(JsonElement e, ConvertContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Wrong(ctx, "an object with \"colors\" and \"alphas\"", e);
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        // Either list may be left out, which passes an empty array to SetKeys.
        if (e.TryGetProperty("colors", out var cs))
            foreach (var item in cs.EnumerateArray())
            {
                // Floats cannot check this pair, because the first item is itself a colour, as a
                // hex string or an array: ["#ff0000", 0.5].
                if (item.ValueKind != JsonValueKind.Array || item.GetArrayLength() != 2) throw ctx.Error("each colour key is [colour, time]");
                colors.Add(new GradientColorKey(ColorValue(item[0], ctx), (float)Number(item[1], ctx)));
            }
        if (e.TryGetProperty("alphas", out var als))
            foreach (var item in als.EnumerateArray())
            {
                var f = Floats(item, ctx, 2, 2);
                alphas.Add(new GradientAlphaKey(f[0], f[1]));
            }
        var g = new Gradient();
        g.SetKeys(colors.ToArray(), alphas.ToArray());
        return g;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write throw inside switch arms
    /// and the compiler sees that the path ends.
    /// </summary>
    static TemplateException Wrong(ConvertContext ctx, string want, JsonElement got) => ctx.Error($"expected {want}, got {Show(got)}");

    static string Show(JsonElement e)
    {
        var raw = e.GetRawText();
        // Keeps messages short when the value is a large object: 40 characters, then an ellipsis.
        return raw.Length > 40 ? raw[..40] + "…" : raw;
    }
}
