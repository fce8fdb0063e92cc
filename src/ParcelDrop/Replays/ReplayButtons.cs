using ParcelDrop.Engine;

namespace ParcelDrop.Replays;

/// The scene's buttons under names that are the same in every copy of the scene: the object path,
/// with "#n" for the n-th button of one path. A recorded click names its button this way.
public static class ReplayButtons
{
    public static void Collect(List<Button> buttons, List<string> names)
    {
        buttons.Clear();
        names.Clear();
        var seen = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var b in EngineObject.FindObjectsOfType<Button>(true))
        {
            var path = b.transform.GetPath();
            seen.TryGetValue(path, out int n);
            seen[path] = n + 1;
            buttons.Add(b);
            names.Add(n == 0 ? path : path + "#" + n.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}
