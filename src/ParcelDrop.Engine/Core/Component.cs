using System.Collections;

namespace ParcelDrop.Engine;

/// Base of everything attached to a scene object. Override the lifecycle methods you need;
/// the runtime only schedules the ones a type overrides.
public abstract class Component : EngineObject
{
    internal GameObject _gameObject = null!;
    internal bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _live;          // OnEnable ran and OnDisable has not
    internal bool _inStartQueue;
    internal bool _destroyPending;
    internal int _updateSlot = -1, _fixedSlot = -1, _lateSlot = -1;
    internal CallbackMask _mask;

    public GameObject gameObject => _gameObject;
    public Transform transform => _gameObject.transform;
    public string name { get => _gameObject.name; set => _gameObject.name = value; }

    /// Disabled components get no frame callbacks; re-enabling calls OnEnable again.
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed) _gameObject._runtime.RefreshComponent(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && !_destroyed && _gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnApplicationPause(bool paused) { }

    // Contacts reach every component of the object that owns the collider's body (or the collider's
    // own object when it has no body), after the physics step.
    protected internal virtual void OnCollisionEnter(Collision collision) { }
    protected internal virtual void OnCollisionStay(Collision collision) { }
    protected internal virtual void OnCollisionExit(Collision collision) { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnJointBreak(float breakForce) { }

    public T? GetComponent<T>() where T : class => _gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => _gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => _gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponents<T>() where T : class => _gameObject.GetComponents<T>();

    /// Runs a stepwise routine owned by this component; it stops when the component is disabled or destroyed.
    public Routine StartRoutine(IEnumerator routine) => _gameObject._runtime.Routines.Start(this, routine);
    public void StopRoutine(Routine? routine) => routine?.Stop();
    public void StopAllRoutines() => _gameObject._runtime.Routines.StopAll(this);

    public override string ToString() => $"{GetType().Name} on '{(_gameObject != null ? _gameObject.name : "?")}'";
}

[Flags]
internal enum CallbackMask : byte
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
    Quit = 16,
    Pause = 32,
}
