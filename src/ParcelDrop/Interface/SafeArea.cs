using System.Numerics;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Keeps every screen of the canvas clear of a band along the window's top edge, so the line
/// naming the keys has a place of its own and never lands on a heading, a panel or a button.
public sealed class SafeArea : Component
{
    /// Height of the band, in canvas units.
    public float top = 56f;
    /// Children that keep the whole window: the play area and the band's own line.
    public RectTransform[] keepWhole = Array.Empty<RectTransform>();

    bool _applied;

    // Before the screens start, so nothing measures or captures its place outside the safe area.
    protected override void Awake()
    {
        if (_applied) return;
        _applied = true;
        for (int i = 0; i < transform.childCount; i++)
        {
            var rt = transform.GetChild(i).gameObject.GetComponent<RectTransform>();
            if (rt == null || Array.IndexOf(keepWhole, rt) >= 0) continue;
            var max = rt.offsetMax;
            rt.offsetMax = new Vector2(max.X, max.Y - top);
            // A popup's dimmer still darkens the whole window, the band too.
            Reach(rt.transform);
        }
    }

    /// Gives the window-filling images under t (through window-filling holders) their band back.
    void Reach(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null || rt.anchorMin != Vector2.Zero || rt.anchorMax != Vector2.One || rt.offsetMin != Vector2.Zero || rt.offsetMax != Vector2.Zero) continue;
            if (child.gameObject.GetComponent<Image>() != null) rt.offsetMax = new Vector2(0, top);
            else Reach(child);
        }
    }
}
