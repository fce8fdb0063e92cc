using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// The level-complete popup with the next level and the lootbox.
public sealed class LootboxLevelScreen : Component
{
    public PopupScreen? popupScreen;

    public void Show(Action? callback) => popupScreen?.Show(callback);

}
