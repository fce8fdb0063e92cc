using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// Shows one set of objects while an event runs and another while it does not.
public sealed class TimedEventSwitcher : Component
{
    public string eventKey = "";
    public GameObject[] activeOnly = Array.Empty<GameObject>();
    public GameObject[] inactiveOnly = Array.Empty<GameObject>();

    bool _active;

    protected override void Start() => Apply();

    // A restart re-applies the level's own light after the level starts; the event's light goes
    // on top of it once, a frame later, and the switcher then rests.
    protected override void Update()
    {
        if (_active)
            foreach (var o in activeOnly)
                o?.GetComponent<Flow.ChangeAmbient>()?.ApplyColors();
        enabled = false;
    }

    public void Apply()
    {
        var e = Game.current?.timedEvents?.GetEvent(eventKey);
        bool active = _active = e != null && e.IsActive();
        foreach (var o in activeOnly) o?.SetActive(active);
        foreach (var o in inactiveOnly) o?.SetActive(!active);
    }
}
