using System.Collections;

namespace ParcelDrop.Engine;

/// A parsed field value that makes a fresh value for each instance, so instances never share arrays.
internal abstract class ValueRecipe
{
    public abstract object? Create(InstanceContext ctx);
}

internal sealed class ConstRecipe(object? value) : ValueRecipe
{
    public readonly object? Value = value;
    public override object? Create(InstanceContext ctx) => Value;
}

internal sealed class FactoryRecipe(Func<object?> make) : ValueRecipe
{
    public override object? Create(InstanceContext ctx) => make();
}

/// "@Path": an object of the same template, its transform, or one of its components.
internal sealed class RefRecipe(Type type, string where) : ValueRecipe
{
    // Bound once the whole tree has been parsed.
    internal TemplateNode? Target;
    internal string? InnerPath;

    public override object? Create(InstanceContext ctx)
    {
        var innerPath = InnerPath;
        if (Target == null || !ctx.Objects.TryGetValue(Target, out var go)) throw new InvalidOperationException($"{where}: reference target was not built");
        if (innerPath != null)
        {
            var t = go.transform.Find(innerPath) ?? throw new InvalidOperationException($"{where}: no object '{innerPath}' inside '{go.name}'");
            go = t.gameObject;
        }
        if (type == typeof(GameObject)) return go;
        if (type == typeof(Transform)) return go.transform;
        return go.GetComponent(type) ?? throw new InvalidOperationException($"{where}: '{go.name}' has no {type.Name}");
    }
}

/// An array (collectionType is T[]) or a List<T>.
internal sealed class ArrayRecipe(Type collectionType, ValueRecipe[] elements) : ValueRecipe
{
    public override object? Create(InstanceContext ctx)
    {
        if (collectionType.IsArray)
        {
            var arr = Array.CreateInstanceFromArrayType(collectionType, elements.Length);
            for (int i = 0; i < elements.Length; i++) arr.SetValue(elements[i].Create(ctx), i);
            return arr;
        }
        var list = ContentTables.NewList(collectionType);
        foreach (var e in elements) list.Add(e.Create(ctx));
        return list;
    }
}

internal sealed class ObjectRecipe(Type type, (MemberBinding member, ValueRecipe value)[] members) : ValueRecipe
{
    public override object? Create(InstanceContext ctx)
    {
        var obj = ContentTables.Create(type);
        foreach (var (m, v) in members) m.Set(obj, v.Create(ctx));
        return obj;
    }
}

/// Maps the nodes of one template instance to the objects built for them.
internal sealed class InstanceContext
{
    public readonly Dictionary<TemplateNode, GameObject> Objects = new(ReferenceEqualityComparer.Instance);
}
