using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Progression;

/// A menu entry that opens the prestige screen. It only offers itself outside prestige mode.
public sealed class PrestigeItem : Component
{
    /// Shown with the entry outside prestige mode (its highlight).
    public GameObject? activateItem;
    public Button? showPrestigeButton;

    protected override void Start()
    {
        bool offered = !(Game.current?.Save.IsPrestigeMode() ?? false);
        activateItem?.SetActive(offered);
        if (showPrestigeButton == null) return;
        showPrestigeButton.interactable = offered;
        showPrestigeButton.onClick.Add(() => (Game.current?.ui?.prestige)?.Show());
    }
}
