using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Desktop;

/// Presses the named buttons once the first level is up, one a second: to open a screen for a
/// look or a screenshot without a hand on the mouse.
public sealed class PressOnStart : Component
{
    public readonly Queue<string> paths = new();
    double _next = -1;

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        if (paths.Count == 0 || Game.current?.level == null) return;
        if (_next < 0) _next = Time.timeAsDouble + 1.0;
        if (Time.timeAsDouble < _next) return;
        _next = Time.timeAsDouble + 1.0;
        var path = paths.Dequeue();
        var button = Find(path);
        if (button == null) { Log.Warning($"[Press] no button at {path}"); return; }
        button.onClick.Invoke();
    }

    static Button? Find(string path)
    {
        foreach (var b in FindObjectsOfType<Button>(true))
            if (b.gameObject.transform.GetPath() == path) return b;
        return null;
    }
}
