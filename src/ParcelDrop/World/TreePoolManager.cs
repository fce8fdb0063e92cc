using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// One pooled planted object: its planting area's key, the template it was made from (none for
/// an entry that only opens its key) and where it stands in the pool. The pose matters: a tree
/// keeps the heading it drew when first planted, and one a planting skips stays where it was.
public readonly record struct TreePoolEntry(int key, string template, Vector3 position, Quaternion rotation)
{
    /// An entry that only opens its key.
    public static TreePoolEntry Key(int key) => new(key, "", Vector3.Zero, Quaternion.Identity);
}

/// Planted objects kept across scene reloads, filed under one key per planting area, so a
/// restart of the same level moves them instead of planting again. One per process.
public sealed class TreePoolManager
{
    public static TreePoolManager Instance { get; } = new();

    Dictionary<int, List<GameObject>>? _treeDictionary;
    /// The template each pooled object was made from, so a replay can build the same pool again.
    readonly Dictionary<GameObject, string> _templateOf = new();
    readonly List<Destructible> _destroyedTrees = new();
    GameObject? _holder;

    /// The level whose planter filled the pool; cleared with it.
    public string? owner;
    Runtime? _runtime;

    /// The map exists and has at least one key, even with empty lists.
    public bool IsPoolContainsElements { get { Adopt(); return _treeDictionary is { Count: > 0 }; } }

    /// The object the pooled objects live under; it survives scene loads.
    public Transform transform
    {
        get
        {
            Adopt();
            if (_holder == null)
            {
                _holder = new GameObject("TreePool");
                EngineObject.DontDestroyOnLoad(_holder);
            }
            return _holder.transform;
        }
    }

    /// A pool filled in another runtime (a test, a benchmark) holds nothing this one can use.
    void Adopt()
    {
        if (!Runtime.HasCurrent || ReferenceEquals(_runtime, Runtime.Current)) return;
        _runtime = Runtime.Current;
        _treeDictionary = null;
        owner = null;
        _destroyedTrees.Clear();
        _templateOf.Clear();
        _holder = null;
    }

    public void InitSphere(int guid)
    {
        Adopt();
        _treeDictionary ??= new Dictionary<int, List<GameObject>>();
        if (_treeDictionary.ContainsKey(guid))
        {
            Log.Warning("Tree Pool already has key: " + guid);
            return;
        }
        _treeDictionary[guid] = new List<GameObject>();
    }

    public void AddTreeToPool(int guid, GameObject tree, string template = "")
    {
        Adopt();
        if (_treeDictionary == null || !_treeDictionary.TryGetValue(guid, out var list)) return;
        list.Add(tree);
        _templateOf[tree] = template;
        KeepStartingState(tree);
    }

    /// A breakable object in the pool keeps the state it was made in, so a tree broken in one run
    /// stands whole in the next. Its own place is the planter's: only its parts are put back.
    static void KeepStartingState(GameObject tree)
    {
        var breakables = tree.GetComponentsInChildren<Destructible>(true);
        if (breakables.Length == 0) return;
        var keeper = tree.GetComponent<Flow.AutoRestoreState>() ?? tree.AddComponent<Flow.AutoRestoreState>();
        if (keeper.RestoreStateData == null)
        {
            var state = new Flow.RestoreState();
            state.CreateRestoreState(tree, baseInWorld: true);
            keeper.RestoreStateData = state;
        }
        foreach (var d in breakables) d.restoreState ??= keeper;
    }

    /// What the pool holds, key by key in filing order: each object's key and template.
    public void Describe(List<TreePoolEntry> into)
    {
        Adopt();
        into.Clear();
        if (_treeDictionary == null) return;
        foreach (var (key, list) in _treeDictionary)
        {
            into.Add(TreePoolEntry.Key(key));
            foreach (var go in list)
            {
                if (go == null) { into.Add(new TreePoolEntry(key, "?", Vector3.Zero, Quaternion.Identity)); continue; }
                var t = go.transform;
                into.Add(new TreePoolEntry(key, _templateOf.TryGetValue(go, out var template) ? template : "?", t.localPosition, t.localRotation));
            }
        }
    }

