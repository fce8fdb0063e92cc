using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Services;

/// The player's privacy choice. Until it is accepted, no analytics or attribution report is
/// written and no web source is contacted; a decline is an answer too, so the notice does not
/// come back, and the game plays on its built-in and cached values.
public static class Consent
{
    public const string Key = SaveManager.IS_GDPR_ACCEPTED;
    public const string DeclinedKey = SaveManager.IS_GDPR_DECLINED;

    /// False with no save store open: without a place to keep the answer there is no answer.
    public static bool IsAccepted => Prefs.IsOpen && SaveManager.isGDPRAccepted();

    /// Said no (and not yes since).
    public static bool IsDeclined => Prefs.IsOpen && !SaveManager.isGDPRAccepted() && SaveManager.isGDPRDeclined();

    /// The player answered one way or the other; the notice waits for this.
    public static bool IsAnswered => IsAccepted || IsDeclined;

    /// Stored at once, so a quit right after the press keeps it.
    public static void Accept()
    {
        if (IsAccepted) return;
        SaveManager.SetGDPRAccepted();
        if (Prefs.HasKey(DeclinedKey)) { Prefs.DeleteKey(DeclinedKey); SaveManager.Flush(); }
        Log.Info("[Consent] the privacy notice was accepted");
    }

    /// Also withdraws an earlier yes: from the next report on nothing is written or sent.
    public static void Decline()
    {
        if (IsDeclined) return;
        if (Prefs.HasKey(Key)) Prefs.DeleteKey(Key);
        SaveManager.SetGDPRDeclined(true);
        Log.Info("[Consent] the privacy notice was declined: nothing is recorded or sent");
    }
}
