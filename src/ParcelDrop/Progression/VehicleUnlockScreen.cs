using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// Reveals a vehicle the caller has already unlocked.
public sealed class VehicleUnlockScreen : Component
{
    public PopupScreen? popupScreen;

    [NotSerialized] public CustomizationItem? data;

    public void Show(CustomizationItem item, Action? callback = null)
    {
        data = item;
        popupScreen?.Show(callback);
    }

}
