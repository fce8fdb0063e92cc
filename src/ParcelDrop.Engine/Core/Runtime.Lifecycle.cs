namespace ParcelDrop.Engine;

public sealed partial class Runtime
{
    /// While deferred, new objects and components get no Awake/OnEnable; used while a template is
    /// being built so every object exists with its fields set before any of them is created.
    internal void BeginDeferLifecycle() => _deferLifecycle++;

    internal void EndDeferLifecycle(GameObject? root)
    {
        if (--_deferLifecycle > 0 || root == null) return;
        ActivateTree(root.transform);
    }

    internal bool LifecycleDeferred => _deferLifecycle > 0;

    internal void EndDeferLifecycleFor(GameObject root)
    {
        if (_deferLifecycle == 0) ActivateTree(root.transform);
    }

    void ActivateTree(Transform t)
    {
        var go = t.gameObject;
        if (go._destroyed || !go.activeInHierarchy) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) SyncComponent(comps[i]);
        // Children may be re-parented by an Awake above; walk a snapshot.
        if (t._children.Count == 0) return;
        foreach (var child in t._children.ToArray()) ActivateTree(child);
    }

    internal void OnComponentAdded(Component c)
    {
        c._mask = MaskOf(c.GetType());
        SyncComponent(c);
    }

    internal void RefreshComponent(Component c) => SyncComponent(c);

    /// Recomputes activeInHierarchy below go and brings each component's callbacks in line.
    internal void RefreshActive(GameObject go)
    {
        bool parentActive = go.transform.parent == null || go.transform.parent.gameObject.activeInHierarchy;
        Propagate(go.transform, parentActive);
    }

    void Propagate(Transform t, bool parentActive)
    {
        var go = t.gameObject;
        if (go._destroyed) return;
        bool now = parentActive && go._activeSelf;
        bool changed = now != go._activeInHierarchy;
        go._activeInHierarchy = now;
        if (!changed) return;
        if (now)
        {
            // Activation goes parent first, each object's components in order, like a fresh load.
            var comps = go._components;
            for (int i = 0; i < comps.Count; i++) SyncComponent(comps[i]);
            foreach (var child in t._children.ToArray()) Propagate(child, go._activeInHierarchy);
        }
        else
        {
            foreach (var child in t._children.ToArray()) Propagate(child, false);
            var comps = go._components;
            for (int i = comps.Count - 1; i >= 0; i--) SyncComponent(comps[i]);
        }
    }

    void SyncComponent(Component c)
    {
        if (_deferLifecycle > 0) return;
        var go = c._gameObject;
        bool objectActive = go.activeInHierarchy;
        if (objectActive && !c._awoken && !c._destroyed)
        {
            c._awoken = true;
            try { c.Awake(); } catch (Exception e) { Report(e, c); }
        }
        bool shouldLive = !c._destroyed && c._enabled && go.activeInHierarchy;
        if (shouldLive && !c._live)
        {
            c._live = true;
            try { c.OnEnable(); } catch (Exception e) { Report(e, c); }
            if (!c._live) return; // disabled from inside OnEnable
            if (c._started) Register(c);
            else if (!c._inStartQueue) { c._inStartQueue = true; _startQueue.Add(c); }
        }
        else if (!shouldLive && c._live)
        {
            c._live = false;
            Unregister(c);
            Routines.StopAll(c);
            try { c.OnDisable(); } catch (Exception e) { Report(e, c); }
        }
    }

    void Register(Component c)
    {
        if ((c._mask & CallbackMask.Update) != 0) _update.Add(c, ref c._updateSlot);
        if ((c._mask & CallbackMask.FixedUpdate) != 0) _fixed.Add(c, ref c._fixedSlot);
        if ((c._mask & CallbackMask.LateUpdate) != 0) _late.Add(c, ref c._lateSlot);
    }

    void Unregister(Component c)
    {
        _update.Remove(ref c._updateSlot);
        _fixed.Remove(ref c._fixedSlot);
        _late.Remove(ref c._lateSlot);
    }

    internal void Destroy(EngineObject? obj, float delay)
    {
        if (obj is null || obj._destroyed) return;
        if (delay > 0f)
        {
            _delayedDestroys.Add((obj, Clock.time + delay));
            return;
        }
        switch (obj)
        {
            case GameObject go when !go._destroyPending: go._destroyPending = true; _destroyQueue.Add(go); break;
            case Component c when !c._destroyPending: c._destroyPending = true; _destroyQueue.Add(c); break;
        }
    }

    internal void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        // An object kept from another runtime (a test's, a manager that outlived its runtime) is
        // destroyed by its own, whose lists it is on; this one's stay untouched.
        var owner = obj switch { Component c0 => c0._gameObject._runtime, GameObject g0 => g0._runtime, _ => this };
        if (owner != this)
        {
            owner.DestroyImmediate(obj);
            return;
        }
        if (obj is Component c) DestroyComponentNow(c);
        else if (obj is GameObject go) DestroyObjectNow(go);
    }

    void DestroyComponentNow(Component c)
    {
        if (c._destroyed) return;
        bool wasAwoken = c._awoken;
        if (c._live)
        {
            c._live = false;
            Unregister(c);
            Routines.StopAll(c);
            try { c.OnDisable(); } catch (Exception e) { Report(e, c); }
        }
        c._destroyed = true;
        if (wasAwoken)
            try { c.OnDestroy(); } catch (Exception e) { Report(e, c); }
        Routines.StopAll(c);
        c._gameObject._components.Remove(c);
        ComponentDestroyed?.Invoke(c);
    }

    /// Raised after a component is gone (engine systems drop what they hold for it).
    public event Action<Component>? ComponentDestroyed;

    void DestroyObjectNow(GameObject go)
    {
        if (go._destroyed) return;
        // Everything below goes inactive first, so OnDisable runs before any OnDestroy.
        go._activeSelf = false;
        Propagate(go.transform, false);
        DestroySubtree(go.transform);
        go.transform.DetachForDestroy();
    }

    void DestroySubtree(Transform t)
    {
        var go = t.gameObject;
        if (go._destroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            bool wasAwoken = c._awoken;
            c._destroyed = true;
            // An object kept from another runtime (a test's, say) is struck off the lists it is on.
            if (c._live) { c._live = false; go._runtime.Unregister(c); }
            if (wasAwoken)
                try { c.OnDestroy(); } catch (Exception e) { Report(e, c); }
            Routines.StopAll(c);
            ComponentDestroyed?.Invoke(c);
        }
        go._destroyed = true;
        go._runtime.UnregisterObject(go);
        foreach (var child in t._children.ToArray()) DestroySubtree(child);
    }

    /// Calls OnApplicationPause on live components; hosts call it on focus loss and return.
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachLive(c => c.OnApplicationPause(paused));
    }

    /// Normal quit: OnApplicationQuit, then onQuit (the preference store flushes there), then systems.
    public void Shutdown()
    {
        if (IsShutDown) return;
        IsShutDown = true;
        ForEachLive(c => c.OnApplicationQuit());
        onQuit.Invoke();
        foreach (var s in _systems.ToArray())
            try { s.Shutdown(); } catch (Exception e) { Report(e, s); }
    }

    void ForEachLive(Action<Component> action)
    {
        var list = new List<Component>();
        FindObjectsOfType(list, includeInactive: false);
        foreach (var c in list)
            try { action(c); } catch (Exception e) { Report(e, c); }
    }
}
