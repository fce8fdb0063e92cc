/*
 * Reads one template or data file into recipes that can be instantiated later. Parse counts the
 * nodes for progress, walks the JSON recursively into TemplateNodes, and only then resolves the
 * "@" references collected on the way. Field values go to TemplateValues, which calls back here
 * for nested templates, data files and references. Counters and the reference list live in the
 * parser and are never reset, so each file needs its own instance. Failures surface as
 * TemplateExceptions that carry the file, object path and field.
 */
using System.Numerics;
using System.Text.Json;

namespace ParcelDrop.Engine;

/// Where a value is being read, for error messages and nested loads.
public sealed class ConvertContext
{
    internal readonly TemplateParser Parser;
    public string File => Parser.File;
    public string ObjectPath { get; internal set; } = "";
    public string Field { get; internal set; } = "";

    internal ConvertContext(TemplateParser parser) => Parser = parser;

    public TemplateException Error(string problem) => new(File, ObjectPath, Field, problem);
}

/// Turns template JSON into a validated node tree. Runs on any thread; touches no scene state.
internal sealed class TemplateParser
{
    public readonly string File;
    readonly Action<float>? _progress;
    /// <summary>
    /// Keys whose loading must not start again from here. The same set is handed on to nested
    /// loads, which is how a cycle through several files is noticed.
    /// </summary>
    readonly HashSet<string> _loading;
    readonly List<(RefRequest req, ConvertContext where)> _refs = new();
    int _total, _done, _objects;

    /// <summary>
    /// Bind is called once the target is known, with the node found and, when the target lies
    /// inside a placed template, the path below that node.
    /// </summary>
    internal sealed record RefRequest(string Path, Type Type, TemplateNode From, Action<TemplateNode, string?> Bind);

    static readonly HashSet<string> NodeKeys = new() { "name", "active", "layer", "position", "rotation", "scale", "components", "children", "template" };

    public TemplateParser(string file, HashSet<string> loading, Action<float>? progress)
    {
        File = file; _loading = loading; _progress = progress;
    }

    JsonDocument ParseDocument(string json)
    {
        try
        {
            return JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new TemplateException(File, "", "", $"not valid JSON (line {e.LineNumber + 1}, byte {e.BytePositionInLine + 1}): {e.Message}");
        }
    }

