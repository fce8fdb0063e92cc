using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// Offers the second pass through the game.
public sealed class PrestigeScreen : Component, IMenuScreen, IStartupScreen
{
    public PopupScreen? popupScreen;

    public void Show() => Show(null);

    public void Show(Action? callback) => popupScreen?.Show(callback);

    void IStartupScreen.Show(Action callback) => Show(callback);

    public void Close() => popupScreen?.Close();

}
