using ParcelDrop.Engine;
using ParcelDrop.TimedEvents;

namespace ParcelDrop.Replays;

/// The scene's controls (buttons, and the New Year cards a tap picks) under names that are the
/// same in every copy of the scene: the object path, with "#n" for the n-th control of one path.
/// A recorded press names its control this way; invoking a control's event presses it.
public static class ReplayButtons
{
    public static void Collect(List<EventList> presses, List<string> names)
    {
        presses.Clear();
        names.Clear();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in EngineObject.FindObjectsOfType<Button>(true)) Add(b.transform, b.onClick);
        foreach (var c in EngineObject.FindObjectsOfType<NewYearCard>(true)) Add(c.transform, c.onTapped);

        void Add(Transform t, EventList press)
        {
            var path = t.GetPath();
            seen.TryGetValue(path, out int n);
            seen[path] = n + 1;
            presses.Add(press);
            names.Add(n == 0 ? path : path + "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
