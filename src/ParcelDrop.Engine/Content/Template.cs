using System.Numerics;

namespace ParcelDrop.Engine;

internal sealed class ComponentRecipe
{
    public required Type Type;
    public bool Enabled = true;
    public required (MemberBinding member, ValueRecipe value, string field)[] Fields;
}

internal sealed class TemplateNode
{
    public string Name = "GameObject";
    public string Path = "";
    public bool Active = true;
    public int Layer;
    public Vector3 Position;
    public Quaternion Rotation = Quaternion.Identity;
    public Vector3 Scale = Vector3.One;
    public bool HasName, HasPosition, HasRotation, HasScale, HasActive, HasLayer;
    public readonly List<ComponentRecipe> Components = new();
    public readonly List<TemplateNode> Children = new();
    /// Set when this node places another template.
    public Template? Nested;
}

/// A parsed, validated tree of objects. Immutable once loaded, so one template can be
/// instantiated any number of times.
public sealed class Template
{
    internal readonly TemplateNode Root;

    /// Source name: the asset path, or what the caller passed to Parse.
    public string Path { get; }
    public string Name => Root.Name;
    /// Objects one instance creates, nested templates included.
    public int ObjectCount { get; }

    internal Template(string path, TemplateNode root, int objectCount)
    {
        Path = path; Root = root; ObjectCount = objectCount;
    }

    /// Builds the whole tree, sets every field, then runs Awake/OnEnable over it: no component is
    /// created before every object of the instance exists with its fields set.
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false)
    {
        var rt = Runtime.Current;
        var pending = new List<(Component, ComponentRecipe, InstanceContext)>();
        GameObject? root = null;
        rt.BeginDeferLifecycle();
        try
        {
            root = Build(Root, null, new InstanceContext(), pending);
            if (parent != null) root.transform.SetParent(parent, worldPositionStays);
            AssignFields(pending);
        }
        catch
        {
            if (root != null) rt.DestroyImmediate(root);
            rt.EndDeferLifecycle(null);
            throw;
        }
        rt.EndDeferLifecycle(root);
        return root;
    }

    /// Instantiates the root's children as scene roots (a scene file's top node is only a container).
    internal List<GameObject> InstantiateChildrenAsRoots()
    {
        var rt = Runtime.Current;
        var made = new List<GameObject>();
        var pending = new List<(Component, ComponentRecipe, InstanceContext)>();
        var ctx = new InstanceContext();
        rt.BeginDeferLifecycle();
        try
        {
            foreach (var child in Root.Children) made.Add(Build(child, null, ctx, pending));
            AssignFields(pending);
        }
        catch
        {
            foreach (var go in made) rt.DestroyImmediate(go);
            rt.EndDeferLifecycle(null);
            throw;
        }
        rt.EndDeferLifecycle(null);
        foreach (var go in made) rt.EndDeferLifecycleFor(go);
        return made;
    }

    void AssignFields(List<(Component, ComponentRecipe, InstanceContext)> pending)
    {
        foreach (var (c, recipe, ctx) in pending)
            foreach (var (member, value, field) in recipe.Fields)
            {
                try { member.Set(c, value.Create(ctx)); }
                catch (Exception e)
                {
                    var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
                    throw new TemplateException(Path, c.transform.GetPath(), field, inner.Message, inner);
                }
            }
    }

    static GameObject Build(TemplateNode node, Transform? parent, InstanceContext ctx, List<(Component, ComponentRecipe, InstanceContext)> pending)
    {
        GameObject go;
        if (node.Nested != null)
        {
            // A placed template has its own reference scope.
            go = Build(node.Nested.Root, parent, new InstanceContext(), pending);
            if (node.HasName) go.name = node.Name;
            var t = go.transform;
            if (node.HasPosition) t.localPosition = node.Position;
            if (node.HasRotation) t.localRotation = node.Rotation;
            if (node.HasScale) t.localScale = node.Scale;
            if (node.HasLayer) go._layer = node.Layer;
            if (node.HasActive && go._activeSelf != node.Active)
            {
                go._activeSelf = node.Active;
                go._runtime.RefreshActive(go);
            }
        }
        else
        {
            go = GameObject.CreateForBuild(Runtime.Current, node.Name, node.Active, node.Layer, node.Position, node.Rotation, node.Scale, parent);
            foreach (var recipe in node.Components) pending.Add((go.AttachForBuild(recipe.Type, recipe.Enabled), recipe, ctx));
            foreach (var child in node.Children) Build(child, go.transform, ctx, pending);
        }
        ctx.Objects[node] = go;
        return go;
    }

    public override string ToString() => $"Template '{Path}' ({ObjectCount} objects)";
}

/// A template named by path and loaded when asked, for fields such as a level list.
public sealed class TemplateRef
{
    public string path { get; }
    public TemplateRef(string path) => this.path = path;
    public TemplateLoad LoadAsync(Action<TemplateLoad>? completed = null) => Templates.LoadAsync(path, completed);
    public override string ToString() => path;
}
