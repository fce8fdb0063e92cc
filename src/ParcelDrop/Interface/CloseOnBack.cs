using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// Escape, or the gamepad's B, presses the popup's own close button while the popup is open and on
/// top, so the screen closes the way a click would close it. Without a popup it stands for a
/// screen of its own (the advertisement overlay) whose button must be showing.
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
        // A screen above this one closed on this very press.
        var events = _events;
        if (events == null || events.backPress.used) return;
        if (popup != null && !popup.isShown || button == null || !button.gameObject.activeInHierarchy || !button.IsInteractable()) return;
        // Only the screen on top goes back: under another popup, a press on the button lands on
        // that popup instead. (Its own dimmer counts as its own, while the panel still pops in.)
        var at = button.GetComponent<RectTransform>()?.screenCenter;
        var hit = at is { } p ? events.RaycastTop(p) : null;
        if (hit != null && !hit.transform.IsChildOf(popup != null ? popup.transform : transform)) return;
        events.backPress.Use();
        button.onClick.Invoke();
    }

    protected override void OnDestroy()
    {
        if (_onBack != null) _events?.onBack.Remove(_onBack);
    }
}
