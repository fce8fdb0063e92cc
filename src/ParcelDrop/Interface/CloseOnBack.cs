using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Escape, or the gamepad's B, presses the popup's own close button while the popup is open, so
/// the screen closes the way a click would close it.
public sealed class CloseOnBack : Component
{
    public Button? button;
    public PopupScreen? popup;
    EventSystem? _events;
    Action? _onBack;

    protected override void Awake()
    {
        popup ??= GetComponent<PopupScreen>();
        _onBack = Back;
        _events = EventSystem.current;
        _events.onBack.Add(_onBack);
    }

    void Back()
    {
        if (popup == null || !popup.isShown || button == null || !button.gameObject.activeInHierarchy || !button.IsInteractable()) return;
        button.onClick.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_onBack != null) _events?.onBack.Remove(_onBack);
    }
}