    /// Empties the pool at once and fills it as described (an entry with no template only opens
    /// its key), each object where it stood, so planting moves the same objects it moved when the
    /// description was taken. Objects whose template cannot be loaded are left out, with one warning.
    public void Rebuild(string? owner, IReadOnlyList<TreePoolEntry> entries)
    {
        Adopt();
        Empty(immediate: true);
        this.owner = entries.Count > 0 ? owner : null;
        int missing = 0;
        foreach (var (key, template, position, rotation) in entries)
        {
            if (_treeDictionary == null || !_treeDictionary.ContainsKey(key)) InitSphere(key);
            if (template.Length == 0) continue;
            try
            {
                var go = Templates.Load(template).Instantiate(transform);
                go.transform.localPosition = position;
                go.transform.localRotation = rotation;
                // Its heading was drawn when it was first planted; starting again must not draw another.
                foreach (var tree in go.GetComponentsInChildren<ObstacleTree>(true)) tree.headingGiven = true;
                AddTreeToPool(key, go, template);
            }
            catch (Exception e) when (e is TemplateException or IOException) { missing++; }
        }
        if (missing > 0) Log.Warning($"[TreePool] {missing} pooled objects could not be made again; the planting will differ");
    }

    /// Puts the pool back as described. When it still holds the described objects (a scene in
    /// between only moved them), each goes back where it stood and keeps its collision shapes:
    /// the physics orders contacts by the age of their shapes, so objects made again after the
    /// level would meet the vehicle in another order than the run's, which made them before it.
    /// Otherwise the pool is made again.
    public void PutBack(string? owner, IReadOnlyList<TreePoolEntry> entries)
    {
        Adopt();
        if (!Holds(entries)) { Rebuild(owner, entries); return; }
        this.owner = entries.Count > 0 ? owner : null;
        if (_treeDictionary == null) return;
        int i = 0;
        foreach (var list in _treeDictionary.Values)
        {
            i++;
            foreach (var go in list)
            {
                var e = entries[i++];
                go.transform.localPosition = e.position;
                go.transform.localRotation = e.rotation;
            }
        }
    }

    /// The pool holds the described objects, key by key in the same order, none of them broken.
    bool Holds(IReadOnlyList<TreePoolEntry> entries)
    {
        if (_destroyedTrees.Count > 0) return false;
        if (_treeDictionary == null) return entries.Count == 0;
        int i = 0;
        foreach (var (key, list) in _treeDictionary)
        {
            if (i >= entries.Count || entries[i].key != key || entries[i].template.Length != 0) return false;
            i++;
            foreach (var go in list)
            {
                if (go == null || i >= entries.Count || entries[i].key != key) return false;
                if (!_templateOf.TryGetValue(go, out var template) || template != entries[i].template) return false;
                i++;
            }
        }
        return i == entries.Count;
    }

    /// The objects filed under the key, in planting order; empty for a missing key.
    public IReadOnlyList<GameObject> GetTrees(int guid)
    {
        Adopt();
        return _treeDictionary != null && _treeDictionary.TryGetValue(guid, out var list) ? list : Array.Empty<GameObject>();
    }

    public void ForEachTreeInGUID(int guid, Action<GameObject> action)
    {
        var list = GetTrees(guid);
        for (int i = 0; i < list.Count; i++) action(list[i]);
    }

    /// A broken pooled prop, put back together before the pool hands it out again.
    public void MarkTreeAsDestroyed(Destructible des)
    {
        Adopt();
        _destroyedTrees.Add(des);
    }

    public void ClearPoolFromDestroyedTrees()
    {
        Adopt();
        foreach (var des in _destroyedTrees)
        {
            if (des == null) continue;
            if (des.restoreState != null) des.restoreState.Restore();
            des.Reset();
        }
        _destroyedTrees.Clear();
    }

    /// Destroys every pooled object and forgets every key, so the next level start plants afresh.
    public void ClearPool()
    {
        Adopt();
        Empty(immediate: false);
        owner = null;
    }

    /// Destroys every pooled object (at once, or at the end of the frame) and forgets its keys
    /// and the broken ones waiting to be put back.
    void Empty(bool immediate)
    {
        if (_treeDictionary != null)
        {
            foreach (var list in _treeDictionary.Values)
                foreach (var go in list)
                    if (go != null)
                    {
                        if (immediate) EngineObject.DestroyImmediate(go);
                        else EngineObject.Destroy(go);
                    }
            _treeDictionary.Clear();
        }
        _templateOf.Clear();
        _destroyedTrees.Clear();
    }
}
