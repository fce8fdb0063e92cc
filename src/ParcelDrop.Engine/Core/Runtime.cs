using System.Diagnostics.CodeAnalysis;
using System.Collections.Concurrent;
using System.Reflection;

namespace ParcelDrop.Engine;

/// Hooks for engine layers (input, physics, drawing) into the frame. Every method is optional.
public interface IRuntimeSystem
{
    /// Frame step 1: gather input before any component runs.
    void BeginFrame() { }
    /// Inside each fixed step, after components' FixedUpdate: step the physics, deliver contacts.
    void FixedStep() { }
    /// After LateUpdate and end-of-frame clean-up.
    void EndFrame() { }
    /// Called when the runtime shuts down.
    void Shutdown() { }
}

/// One world of scene objects with its clock, routines, tweens and scenes. The game and the tests
/// work on Runtime.Current; a test makes a fresh one per case.
public sealed partial class Runtime
{
    static Runtime? s_current;

    /// The runtime the static facades (Time, Scenes, Tweens) talk to.
    public static Runtime Current
    {
        get => s_current ?? throw new InvalidOperationException("no runtime: create one with new Runtime()");
        set => s_current = value;
    }

    public static bool HasCurrent => s_current != null;

    public readonly GameClock Clock = new();
    public readonly RoutineScheduler Routines;
    public readonly TweenManager Tweens;
    public readonly SceneManager Scenes;
    readonly List<IRuntimeSystem> _systems = new();

    internal readonly List<Transform> _roots = new();
    readonly List<GameObject> _objects = new();
    readonly BehaviourList _update = new(), _fixed = new(), _late = new();
    readonly List<Component> _startQueue = new();
    readonly List<EngineObject> _destroyQueue = new();
    readonly List<(EngineObject obj, double due)> _delayedDestroys = new();
    readonly ConcurrentQueue<Action> _mainThreadQueue = new();
    int _deferLifecycle;
    int _mainThreadId;

    /// When set, loads run in place as they start (and the end of a frame waits for any started
    /// before the switch), so a load lands on the same frame every run and headless runs repeat.
    public bool DeterministicLoads { get; set; }
    readonly List<Task> _backgroundWork = new();

    /// Runs work off the main thread; with deterministic loads, right here instead. Waiting for a
    /// task at the end of the frame would sometimes run it on this thread and sometimes not, and
    /// whatever it hands out on this thread (identity hash codes among them, which order the
    /// physics library's sets) would then differ from one process to the next.
    internal void RunInBackground(Action work)
    {
        if (DeterministicLoads)
        {
            work();
            return;
        }
        var task = Task.Run(work);
        lock (_backgroundWork) _backgroundWork.Add(task);
    }

    void WaitForBackgroundWork()
    {
        Task[] tasks;
        lock (_backgroundWork)
        {
            if (_backgroundWork.Count == 0) return;
            tasks = _backgroundWork.ToArray();
            _backgroundWork.Clear();
        }
        try { Task.WaitAll(tasks); } catch (AggregateException) { /* each load reports its own error */ }
    }

