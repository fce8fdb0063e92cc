using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.Interface;

/// Offers a vehicle for sharing the invite link three times.
public sealed class ShareScreen : Component, IMenuScreen
{
    public PopupScreen? popupScreen;

    public void Show() => popupScreen?.Show();

}
