/*
 * Ties two buttons to a popup: Show stores the callbacks for one question, and a click runs the
 * matching one, then closes the popup.
 */
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// A yes/no popup.
public sealed class ConfirmationScreen : Component
{
    public PopupScreen? popup;
    public Button? confirmButton, cancelButton;
    public Action? confirmCallback, cancelCallback;

    protected override void Start()
    {
        confirmButton?.onClick.Add(Confirm);
        cancelButton?.onClick.Add(Cancel);
    }

    public void Show(Action? confirmCallback = null, Action? cancelCallback = null, Action? popupCallback = null)
    {
        this.confirmCallback = confirmCallback;
        this.cancelCallback = cancelCallback;
        popup?.Show(popupCallback);
    }

    void Confirm()
    {
        // Runs while the popup is still open; Close follows even if the callback called Show
        // again.
        confirmCallback?.Invoke();
        popup?.Close();
    }

    void Cancel()
    {
        cancelCallback?.Invoke();
        popup?.Close();
    }
}
