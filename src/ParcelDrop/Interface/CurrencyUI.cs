/*
 * Shows one money icon: Refresh prefers the current game's custom sprite, and otherwise the entry
 * of icons at the shared iconIndex.
 */
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The money icon: the event's currency while one runs, the regular coin otherwise.
public sealed class CurrencyUI : Component
{
    public GameObject[] icons = Array.Empty<GameObject>();
    public Image? eventIcon;
    public static int iconIndex;

    protected override void Start() => Refresh();

    /// <summary>
    /// Setting iconIndex repaints nothing by itself; call this afterwards, or when the custom icon
    /// changes.
    /// </summary>
    public static void UpdateIcons()
    {
        foreach (var c in FindObjectsOfType<CurrencyUI>()) c.Refresh();
    }

    void Refresh()
    {
        var custom = Game.current?.GetCustomMoneyIcon();
        for (int i = 0; i < icons.Length; i++) icons[i]?.SetActive(custom == null && i == iconIndex);
        if (eventIcon == null) return;
        eventIcon.gameObject.SetActive(custom != null);
        if (custom != null) eventIcon.sprite = custom;
    }
}
