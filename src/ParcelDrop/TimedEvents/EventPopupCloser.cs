using ParcelDrop.Engine;
using ParcelDrop.Interface;

namespace ParcelDrop.TimedEvents;

/// A plain message popup of an event: its one button closes it.
public sealed class EventPopupCloser : Component
{
    public Button? button;
    public PopupScreen? popup;

    protected override void Awake()
    {
        popup ??= GetComponent<PopupScreen>();
        button?.onClick.Add(() => popup?.Close());
    }
}
