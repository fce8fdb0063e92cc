/*
 * Maps the names used in templates to component types. Registration fills the tables, starting
 * with the engine's own assembly when the class is first used, and Find reads them. One lock
 * covers the tables, because parsing may look names up on one thread while another registers
 * types.
 */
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
            Type[] types;
            try { types = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.IsGenericTypeDefinition) Add(t);
        }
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
