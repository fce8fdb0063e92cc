using ParcelDrop.Services;

namespace ParcelDrop.Interface;

/// The first start-up step: the privacy notice until it is answered, so no other screen lies on
/// top of it or waits behind it unseen.
public sealed class ShowConsentIfNeededUiTask : UITask
{
    public override void Execute(Action callback)
    {
        var dialog = Consent.IsAnswered ? null : ConsentDialog.Find();
        if (dialog == null) { callback(); return; }
        dialog.ShowIfNeeded(callback);
    }
}
