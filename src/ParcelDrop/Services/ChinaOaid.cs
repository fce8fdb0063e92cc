using ParcelDrop.Engine;

namespace ParcelDrop.Services;

/// The device's open advertising identifier. It comes from an Android application layer that the
/// desktop does not have, so there is no identifier to read and none to hand on.
public static class ChinaOaid
{
    public static string GetOAID() => "";

    public static void SetOaid(string oaid)
    {
        if (!string.IsNullOrEmpty(oaid)) Log.Info("[OSDKA] no open advertising identifier layer here; the identifier is not passed on");
    }
}
