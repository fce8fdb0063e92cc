namespace ParcelDrop.Engine;

/// Bounce and friction shared by any number of colliders. Changing a value reaches contacts that
/// already exist from the next physics step on. Two touching materials combine by averaging.
public sealed class PhysicsMaterial
{
    float _bounciness, _dynamicFriction = 0.6f, _staticFriction = 0.6f;

    public string name = "Material";
    /// Grows on every change, so the physics knows to rewrite contacts.
    public int version { get; private set; }

    public PhysicsMaterial() { }
    public PhysicsMaterial(float dynamicFriction, float staticFriction, float bounciness)
    {
        _dynamicFriction = Clamp(dynamicFriction); _staticFriction = Clamp(staticFriction); _bounciness = Math.Clamp(bounciness, 0f, 1f);
    }

    [SerializeField] public float bounciness { get => _bounciness; set { value = Math.Clamp(value, 0f, 1f); if (value != _bounciness) { _bounciness = value; version++; } } }
    [SerializeField] public float dynamicFriction { get => _dynamicFriction; set { value = Clamp(value); if (value != _dynamicFriction) { _dynamicFriction = value; version++; } } }
    /// Kept for authored data; the solver has one friction and uses the dynamic one.
    [SerializeField] public float staticFriction { get => _staticFriction; set { value = Clamp(value); if (value != _staticFriction) { _staticFriction = value; version++; } } }

    static float Clamp(float f) => float.IsFinite(f) ? Math.Max(0f, f) : 0f;

    public static readonly PhysicsMaterial Default = new();
}
