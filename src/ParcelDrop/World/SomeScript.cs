using ParcelDrop.Engine;

namespace ParcelDrop.World;

/// Picks the layout for a screen with a cut-out or without one. A desktop window has none, so
/// the window's safe area equals its size and the plain layout shows.
public sealed class SomeScript : Component
{
    public GameObject? WithSafeScreen;
    public GameObject? WithoutSafeScreen;

    protected override void Start()
    {
        var safe = Screen.safeArea;
        bool cutOut = safe.width != Screen.width || safe.height != Screen.height;
        WithSafeScreen?.SetActive(cutOut);
        WithoutSafeScreen?.SetActive(!cutOut);
    }
}
