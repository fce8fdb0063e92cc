/*
 * Holds the identity, active state, layer and component list of one scene object, and passes
 * changes to the Runtime it was built with. Construction registers the object with that runtime,
 * and SetActive and AddComponent update local state first and then call the runtime. Trees built
 * in bulk take a second path, CreateForBuild and AttachForBuild, which writes the fields directly
 * and leaves out those calls. Component queries read the list in order and skip destroyed entries.
 */
using System.Diagnostics.CodeAnalysis;
namespace ParcelDrop.Engine;

/// A scene object: a name, an active flag, a layer, a transform and components.
public sealed class GameObject : EngineObject
{
    public string name;
    public readonly Transform transform;
    /// <summary>
    /// Order matters: EngineObject.Instantiate finds a cloned component by its original's index
    /// here, so a clone's list has to line up with its source's.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal readonly Runtime _runtime;
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal bool _destroyPending;
    internal bool _dontDestroyOnLoad;
    internal int _layer;
    internal int _registryIndex = -1;

    /// Creates an active root object in the current scene.
    public GameObject(string name = "GameObject") : this(name, Runtime.Current) { }

    /// <summary>
    /// The transform is created before registration, so the runtime receives an object that already
    /// has one. A new object starts active, as a root would; CreateForBuild corrects the flags
    /// afterwards.
    /// </summary>
    internal GameObject(string name, Runtime runtime)
    {
        this.name = name;
        _runtime = runtime;
        transform = new Transform(this);
        _activeInHierarchy = true;
        runtime.RegisterObject(this);
    }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Reads false once the object is destroyed, even if the stored flag is still true.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;

    /// Physics and camera layer, 0 to 31.
    public int layer
    {
        get => _layer;
        set
        {
            // The cast to uint rejects negatives with the same comparison: -1 becomes 4294967295,
            // which is above 31.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layer must be 0 to 31");
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// Raised for engine systems (physics) that cache a layer.
    internal static event Action<GameObject>? LayerChanged;

    /// <summary>
    /// A view of the live list, not a copy, so it changes as components are added.
    /// </summary>
    public IReadOnlyList<Component> components => _components;

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        _runtime.RefreshActive(this);
    }

    /// The type is named in code, so it is kept with its lifecycle methods even when no content
    /// table lists it (a private helper component).
    public T AddComponent<[DynamicallyAccessedMembers(ContentTable.Kept)] T>() where T : Component, new()
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add {typeof(T).Name} to destroyed object '{name}'");
        var c = new T();
        // Attach comes first because the component's gameObject, transform and name all go through
        // _gameObject, which must be set before the runtime is told about it.
        Attach(c);
        _runtime.OnComponentAdded(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"cannot add {type.Name} to destroyed object '{name}'");
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type", nameof(type));
        var c = (Component)ContentTables.Create(type);
        Attach(c);
        _runtime.OnComponentAdded(c);
        return c;
    }

    internal void Attach(Component c)
    {
        c._gameObject = this;
        _components.Add(c);
    }

    /// Object for a tree being built while lifecycles are deferred (templates, clones).
    internal static GameObject CreateForBuild(Runtime rt, string name, bool activeSelf, int layer,
        System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, System.Numerics.Vector3 scale, Transform? parent)
    {
        // Writing _layer directly bypasses the setter, so LayerChanged is not raised for objects
        // being built.
        var go = new GameObject(name, rt) { _activeSelf = activeSelf, _layer = layer };
        go.transform.SetLocalPositionAndRotation(position, rotation);
        go.transform.localScale = scale;
        if (parent != null) go.transform.SetParent(parent, false);
        else go._activeInHierarchy = activeSelf;
        return go;
    }

    /// Adds a component whose Awake waits for the end of the build.
    internal Component AttachForBuild(Type type, bool enabled)
    {
        var c = (Component)ContentTables.Create(type);
        c._enabled = enabled;
        // OnComponentAdded is not called on this path, so the callback mask is filled in here.
        c._mask = Runtime.MaskOf(type);
        Attach(c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
            if (!c._destroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        // On a generic T this is a plain reference check, not EngineObject's operator; that
        // suffices because GetComponent has already skipped destroyed components.
        return component != null;
    }

    /// <summary>
    /// Appends without clearing results; GetComponentsInParent relies on this to gather several
    /// objects into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// Searches this object, then its children depth first.
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => transform.FindInChildren<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        transform.CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
        => transform.CollectInChildren(results, includeInactive);

    /// Searches this object, then its parents.
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t.parent)
        {
            // An inactive object is passed over but the climb goes on: from an inactive child
            // under an active parent, the parent's component is still found.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t.parent)
            if (includeInactive || t.gameObject.activeInHierarchy) t.gameObject.GetComponents(list);
        return list.ToArray();
    }

    /// Finds an active object by name among all live objects.
    public static GameObject? Find(string name) => Runtime.Current.FindObjectByName(name);

    public override string ToString() => $"GameObject '{name}'";
}