    public Template Parse(string json)
    {
        // The document is disposed when this block ends, so recipes must hold converted values and
        // never a JsonElement.
        using (var doc = ParseDocument(json))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new TemplateException(File, "", "", "the top level must be an object");
            _total = CountNodes(doc.RootElement);
            var root = ParseNode(doc.RootElement, null, 0);
            // This has to wait for the whole tree, because a reference may name an object that
            // appears later in the file.
            ResolveRefs(root);
            _progress?.Invoke(1f);
            return new Template(File, root, _objects);
        }
    }

    /// A data asset file: one object of the given type, no scene objects, no references.
    public DataAsset ParseData(string json, Type type)
    {
        using var doc = ParseDocument(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new TemplateException(File, "", "", "the top level must be an object");
        var ctx = new ConvertContext(this);
        // The null node means there is no object to resolve from, so a "@" reference in a data
        // file is rejected by TemplateValues.
        var recipe = TemplateValues.Convert(doc.RootElement, type, ctx, null);
        return (DataAsset)recipe.Create(new InstanceContext())!;
    }

    internal DataAsset LoadDataDependency(string path, Type type, ConvertContext ctx)
    {
        var key = Assets.Normalize(path);
        if (_loading.Contains(key)) throw ctx.Error($"'{key}' includes itself");
        // A failure inside the dependency is rethrown at the place that named it, so the message
        // reads from the outer file inwards. The inner error's text follows "cannot load".
        try { return Templates.LoadDataInternal(key, type, _loading); }
        catch (TemplateException e) { throw ctx.Error($"cannot load '{key}': {e.Message}"); }
    }

    static int CountNodes(JsonElement e)
    {
        // Counts a placed template as one node, whatever its size, to match the single Tick that
        // ParseNode makes for it.
        int n = 1;
        if (e.TryGetProperty("children", out var ch) && ch.ValueKind == JsonValueKind.Array)
            foreach (var c in ch.EnumerateArray()) if (c.ValueKind == JsonValueKind.Object) n += CountNodes(c);
        return n;
    }

    TemplateNode ParseNode(JsonElement e, TemplateNode? parent, int index)
    {
        var node = new TemplateNode();
        if (e.TryGetProperty("name", out var nameEl))
        {
            if (nameEl.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(nameEl.GetString()))
                throw new TemplateException(File, parent?.Path ?? "", "name", "must be a non-empty string");
            node.Name = nameEl.GetString()!;
            node.HasName = true;
            if (node.Name.Contains('/')) throw new TemplateException(File, parent?.Path ?? "", "name", $"'{node.Name}' must not contain '/'");
        }
        // An unnamed child is named by its place in messages.
        var segment = node.HasName || parent == null ? node.Name : $"children[{index}]";
        node.Path = parent == null ? segment : parent.Path + "/" + segment;
        var ctx = new ConvertContext(this) { ObjectPath = node.Path };

        foreach (var prop in e.EnumerateObject())
            if (!NodeKeys.Contains(prop.Name))
                throw new TemplateException(File, node.Path, prop.Name, $"unknown key (expected one of: {string.Join(", ", NodeKeys)})");

        if (e.TryGetProperty("active", out var a)) { node.Active = Read<bool>(a, ctx, "active"); node.HasActive = true; }
        if (e.TryGetProperty("layer", out var l))
        {
            node.Layer = Read<int>(l, ctx, "layer");
            node.HasLayer = true;
            // The unsigned cast tests both ends at once: -1 becomes 4294967295 and fails, just as
            // 32 does.
            if ((uint)node.Layer > 31) throw new TemplateException(File, node.Path, "layer", $"{node.Layer} is outside 0..31");
        }
        if (e.TryGetProperty("position", out var p)) { node.Position = Read<Vector3>(p, ctx, "position"); node.HasPosition = true; }
        if (e.TryGetProperty("rotation", out var r)) { node.Rotation = Read<Quaternion>(r, ctx, "rotation"); node.HasRotation = true; }
        if (e.TryGetProperty("scale", out var s))
        {
            node.Scale = s.ValueKind == JsonValueKind.Number ? new Vector3(Read<float>(s, ctx, "scale")) : Read<Vector3>(s, ctx, "scale");
            node.HasScale = true;
        }

        if (e.TryGetProperty("template", out var tpl))
        {
            ctx.Field = "template";
            if (tpl.ValueKind != JsonValueKind.String) throw ctx.Error("must be an asset path");
            if (e.TryGetProperty("components", out _) || e.TryGetProperty("children", out _))
                throw ctx.Error("a placed template cannot add components or children here");
            node.Nested = LoadDependency(tpl.GetString()!, ctx);
            // Without a name of its own, the node takes the name of the template's root, so
            // references and messages use the name the instance will have.
            if (!node.HasName) { node.Name = node.Nested.Name; node.Path = parent == null ? node.Name : parent.Path + "/" + node.Name; }
            // The placing node adds no object of its own: its instance is the nested template's
            // root, which ObjectCount already includes.
            _objects += node.Nested.ObjectCount;
            Tick();
            return node;
        }

        _objects++;
        if (e.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new TemplateException(File, node.Path, "components", "must be an array");
            int i = 0;
            foreach (var c in comps.EnumerateArray()) node.Components.Add(ParseComponent(c, node, i++));
        }
        Tick();
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new TemplateException(File, node.Path, "children", "must be an array");
            int i = 0;
            foreach (var c in children.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object) throw new TemplateException(File, node.Path, "children", "each child must be an object");
                node.Children.Add(ParseNode(c, node, i++));
            }
        }
        return node;
    }

    void Tick()
    {
        _done++;
        // Parsing covers the range from 0.2 up to 0.99. With four nodes the first reports 0.2 +
        // 0.8 * 1 / 4 = 0.4 and the last is capped at 0.99, since references are still unresolved;
        // Parse reports 1 after that.
        _progress?.Invoke(Math.Min(0.99f, 0.2f + 0.8f * _done / Math.Max(1, _total)));
    }

    ComponentRecipe ParseComponent(JsonElement e, TemplateNode node, int index)
    {
        var ctx = new ConvertContext(this) { ObjectPath = node.Path, Field = $"components[{index}]" };
        if (e.ValueKind != JsonValueKind.Object) throw ctx.Error("must be an object with a \"type\"");
        if (!e.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw ctx.Error("missing \"type\"");
        var typeName = typeEl.GetString()!;
        var type = ComponentTypes.Find(typeName, out var problem) ?? throw ctx.Error(problem!);
        bool enabled = true;
        var fields = new List<(MemberBinding, ValueRecipe, string)>();
        foreach (var prop in e.EnumerateObject())
        {
            if (prop.Name == "type") continue;
            ctx.Field = $"{typeName}.{prop.Name}";
            // "enabled" is handled before the member lookup, so it sets the recipe's flag and
            // never reaches a field of that name.
            if (prop.Name == "enabled") { enabled = Read<bool>(prop.Value, ctx, ctx.Field); continue; }
            var member = SerializedMembers.Find(type, prop.Name);
            if (member == null)
            {
                var known = string.Join(", ", SerializedMembers.Of(type).Select(m => m.Name));
                throw ctx.Error($"unknown field (fields of {typeName}: {(known.Length > 0 ? known : "none")})");
            }
            // The field path is stored with the value so that an error while instantiating can
            // still name it. Fields keep their order in the JSON, and a key given twice is
            // assigned twice, the later value last.
            fields.Add((member, TemplateValues.Convert(prop.Value, member.Type, ctx, node), ctx.Field));
        }
        return new ComponentRecipe { Type = type, Enabled = enabled, Fields = fields.ToArray() };
    }

    T Read<T>(JsonElement e, ConvertContext ctx, string field)
    {
        ctx.Field = field;
        var recipe = TemplateValues.Convert(e, typeof(T), ctx, null);
        // The cast relies on T being a type that converts to a ConstRecipe, as the bool, int,
        // float, Vector3 and Quaternion used here do. A type that yields another recipe, such as a
        // curve, would fail.
        return (T)((ConstRecipe)recipe).Value!;
    }

    internal Template LoadDependency(string path, ConvertContext ctx)
    {
        var key = Assets.Normalize(path);
        if (_loading.Contains(key)) throw ctx.Error($"template '{key}' includes itself");
        try { return Templates.LoadInternal(key, _loading, null); }
        catch (TemplateException e) { throw ctx.Error($"cannot load '{key}': {e.Message}"); }
    }

    internal void RequestRef(RefRequest req, ConvertContext where)
        => _refs.Add((req, new ConvertContext(this) { ObjectPath = where.ObjectPath, Field = where.Field }));

    void ResolveRefs(TemplateNode root)
    {
        foreach (var (req, where) in _refs)
        {
            var (target, inner) = FindNode(root, req.Path, where);
            // A GameObject or Transform reference needs only the object itself. For other types
            // the target must have a component assignable to the field's type, so a base class or
            // interface matches too.
            if (req.Type != typeof(GameObject) && req.Type != typeof(Transform))
            {
                var comps = ComponentsOf(target, inner, where);
                if (!comps.Any(t => req.Type.IsAssignableFrom(t)))
                    throw where.Error($"'@{req.Path}' has no {req.Type.Name}");
            }
            req.Bind(target, inner);
        }
    }

    (TemplateNode node, string? inner) FindNode(TemplateNode root, string path, ConvertContext where)
    {
        var node = root;
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i] == ".") continue;
            if (node.Nested != null)
            {
                // Inside a placed template: keep the rest as a path below its instance.
                var rest = string.Join('/', parts[i..]);
                // This walk only proves that the path exists. The placing node is returned instead
                // of the probe, because the nested tree is shared by every place that uses the
                // template.
                var probe = node.Nested.Root;
                foreach (var part in parts[i..])
                    probe = probe.Children.FirstOrDefault(c => c.Name == part) ?? throw where.Error($"no object '@{path}' in this template");
                return (node, rest);
            }
            node = node.Children.FirstOrDefault(c => c.Name == parts[i]) ?? throw where.Error($"no object '@{path}' in this template");
        }
        return (node, null);
    }

    static IEnumerable<Type> ComponentsOf(TemplateNode node, string? inner, ConvertContext where)
    {
        // First cannot fail here, as FindNode has already walked the same names. A node that
        // places a template lists no components itself, so the loop at the end follows placed
        // roots down to the node that does.
        var n = node.Nested?.Root ?? node;
        if (inner != null)
            foreach (var part in inner.Split('/'))
                n = n.Children.First(c => c.Name == part);
        while (n.Nested != null) n = n.Nested.Root;
        return n.Components.Select(c => c.Type);
    }
}
