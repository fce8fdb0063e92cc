using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The player's privacy consent. Until it is given, no analytics or attribution report is written
/// and nothing leaves the machine.
public static class Consent
{
    public const string Key = Save.SaveManager.IS_GDPR_ACCEPTED;

    /// False with no save store open: without a place to keep the answer there is no answer.
    public static bool IsAccepted => Prefs.IsOpen && Save.SaveManager.isGDPRAccepted();

    /// Stored at once, so a quit right after the press keeps it.
    public static void Accept()
    {
        if (IsAccepted) return;
        Save.SaveManager.SetGDPRAccepted();
        Log.Info("[Consent] the privacy notice was accepted");
    }
}
