/*
 * Finds which fields and properties of a type templates may set, and reads or writes them by
 * reflection. SerializedMembers.Of walks the inheritance chain once per type and caches the list;
 * Find looks up one name in a dictionary built from that list. For each class in the chain, Build
 * takes the names from its content table entry if there is one, and otherwise AddUnlisted applies
 * the attribute rules.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ParcelDrop.Engine;

/// Marks a non-public field (or a public property) as authored data: templates set it and clones copy it.
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SerializeFieldAttribute : Attribute { }

/// Keeps a public field out of templates and clones.
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class NotSerializedAttribute : Attribute { }

/// One authored member of a component or data class.
public sealed class MemberBinding
{
    public readonly string Name;
    public readonly Type Type;
    /// <summary>
    /// Exactly one of the two is set, because the private constructor is reached through the two
    /// internal ones; Get and Set rely on that.
    /// </summary>
    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;

    MemberBinding(string name, Type type, FieldInfo? f, PropertyInfo? p) { Name = name; Type = type; _field = f; _property = p; }
    internal MemberBinding(FieldInfo f) : this(f.Name, f.FieldType, f, null) { }
    internal MemberBinding(PropertyInfo p) : this(p.Name, p.PropertyType, null, p) { }

    public object? Get(object owner) => _field != null ? _field.GetValue(owner) : _property!.GetValue(owner);
    /// <summary>
    /// A struct owner must arrive boxed, so that the write lands in the caller's box. A throwing
    /// property setter surfaces as TargetInvocationException, which Template.AssignFields unwraps.
    /// </summary>
    public void Set(object owner, object? value)
    {
        if (_field != null) _field.SetValue(owner, value);
        else _property!.SetValue(owner, value);
    }
}

/// The authored members of a type: public instance fields and [SerializeField] members, base types first.
public static class SerializedMembers
{
    static readonly ConcurrentDictionary<Type, MemberBinding[]> s_cache = new();
    static readonly ConcurrentDictionary<Type, Dictionary<string, MemberBinding>> s_byName = new();

    /// <summary>
    /// Returns the cached array itself, so callers must not change it. If Build throws, nothing is
    /// cached and the next call tries again.
    /// </summary>
    public static MemberBinding[] Of(Type type) => s_cache.GetOrAdd(type, Build);

    public static MemberBinding? Find(Type type, string name)
    {
        var map = s_byName.GetOrAdd(type, t =>
        {
            var d = new Dictionary<string, MemberBinding>(StringComparer.Ordinal);
            foreach (var m in Of(t)) d[m.Name] = m;
            return d;
        });
        return map.TryGetValue(name, out var b) ? b : null;
    }

    static MemberBinding[] Build(Type type)
    {
        var chain = new List<Type>();
        // Stopping at the engine bases keeps their own members out. For B : A : Component the
        // chain is B, A, then reversed to A, B.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
            chain.Add(t);
        chain.Reverse();
        var result = new List<MemberBinding>();
        // The first member with a name wins, so a base member hides one that a derived class
        // declares again.
        var seen = new HashSet<string>();
        // DeclaredOnly limits each step to one class; walking the chain is also what reaches
        // private fields of base classes.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            if (ContentTables.Find(t) is { } listed)
            {
                foreach (var name in listed.Members)
                {
                    // The table's names are used without checking attributes again; a name the
                    // class does not declare stops the build.
                    var b = listed.Type.GetField(name, flags) is { } field ? new MemberBinding(field)
                        : listed.Type.GetProperty(name, flags) is { } prop ? new MemberBinding(prop)
                        : throw new InvalidOperationException($"{t.Name}.{name} is in the content table but not in the type");
                    if (seen.Add(name)) result.Add(b);
                }
                continue;
            }
            AddUnlisted(t, result, seen);
        }
        return result.ToArray();
    }

    /// The same rules by reflection, for a type no generated table lists (a test's private helper).
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Shipped types are all in a generated table; only tests' own helpers are read here, on the JIT.")]
    static void AddUnlisted(Type t, List<MemberBinding> result, HashSet<string> seen)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        {
            foreach (var f in t.GetFields(flags))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotSerializedAttribute)) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (f.Name.Contains('<')) continue; // compiler-generated backing fields
                // A non-public field must opt in, while a public one is in by default.
                if (!f.IsPublic && !f.IsDefined(typeof(SerializeFieldAttribute))) continue;
                if (seen.Add(f.Name)) result.Add(new MemberBinding(f));
            }
            foreach (var p in t.GetProperties(flags))
            {
                // Even a public property must opt in, and it needs both accessors, of any
                // visibility.
                if (!p.IsDefined(typeof(SerializeFieldAttribute)) || p.GetIndexParameters().Length > 0) continue;
                if (p.SetMethod == null || p.GetMethod == null) continue;
                if (seen.Add(p.Name)) result.Add(new MemberBinding(p));
            }
        }
    }
}
