namespace ParcelDrop.Engine;

/// Base of scene objects and components. A destroyed object compares equal to null and reads as false,
/// so a reference the game still holds behaves as absent.
public abstract class EngineObject
{
    internal bool _destroyed;

    /// True once the object has been removed from the scene.
    public bool IsDestroyed => _destroyed;

    public static implicit operator bool(EngineObject? o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aGone = a is null || a._destroyed;
        bool bGone = b is null || b._destroyed;
        if (aGone || bGone) return aGone && bGone;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    /// Destroys at the end of the frame (or after delay seconds of game time).
    public static void Destroy(EngineObject? obj, float delay = 0f) => Runtime.Current.Destroy(obj, delay);

    /// Destroys now, running OnDisable and OnDestroy before returning.
    public static void DestroyImmediate(EngineObject? obj) => Runtime.Current.DestroyImmediate(obj);

    /// Keeps a root object (and its subtree) alive across scene loads.
    public static void DontDestroyOnLoad(EngineObject obj) => Runtime.Current.Scenes.DontDestroyOnLoad(obj);

    /// Clones a live object tree; references inside the tree are re-mapped to the clone.
    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var clone = ObjectCloner.Clone(original.gameObject, parent, false);
        int index = original.gameObject._components.IndexOf(original);
        return (T)clone._components[index];
    }

    /// First component of type T in the scene (active only unless includeInactive).
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => Runtime.Current.FindObjectOfType<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Runtime.Current.FindObjectsOfType(list, includeInactive);
        return list;
    }
}

public static class EngineObjectExtensions
{
    /// Null-and-destroyed check that also works through interfaces and generic code.
    public static bool IsAlive(this object? o) => o switch
    {
        null => false,
        EngineObject e => !e._destroyed,
        _ => true,
    };
}
