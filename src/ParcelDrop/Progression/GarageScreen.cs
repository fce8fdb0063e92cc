using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// The garage: pages of vehicles, the preview and the prize draw.
public sealed class GarageScreen : Component, IMenuScreen
{
    public PopupScreen? popupScreen;

    public void Show() => Show(null);

    public void Show(Action? callback) => popupScreen?.Show(callback);

    public void Close() => popupScreen?.Close();

}
