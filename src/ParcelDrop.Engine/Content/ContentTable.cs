using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace ParcelDrop.Engine;

/// Names the content table of an assembly, written at build time by the content-table generator.
[AttributeUsage(AttributeTargets.Assembly)]
public sealed class ContentTableAttribute([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type table) : Attribute
{
    [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)]
    public Type Table { get; } = table;
}

/// The component and data types of one assembly that content may name, with their authored
/// members, list types and settings holders. Built at compile time, so nothing searches an
/// assembly at run time and a trimmed or native build keeps exactly what content needs.
public abstract class ContentTable
{
    /// What the loader reads of a listed type: its members for templates and clones, its
    /// methods for the lifecycle mask, its constructor for factories that the table lacks.
    public const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.NonPublicProperties |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor;

    public const DynamicallyAccessedMemberTypes SettingFields =
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    public abstract void Fill(Builder b);

    public sealed class Builder
    {
        internal readonly List<ContentType> Types = new();
        internal readonly List<(System.Type list, Func<IList> create)> Lists = new();
        internal readonly List<SettingsHolder> Holders = new();

        public void Type([DynamicallyAccessedMembers(Kept)] System.Type type, Func<object>? create, string[] members)
            => Types.Add(new ContentType(type, create, members));

        public void List(System.Type listType, Func<IList> create) => Lists.Add((listType, create));

        public void Settings([DynamicallyAccessedMembers(SettingFields)] System.Type holder) => Holders.Add(new SettingsHolder(holder));
    }
}

/// One listed type: a factory when it has a public parameterless constructor, and the names of
/// the authored members it declares itself (base types have their own entries).
public sealed class ContentType([DynamicallyAccessedMembers(ContentTable.Kept)] Type type, Func<object>? create, string[] members)
{
    [DynamicallyAccessedMembers(ContentTable.Kept)]
    public readonly Type Type = type;
    public readonly Func<object>? Create = create;
    public readonly string[] Members = members;
}

public sealed class SettingsHolder([DynamicallyAccessedMembers(ContentTable.SettingFields)] Type type)
{
    [DynamicallyAccessedMembers(ContentTable.SettingFields)]
    public readonly Type Type = type;
}

/// Every generated table loaded so far, looked up by type. A type's own assembly is loaded on
/// first use, so callers need not know which assembly a type comes from.
public static class ContentTables
{
    static readonly object s_lock = new();
    static readonly Dictionary<Assembly, ContentTable.Builder?> s_assemblies = new();
    static readonly ConcurrentDictionary<Type, ContentType> s_types = new();
    static readonly ConcurrentDictionary<Type, Func<IList>> s_lists = new();

    /// The table of an assembly; null when it has none (it was built without the generator).
    public static IReadOnlyList<ContentType>? Of(Assembly assembly) => Load(assembly)?.Types;

    public static IReadOnlyList<SettingsHolder>? SettingsOf(Assembly assembly) => Load(assembly)?.Holders;

    static ContentTable.Builder? Load(Assembly assembly)
    {
        lock (s_lock)
        {
            if (s_assemblies.TryGetValue(assembly, out var loaded)) return loaded;
            var attr = assembly.GetCustomAttribute<ContentTableAttribute>();
            ContentTable.Builder? b = null;
            if (attr != null)
            {
                b = new ContentTable.Builder();
                ((ContentTable)Activator.CreateInstance(attr.Table)!).Fill(b);
                foreach (var t in b.Types) s_types.TryAdd(t.Type, t);
                foreach (var (list, create) in b.Lists) s_lists.TryAdd(list, create);
            }
            s_assemblies[assembly] = b;
            return b;
        }
    }

    public static ContentType? Find(Type type)
    {
        if (s_types.TryGetValue(type, out var t)) return t;
        Load(type.Assembly);
        return s_types.TryGetValue(type, out t) ? t : null;
    }

    /// A new instance of a listed type; types missing from every table (a test's private
    /// helper) are made by reflection, which only a JIT build can rely on.
    public static object Create(Type type)
    {
        if (Find(type)?.Create is { } create) return create();
        return CreateUnlisted(type);
    }

    public static IList NewList(Type listType)
    {
        if (s_lists.TryGetValue(listType, out var create)) return create();
        Load(listType.GetGenericArguments()[0].Assembly);
        if (s_lists.TryGetValue(listType, out create)) return create();
        return (IList)CreateUnlisted(listType);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "Only types no generated table lists reach here: tests' private helpers, run on the JIT.")]
    [UnconditionalSuppressMessage("Trimming", "IL2072", Justification = "As above.")]
    static object CreateUnlisted(Type type)
        => Activator.CreateInstance(type) ?? throw new InvalidOperationException($"{type.Name} cannot be created");
}
