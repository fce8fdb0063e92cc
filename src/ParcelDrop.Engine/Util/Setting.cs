using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;

namespace ParcelDrop.Engine;

/// A switch or tuning value declared once, with its name, default, bounds and help: the game
/// reads it like the plain static it replaces, the command line and the remote values set it by
/// name, and start-up logs the values in force.
public interface ISetting
{
    string Name { get; }
    string Help { get; }
    string ValueText { get; }
    string DefaultText { get; }
    bool IsDefault { get; }
    /// Parses and takes text; false (and the value unchanged) when it is not a valid value.
    bool TrySet(string text, out string? error);
    void Reset();
    /// Set by the player on the command line: remote values leave it alone.
    bool IsPinned { get; set; }
}

public sealed class Setting<T> : ISetting where T : IEquatable<T>
{
    readonly T _min, _max;
    readonly bool _bounded;
    T _value;

    public string Name { get; }
    public string Help { get; }
    public T Default { get; }

    public Setting(string name, T defaultValue, string help)
    {
        Name = name;
        Help = help;
        Default = _value = _min = _max = defaultValue;
        Settings.Register(this);
    }

    /// A number kept within [min, max]; values outside are clamped when set.
    public Setting(string name, T defaultValue, T min, T max, string help) : this(name, defaultValue, help)
    {
        _min = min;
        _max = max;
        _bounded = true;
    }

    public T Value
    {
        get => _value;
        set => _value = Clamp(value);
    }

    public static implicit operator T(Setting<T> s) => s._value;

    T Clamp(T v)
    {
        if (v is float f && !float.IsFinite(f)) return Default;
        if (!_bounded || v is not IComparable<T> c) return v;
        if (c.CompareTo(_min) < 0) return _min;
        if (c.CompareTo(_max) > 0) return _max;
        return v;
    }

    public bool IsDefault => _value.Equals(Default);
    public string ValueText => Format(_value);
    public string DefaultText => Format(Default);

    static string Format(T v) => v switch
    {
        float f => f.ToString(CultureInfo.InvariantCulture),
        Color c => c.ToHex(),
        bool b => b ? "true" : "false",
        _ => v?.ToString() ?? "",
    };

    public bool TrySet(string text, out string? error)
    {
        error = null;
        object? parsed = null;
        if (typeof(T) == typeof(bool))
        {
            if (text is "true" or "1" or "on" or "yes") parsed = true;
            else if (text is "false" or "0" or "off" or "no") parsed = false;
        }
        else if (typeof(T) == typeof(int) && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) parsed = i;
        else if (typeof(T) == typeof(float) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f)) parsed = f;
        else if (typeof(T) == typeof(string)) parsed = text;
        else if (typeof(T) == typeof(Color) && Color.TryParseHex(text, out var col)) parsed = col;
        if (parsed is not T v)
        {
            error = $"{Name} takes {TypeWord}, got '{text}'";
            return false;
        }
        if (_bounded && v is IComparable<T> c && (c.CompareTo(_min) < 0 || c.CompareTo(_max) > 0))
        {
            error = $"{Name} takes {TypeWord} from {Format(_min)} to {Format(_max)}, got '{text}'";
            return false;
        }
        _value = v;
        return true;
    }

    static string TypeWord => typeof(T) == typeof(bool) ? "true or false" : typeof(T) == typeof(int) ? "a whole number"
        : typeof(T) == typeof(float) ? "a number" : typeof(T) == typeof(Color) ? "a colour such as #ff8800" : "a text";

    public void Reset() { _value = Default; IsPinned = false; }

    public bool IsPinned { get; set; }

    /// A value from the remote configuration: taken unless the player pinned the setting.
    public void ApplyRemote(T value)
    {
        if (!IsPinned) Value = value;
    }

    /// The value, so a setting reads in text as the plain value it replaced.
    public override string ToString() => ValueText;
}

/// Every declared setting, by name.
public static class Settings
{
    static readonly List<ISetting> s_all = new();
    static readonly Dictionary<string, ISetting> s_byName = new(StringComparer.OrdinalIgnoreCase);

    internal static void Register(ISetting s)
    {
        lock (s_all)
        {
            if (s_byName.ContainsKey(s.Name)) throw new InvalidOperationException($"the setting {s.Name} is declared twice");
            s_all.Add(s);
            s_byName[s.Name] = s;
        }
    }

    public static IReadOnlyList<ISetting> All
    {
        get { lock (s_all) return s_all.ToArray(); }
    }

    public static ISetting? Find(string name)
    {
        lock (s_all) return s_byName.TryGetValue(name, out var s) ? s : null;
    }

    /// Runs the static initialisers of every type in the assemblies that declares settings, so
    /// all of them are registered before anything is set or logged.
    public static void Discover(params Assembly[] assemblies)
    {
        foreach (var asm in assemblies)
        {
            if (ContentTables.SettingsOf(asm) is { } holders)
                foreach (var h in holders) Touch(h.Type);
            else DiscoverUnlisted(asm);
        }
    }

    static void Touch([DynamicallyAccessedMembers(ContentTable.SettingFields)] Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            if (typeof(ISetting).IsAssignableFrom(f.FieldType)) { f.GetValue(null); break; }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Shipped assemblies list their settings holders in the generated table; only a test's own is searched.")]
    [UnconditionalSuppressMessage("Trimming", "IL2062", Justification = "As above.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "As above.")]
    static void DiscoverUnlisted(Assembly asm)
    {
        foreach (var t in AssemblyTypes.Loadable(asm))
            if (!t.ContainsGenericParameters) Touch(t);
    }

    /// "name=value": sets one setting; false with a reason when the name or the value is wrong.
    public static bool TryApply(string assignment, out string? error)
    {
        int eq = assignment.IndexOf('=');
        if (eq <= 0) { error = $"needs NAME=VALUE, got '{assignment}'"; return false; }
        var name = assignment[..eq].Trim();
        var s = Find(name);
        if (s == null) { error = $"no setting named '{name}' (--settings lists them)"; return false; }
        if (!s.TrySet(assignment[(eq + 1)..].Trim(), out error)) return false;
        s.IsPinned = true;
        return true;
    }

    /// One line per setting: name, value, default when it differs, help.
    public static string Describe()
    {
        var lines = All.OrderBy(s => s.Name, StringComparer.Ordinal)
            .Select(s => $"  {s.Name,-40} {s.ValueText,-8} {(s.IsDefault ? "" : $"(default {s.DefaultText}) ")}{s.Help}");
        return string.Join(Environment.NewLine, lines);
    }

    /// The values in force, for the log at start-up: the changed ones by name, then a count.
    public static void LogValues()
    {
        var all = All;
        var changed = all.Where(s => !s.IsDefault).Select(s => $"{s.Name} = {s.ValueText}").ToArray();
        Log.Tagged("Settings", $"{all.Count} settings, {changed.Length} changed{(changed.Length > 0 ? ": " + string.Join(", ", changed) : "")}");
    }

    public static void ResetAll()
    {
        foreach (var s in All) s.Reset();
    }
}

/// Reflection over an assembly that survives types which cannot be loaded.
public static class AssemblyTypes
{
    /// The assembly's types that load, without the ones whose dependencies are missing.
    [RequiresUnreferencedCode("Searches an assembly's types; shipped code reads the generated content table instead.")]
    public static Type[] Loadable(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }
}
