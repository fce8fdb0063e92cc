using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Flow;

/// A loading-screen hint that moves on by one at every start. A hint about holding the gas has
/// its own wording for hold-free driving, where one press turns the gas on.
public sealed class LoadingHint : Component
{
    public string[] Hints = Array.Empty<string>();
    /// Per hint, its wording for hold-free driving; empty where it reads the same.
    public string[] HoldFreeHints = Array.Empty<string>();
    public GameObject?[] HintsImages = Array.Empty<GameObject?>();

    protected override void Awake()
    {
        if (Hints.Length == 0) return;
        int n = Save.SaveManager.GetHintIndex();
        int i = ((n % Hints.Length) + Hints.Length) % Hints.Length;
        var text = GetComponent<Text>();
        var hint = Hints[i];
        if (i < HoldFreeHints.Length && HoldFreeHints[i].Length > 0 && InputBindings.LoadHoldFree()) hint = HoldFreeHints[i];
        if (text != null) text.text = hint.Translate();
        if (i < HintsImages.Length) HintsImages[i]?.SetActive(true);
        Save.SaveManager.SetHintIndex(n + 1);
    }
}
