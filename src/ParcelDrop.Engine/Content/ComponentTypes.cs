using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ParcelDrop.Engine;

/// Component types that templates may name, by short name (or full name when two share one).
public static class ComponentTypes
{
    static readonly object s_lock = new();
    static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    static readonly HashSet<string> s_ambiguous = new();
    static readonly HashSet<Assembly> s_assemblies = new();

    static ComponentTypes() => Register(typeof(Component).Assembly);

    /// Registers every concrete component type of an assembly.
    public static void Register(Assembly assembly)
    {
        lock (s_lock)
        {
            if (!s_assemblies.Add(assembly)) return;
            var table = ContentTables.Of(assembly);
            var types = table != null ? table.Select(e => e.Type).ToArray() : UnlistedTypes(assembly);
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) Add(t);
        }
    }

    /// Assemblies built without the generator (a test's own) are searched, on the JIT only.
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Shipped assemblies carry a generated table; only test assemblies are searched.")]
    static Type[] UnlistedTypes(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t != null).ToArray()!; }
    }

    /// Every registered name and its type, for the check that the table misses none.
    public static IReadOnlyDictionary<string, Type> Registered
    {
        get { lock (s_lock) return new Dictionary<string, Type>(s_byName); }
    }

    public static void Register(Type type)
    {
        lock (s_lock) Add(type);
    }

    static void Add(Type t)
    {
        // The full name goes in whether or not the short name clashes. If A.Door and then B.Door
        // are added, "Door" is marked ambiguous and Find refuses it, while both full names still
        // resolve.
        if (t.FullName != null) s_byName[t.FullName] = t;
        if (s_byName.TryGetValue(t.Name, out var other) && other != t) s_ambiguous.Add(t.Name);
        else s_byName[t.Name] = t;
    }

    public static Type? Find(string name, out string? problem)
    {
        lock (s_lock)
        {
            problem = null;
            if (s_ambiguous.Contains(name)) { problem = $"component type '{name}' is ambiguous: use its full name"; return null; }
            if (s_byName.TryGetValue(name, out var t)) return t;
            problem = $"unknown component type '{name}'";
            return null;
        }
    }
}
