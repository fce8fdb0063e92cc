namespace ParcelDrop.Ads;

/// Which networks the process talks to; the host sets them before the first scene.
public static class AdNetworks
{
    static IMediationSdk? s_mediation;
    public static IMediationSdk Mediation
    {
        get => s_mediation ??= new LocalAdNetwork(new LocalAdSettings());
        set => s_mediation = value;
    }

    /// For tests: the next use makes a fresh local network.
    public static void Reset() => s_mediation = null;
}
