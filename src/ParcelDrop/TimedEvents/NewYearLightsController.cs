using ParcelDrop.Engine;

namespace ParcelDrop.TimedEvents;

/// Holds the decoration lights by interval type. Nothing drives the blinking yet: the lights keep
/// the state they were authored with.
public sealed class NewYearLightsController : Component
{
    public static NewYearLightsController? current;
    [NotSerialized] public float[][] intervals = Array.Empty<float[]>();
    [NotSerialized] public List<NewYearLight>[] lights = Array.Empty<List<NewYearLight>>();

    protected override void Awake()
    {
        current = this;
        var all = GetComponentsInChildren<NewYearLight>(true);
        int types = 0;
        foreach (var l in all) types = Math.Max(types, l.intervalType + 1);
        lights = new List<NewYearLight>[types];
        for (int i = 0; i < types; i++) lights[i] = new List<NewYearLight>();
        foreach (var l in all) if (l.intervalType >= 0) lights[l.intervalType].Add(l);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }
}
