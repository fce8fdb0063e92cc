using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Interface;

/// The privacy notice: shown at every start until the player accepts it, with a link to the
/// privacy policy. Until then no analytics or attribution report is written.
public sealed class ConsentDialog : Component
{
    public static ConsentDialog? current;
    public static readonly Setting<string> privacyPolicyUrl = new("ConsentDialog.privacyPolicyUrl", "https://parceldrop.example/privacy", "the privacy policy page the consent dialog links to");

    public PopupScreen? popupScreen;
    public Button? acceptButton, policyButton;

    readonly List<Action> _waiting = new();

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        current = this;
        acceptButton?.onClick.Add(Accept);
        policyButton?.onClick.Add(OpenPolicy);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// The dialog of the running scene, also before its Awake; looked up, so a dialog left behind
    /// by another runtime is never taken for it.
    public static ConsentDialog? Find() => FindObjectOfType<ConsentDialog>(true);

    /// Shows the notice unless it was accepted; callback runs once it has closed, or at once.
    public void ShowIfNeeded(Action? callback)
    {
        if (Consent.IsAccepted || popupScreen == null) { callback?.Invoke(); return; }
        if (callback != null) _waiting.Add(callback);
        if (!isShown) popupScreen.Show(Closed);
    }

    public void Accept()
    {
        Consent.Accept();
        popupScreen?.Close();
    }

    public void OpenPolicy() => UrlOpener.open(privacyPolicyUrl.Value);

    void Closed()
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w();
    }
}
