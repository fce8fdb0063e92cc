using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.TimedEvents;

/// Shows one set of objects while an event runs and another while it does not.
public sealed class TimedEventSwitcher : Component
{
    public string eventKey = "";
    public GameObject[] activeOnly = Array.Empty<GameObject>();
    public GameObject[] inactiveOnly = Array.Empty<GameObject>();

    protected override void Start() => Apply();

    public void Apply()
    {
        var e = Game.current?.timedEvents?.GetEvent(eventKey);
        bool active = e != null && e.IsActive();
        foreach (var o in activeOnly) o?.SetActive(active);
        foreach (var o in inactiveOnly) o?.SetActive(!active);
    }
}
