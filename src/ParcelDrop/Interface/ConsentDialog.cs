using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Interface;

/// The privacy notice: shown at start until the player accepts or declines it, with the privacy
/// policy a press away. Settings opens it again to change the answer, with the current one shown.
public sealed class ConsentDialog : Component
{
    public static ConsentDialog? current;
    public static readonly Setting<string> privacyPolicyUrl = new("ConsentDialog.privacyPolicyUrl", "https://parceldrop.example/privacy", "the privacy policy page the consent dialog links to");

    public PopupScreen? popupScreen;
    public Button? acceptButton, declineButton, policyButton;
    /// The answer in force; shown only when Settings opened the notice.
    public Text? choiceText;
    public string acceptedText = "You allowed the game to keep a record of your play.";
    public string declinedText = "You declined: nothing is recorded or sent.";
    /// The policy's own popup; none opens the web page instead.
    public PrivacyPolicyScreen? policyScreen;

    readonly List<Action> _waiting = new();

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        current = this;
        acceptButton?.onClick.Add(Accept);
        declineButton?.onClick.Add(Decline);
        policyButton?.onClick.Add(OpenPolicy);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// The dialog of the running scene, also before its Awake; looked up, so a dialog left behind
    /// by another runtime is never taken for it.
    public static ConsentDialog? Find() => FindObjectOfType<ConsentDialog>(true);

    /// Shows the notice unless it was answered; callback runs once it has closed, or at once.
    public void ShowIfNeeded(Action? callback)
    {
        if (Consent.IsAnswered || popupScreen == null) { callback?.Invoke(); return; }
        Open(callback, showChoice: false);
    }

    /// The notice again, from Settings, saying which answer is in force.
    public void ShowChoice(Action? callback = null)
    {
        if (popupScreen == null) { callback?.Invoke(); return; }
        Open(callback, showChoice: Consent.IsAnswered);
    }

    void Open(Action? callback, bool showChoice)
    {
        if (choiceText != null)
        {
            choiceText.gameObject.SetActive(showChoice);
            choiceText.text = (Consent.IsAccepted ? acceptedText : declinedText).Translate();
        }
        if (callback != null) _waiting.Add(callback);
        if (!isShown) popupScreen!.Show(Closed);
    }

    public void Accept()
    {
        Consent.Accept();
        popupScreen?.Close();
    }

    public void Decline()
    {
        Consent.Decline();
        popupScreen?.Close();
    }

    /// The policy's text inside the game; its web page is a press further on.
    public void OpenPolicy()
    {
        if (policyScreen != null) policyScreen.Show();
        else UrlOpener.open(privacyPolicyUrl.Value);
    }

    void Closed()
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w();
    }
}
