namespace ParcelDrop.Services;

/// The player's privacy consent. Until it is given, no analytics or attribution report is written
/// and nothing leaves the machine.
public static class Consent
{
    public const string Key = "is_gdpr_accepted";

    public static bool IsAccepted => Engine.Prefs.GetInt(Key, 0) == 1;
}
