using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// Offers the second pass through the game: what starts over, what stays, and a confirmation
/// before anything is reset.
public sealed class PrestigeScreen : Component, IMenuScreen, IStartupScreen
{
    public PopupScreen? popup;
    public Button? closeButton, acceptButton;
    public PopupScreen? confirmationPopup;
    public Button? confirmButton, declineButton;

    bool _wired;

    public bool isShown => popup != null && popup.isShown;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        closeButton?.onClick.Add(Close);
        acceptButton?.onClick.Add(ShowConfirmation);
        declineButton?.onClick.Add(() => confirmationPopup?.Close());
        confirmButton?.onClick.Add(Confirm);
    }

    public void Show() => Show(null);

    /// callback runs once the screen has closed (the start-up queue goes on then).
    public void Show(Action? callback)
    {
        Wire();
        popup?.Show(callback);
        UpdateButtons();
    }

    void IStartupScreen.Show(Action callback) => Show(callback);

    public void Close() => popup?.Close();

    /// Accept only while there is a prestige to take.
    public void UpdateButtons()
    {
        bool available = Game.current?.IsPrestigeAvailable() ?? false;
        acceptButton?.gameObject.SetActive(available);
        SetChoicesInteractable(true);
    }

    void ShowConfirmation()
    {
        if (confirmationPopup == null) { Confirm(); return; }
        // The popup underneath waits; Escape then declines rather than closing both.
        SetChoicesInteractable(false);
        confirmationPopup.Show(() => SetChoicesInteractable(true));
    }

    void SetChoicesInteractable(bool on)
    {
        if (closeButton != null) closeButton.interactable = on;
        if (acceptButton != null) acceptButton.interactable = on;
    }

    void Confirm()
    {
        var game = Game.current;
        if (game == null || !game.IsPrestigeAvailable()) return;
        confirmationPopup?.Close();
        popup?.Close();
        game.ActivatePrestige();
    }
}
