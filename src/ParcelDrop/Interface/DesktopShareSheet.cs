using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The desktop's share sheet: a small popup showing the text with "Copy link", "Open in browser"
/// and "Cancel". Copying puts the text on the clipboard and opening hands the link to the
/// browser; either counts as shared. Cancelling, Escape, or a choice that failed and was then
/// given up counts as not shared. The caller hears once, when the sheet has closed.
public sealed class DesktopShareSheet : Component, IShareSheet
{
    public const string ClipboardTarget = "clipboard", BrowserTarget = "browser";

    /// Opens a link in the browser; false when nothing was started. Tests put a recorder here.
    public static Func<string, bool> openInBrowser = UrlOpener.Open;

    public PopupScreen? popupScreen;
    public Button? copyButton, browserButton, closeButton;
    /// Shows what is being shared.
    public Text? linkText;
    /// One of these shows under the buttons after a choice: the copy worked, or what failed.
    public GameObject? copiedNote, copyFailedNote, browserFailedNote;
    /// How long "Link copied" stays before the sheet closes by itself.
    public float confirmSeconds = 1.2f;

    Action<ShareResult, string>? _onComplete;
    string _text = "";
    ShareResult _result = ShareResult.NotShared;
    string _target = "";
    bool _chosen;

    public bool isShown => popupScreen != null && popupScreen.isShown;
    /// The text of the open sheet.
    public string text => _text;

    protected override void Awake()
    {
        ShareSheet.current = this;
        copyButton?.onClick.Add(Copy);
        browserButton?.onClick.Add(OpenInBrowser);
        closeButton?.onClick.Add(Close);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ShareSheet.current, this)) ShareSheet.current = null;
    }

    public void Share(string text, Action<ShareResult, string> onComplete)
    {
        // A sheet still open for an earlier share ends as it stands before the new one begins.
        if (_onComplete != null) Finish();
        Tween.KillTweensOf(this);
        _text = text ?? "";
        _onComplete = onComplete;
        _result = ShareResult.NotShared;
        _target = "";
        _chosen = false;
        if (linkText != null) linkText.text = _text;
        ShowNote(null);
        SetChoicesInteractable(true);
        Log.Info("[Share] sheet opened");
        if (popupScreen == null) { Finish(); return; }
        popupScreen.Show();
    }

    public void Copy()
    {
        if (_onComplete == null || _chosen) return;
        if (!Clipboard.SetText(_text))
        {
            ShowNote(copyFailedNote);
            return;
        }
        Choose(ShareResult.Shared, ClipboardTarget);
        ShowNote(copiedNote);
        SetChoicesInteractable(false);
        // Real time: the confirmation must go away even while the game's clock stands still.
        Tween.DelayedCall(confirmSeconds, Close, realTime: true).SetTarget(this);
    }

    public void OpenInBrowser()
    {
        if (_onComplete == null || _chosen) return;
        if (!openInBrowser(_text))
        {
            // The sheet stays, so the player can still copy the link instead.
            ShowNote(browserFailedNote);
            return;
        }
        Choose(ShareResult.Shared, BrowserTarget);
        Close();
    }

    /// Closes the sheet; a share not chosen by now ends as not shared.
    public void Close()
    {
        Tween.KillTweensOf(this);
        if (popupScreen == null || !popupScreen.gameObject.activeSelf) { Finish(); return; }
        popupScreen.Close(Finish);
    }

    void Choose(ShareResult result, string target)
    {
        _chosen = true;
        _result = result;
        _target = target;
    }

    void Finish()
    {
        var done = _onComplete;
        if (done == null) return;
        _onComplete = null;
        Log.Info($"[Share] sheet closed: {_result}{(_target.Length > 0 ? " to " + _target : "")}");
        done(_result, _target);
    }

    void SetChoicesInteractable(bool on)
    {
        if (copyButton != null) copyButton.interactable = on;
        // Only a web address can go to the browser.
        if (browserButton != null) browserButton.interactable = on && UrlOpener.IsWebAddress(_text);
    }

    void ShowNote(GameObject? note)
    {
        copiedNote?.SetActive(note == copiedNote && note != null);
        copyFailedNote?.SetActive(note == copyFailedNote && note != null);
        browserFailedNote?.SetActive(note == browserFailedNote && note != null);
    }
}
