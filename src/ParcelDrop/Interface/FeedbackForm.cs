using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Services;

namespace ParcelDrop.Interface;

/// The rating prompt's feedback form: a text field, a line saying where the text goes before
/// anything is sent, Send and Cancel. Nothing leaves until Send. Messages that could not go out
/// wait on disk and are tried again when a game scene starts and every few minutes while it runs,
/// but only with the player's privacy consent: after a decline only a press of Send sends.
public sealed class FeedbackForm : Component
{
    public static readonly Setting<float> retrySeconds = new("Feedback.retrySeconds", 300f, 5f, 86_400f, "seconds between tries to send feedback that is waiting");

    public PopupScreen? popupScreen;
    public TextInput? field;
    public Text? destinationText, counterText, statusText;
    public Button? sendButton, cancelButton;
    public string toServer = "Sent to {0} with your stars, the game's version and its language.";
    public string noServer = "No feedback address is set: your text will be saved on this computer.";
    public string sending = "Sending…";
    public string sent = "Sent. Thank you!";
    public string waitingLater = "Could not send it now. It goes out later; it waits in:\n{0}";
    public string waitingNextSend = "Could not send it now. It goes out with your next Send; it waits in:\n{0}";
    public string kept = "Nothing was sent. Your text is saved in:\n{0}";
    public string failed = "Your text could not be saved in:\n{0}";
    /// The second button cancels until the message is handed over, then only closes.
    public Text? cancelLabel;
    public string cancel = "Cancel", close = "Close";
    /// Seconds "Sent" stays before the form closes by itself.
    public float closeAfterSentSeconds = 1.5f;

    Task<FeedbackOutbox.SendReport>? _send;
    bool _fromPress;
    int _stars;
    Action? _onSent;
    // Shared by every scene of the process, so a reload does not bring the next try forward.
    static double s_nextTry;

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        sendButton?.onClick.Add(Send);
        cancelButton?.onClick.Add(Close);
        field?.onValueChanged.Add(_ => ShowCount());
    }

    /// Opens the form for the stars picked; onSent runs when a message has been handed over.
    public void Show(int stars, Action? onSent)
    {
        _stars = Math.Clamp(stars, 0, 5);
        _onSent = onSent;
        var endpoint = FeedbackOutbox.Endpoint(out _);
        if (destinationText != null)
            destinationText.text = endpoint != null ? string.Format(CultureInfo.InvariantCulture, toServer.Translate(), endpoint.Host) : noServer.Translate();
        SetStatus(null);
        if (cancelLabel != null) cancelLabel.text = cancel.Translate();
        if (sendButton != null) sendButton.interactable = true;
        ShowCount();
        popupScreen?.Show();
    }

    public void Close() => popupScreen?.Close();

    void ShowCount()
    {
        if (counterText == null || field == null) return;
        counterText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", field.text.Length, field.characterLimit);
        if (sendButton != null && _send == null) sendButton.interactable = field.text.Trim().Length > 0 || _stars > 0;
    }

    /// The player's own act: the message is written down, then sent if there is somewhere to send it.
    public void Send()
    {
        if (_send != null) return;
        var message = new FeedbackMessage(_stars, field?.text ?? "", SettingsScreen.AppVersion, I18n.GetLanguage());
        FeedbackFate fate;
        string path;
        try { (fate, path) = FeedbackOutbox.Submit(message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[Feedback] the message could not be written: {e.Message}");
            SetStatus(string.Format(CultureInfo.InvariantCulture, failed.Translate(), FeedbackOutbox.folder));
            return;
        }
        if (field != null) field.text = "";
        ShowCount();
        if (cancelLabel != null) cancelLabel.text = close.Translate();
        _onSent?.Invoke();
        _onSent = null;
        if (fate == FeedbackFate.Kept)
        {
            SetStatus(string.Format(CultureInfo.InvariantCulture, kept.Translate(), Path.GetDirectoryName(path)));
            if (sendButton != null) sendButton.interactable = false;
            return;
        }
        SetStatus(sending.Translate());
        if (sendButton != null) sendButton.interactable = false;
        StartSending(fromPress: true);
    }

    void StartSending(bool fromPress)
    {
        _fromPress = fromPress;
        _send = FeedbackOutbox.SendWaitingAsync();
    }

    void TryWaitingLater(double delay) => s_nextTry = Math.Max(s_nextTry, Time.unscaledTime + delay);

    /// A fresh process: waiting messages are tried on the first frame.
    public static void ResetRetries() => s_nextTry = 0;

    protected override void Update()
    {
        if (_send != null)
        {
            if (!_send.IsCompleted) return;
            var report = _send.IsCompletedSuccessfully ? _send.Result : new FeedbackOutbox.SendReport(0, FeedbackOutbox.Waiting().Length, _send.Exception?.GetBaseException().Message ?? "failed");
            _send = null;
            if (report.left > 0) TryWaitingLater(retrySeconds.Value);
            if (_fromPress) Report(report);
            return;
        }
        // Waiting messages go out by themselves only with the player's consent.
        if (Time.unscaledTime < s_nextTry || !Consent.IsAccepted || FeedbackOutbox.folder.Length == 0) return;
        s_nextTry = Time.unscaledTime + retrySeconds.Value;
        if (FeedbackOutbox.Waiting().Length > 0 && FeedbackOutbox.Endpoint(out _) != null) StartSending(fromPress: false);
    }

    void Report(FeedbackOutbox.SendReport report)
    {
        if (report.left == 0)
        {
            SetStatus(sent.Translate());
            if (isShown) Tween.DelayedCall(closeAfterSentSeconds, Close, realTime: true).SetTarget(this);
            return;
        }
        var note = Consent.IsAccepted ? waitingLater : waitingNextSend;
        SetStatus(string.Format(CultureInfo.InvariantCulture, note.Translate(), FeedbackOutbox.OutboxPath));
    }

    void SetStatus(string? text)
    {
        if (statusText == null) return;
        statusText.gameObject.SetActive(text != null);
        statusText.text = text ?? "";
    }

    protected override void OnDestroy() => Tween.KillTweensOf(this);
}
