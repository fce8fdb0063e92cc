using ParcelDrop.Engine;

namespace ParcelDrop.TimedEvents;

/// One decoration light; its controller decides when it blinks.
public sealed class NewYearLight : Component
{
    public int intervalType;
    public GameObject? switchTarget;

    public void Switch() => switchTarget?.SetActive(!switchTarget.activeSelf);
}
