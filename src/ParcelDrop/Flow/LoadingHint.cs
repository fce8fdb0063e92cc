/*
 * Shows the hint chosen by a saved counter, with the image at the same index if there is one, then
 * saves the counter plus one.
 */
using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Flow;

/// A loading-screen hint that moves on by one at every start.
public sealed class LoadingHint : Component
{
    public string[] Hints = Array.Empty<string>();
    public GameObject?[] HintsImages = Array.Empty<GameObject?>();

    protected override void Awake()
    {
        if (Hints.Length == 0) return;
        int n = Save.SaveManager.GetHintIndex();
        // Wraps negative counters too: with 4 hints, 5 gives 1 and -1 gives 3.
        int i = ((n % Hints.Length) + Hints.Length) % Hints.Length;
        var text = GetComponent<Text>();
        if (text != null) text.text = Hints[i].Translate();
        if (i < HintsImages.Length) HintsImages[i]?.SetActive(true);
        Save.SaveManager.SetHintIndex(n + 1);
    }
}