    /// Raised once when the application quits normally, after components' OnApplicationQuit.
    public readonly EventList onQuit = new();
    public bool QuitRequested { get; private set; }
    public int ExitCode { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsShutDown { get; private set; }

    /// Creates a runtime and makes it current.
    public Runtime(bool makeCurrent = true)
    {
        Routines = new RoutineScheduler(this);
        Tweens = new TweenManager(this);
        Scenes = new SceneManager(this);
        _mainThreadId = Environment.CurrentManagedThreadId;
        if (makeCurrent) s_current = this;
    }

    public void AddSystem(IRuntimeSystem system) { if (!_systems.Contains(system)) _systems.Add(system); }
    public void RemoveSystem(IRuntimeSystem system) => _systems.Remove(system);
    public T? GetSystem<T>() where T : class, IRuntimeSystem
    {
        foreach (var s in _systems) if (s is T t) return t;
        return null;
    }

    /// Root objects of the scene, in sibling order (survivors of scene loads included).
    public IReadOnlyList<Transform> Roots => _roots;
    public int ObjectCount => _objects.Count;

    /// Runs action on the main thread at the end of the current or next frame. Safe from any thread.
    public void Post(Action action) => _mainThreadQueue.Enqueue(action);

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// Asks the host to stop after this frame.
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    internal void RegisterObject(GameObject go)
    {
        go._registryIndex = _objects.Count;
        _objects.Add(go);
        _roots.Add(go.transform);
    }

    void UnregisterObject(GameObject go)
    {
        int i = go._registryIndex;
        if (i < 0) return;
        int last = _objects.Count - 1;
        var moved = _objects[last];
        _objects[i] = moved;
        moved._registryIndex = i;
        _objects.RemoveAt(last);
        go._registryIndex = -1;
    }

    internal void AddRoot(Transform t) => _roots.Add(t);
    internal void RemoveRoot(Transform t) => _roots.Remove(t);
    internal int RootIndex(Transform t) => _roots.IndexOf(t);

    /// Raised when a transform changes parent (physics re-assigns colliders).
    public event Action<Transform>? ParentChanged;
    internal void NotifyParentChanged(Transform t) => ParentChanged?.Invoke(t);

    internal GameObject? FindObjectByName(string name)
    {
        GameObject? found = null;
        WalkAll(t =>
        {
            if (found == null && t.gameObject.activeInHierarchy && t.gameObject.name == name) found = t.gameObject;
        });
        return found;
    }

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>(1);
        FindObjectsOfType(list, includeInactive, firstOnly: true);
        return list.Count > 0 ? list[0] : null;
    }

    /// Components of type T in hierarchy order (roots in sibling order, depth first).
    internal void FindObjectsOfType<T>(List<T> results, bool includeInactive, bool firstOnly = false) where T : class
    {
        var stack = new Stack<Transform>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var go = t.gameObject;
            if (go._destroyed) continue;
            if (!includeInactive && !go.activeInHierarchy) continue;
            foreach (var c in go._components)
            {
                if (c._destroyed || c is not T match) continue;
                if (!includeInactive && !c._enabled) continue;
                results.Add(match);
                if (firstOnly) return;
            }
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    void WalkAll(Action<Transform> action)
    {
        foreach (var r in _roots.ToArray()) Walk(r, action);
        static void Walk(Transform t, Action<Transform> a)
        {
            a(t);
            foreach (var c in t._children) Walk(c, a);
        }
    }

    /// Callback mask per component type: which lifecycle methods it overrides.
    static readonly ConcurrentDictionary<Type, CallbackMask> s_masks = new();

    internal static CallbackMask MaskOf(Type type) => s_masks.GetOrAdd(type, static t =>
    {
        var m = CallbackMask.None;
        if (Overrides(t, nameof(Component.Update))) m |= CallbackMask.Update;
        if (Overrides(t, nameof(Component.FixedUpdate))) m |= CallbackMask.FixedUpdate;
        if (Overrides(t, nameof(Component.LateUpdate))) m |= CallbackMask.LateUpdate;
        if (Overrides(t, nameof(Component.Start))) m |= CallbackMask.Start;
        return m;
    });

    static bool Overrides(Type t, string method)
        => ContentTables.Find(t) is { } listed ? Overrides(listed, method) : OverridesUnlisted(t, method);

    static bool Overrides(ContentType listed, string method)
    {
        var mi = listed.Type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "A component no table lists is private to its code, which adds it through AddComponent<T>: that keeps its methods.")]
    static bool OverridesUnlisted(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return mi != null && mi.DeclaringType != typeof(Component);
    }

    internal static void Report(Exception e, object? where)
        => Log.Error($"Exception in {where}: {e}");
}
