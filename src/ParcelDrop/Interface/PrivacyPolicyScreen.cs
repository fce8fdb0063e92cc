using System.Globalization;
using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The privacy policy inside the game, in the player's language, in pages that fit the panel.
/// Its web page is one press further; when no browser can be opened the popup says so and
/// offers the address to copy.
public sealed class PrivacyPolicyScreen : Component
{
    public static PrivacyPolicyScreen? current;
    /// Folders the policy names, filled in by the host; the text's {data} and {state} stand for them.
    public static string dataFolder = "", stateFolder = "";

    public PopupScreen? popupScreen;
    public Text? bodyText, pageText, noticeText;
    public Button? previousButton, nextButton, browserButton, copyButton, closeButton;
    public string browserFailed = "The browser could not be opened. The address is:\n{0}";
    public string copied = "Address copied.";

    readonly List<string> _pages = new();
    readonly List<(int start, int length)> _lines = new();
    string _language = "";

    public int page { get; private set; }
    public int pageCount => _pages.Count;
    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        current = this;
        previousButton?.onClick.Add(() => ShowPage(page - 1));
        nextButton?.onClick.Add(() => ShowPage(page + 1));
        browserButton?.onClick.Add(OpenInBrowser);
        copyButton?.onClick.Add(CopyAddress);
        closeButton?.onClick.Add(Close);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    public void Show()
    {
        var language = I18n.GetLanguage();
        if (_pages.Count == 0 || language != _language)
        {
            _language = language;
            Paginate(PrivacyPolicy.Text(language, dataFolder, stateFolder));
        }
        SetNotice(null);
        copyButton?.gameObject.SetActive(false);
        ShowPage(0);
        popupScreen?.Show();
    }

    public void Close() => popupScreen?.Close();

    /// The page's text (tests read it).
    public string PageText(int i) => _pages[i];

    /// Wraps the text to the body's width and cuts it into pages of as many lines as it holds;
    /// a page never starts with the blank line between two paragraphs.
    void Paginate(string text)
    {
        _pages.Clear();
        if (bodyText == null) { _pages.Add(text); return; }
        // The body has a fixed size, so it is known before the popup was ever laid out.
        var box = bodyText.rectTransform?.sizeDelta ?? new System.Numerics.Vector2(800, 600);
        float size = bodyText.fontSize;
        TextMetrics.Wrap(text, size, box.X, _lines);
        // The drawn line pitch of a block of lines.
        int perPage = Math.Max(1, (int)(box.Y / (size * 1.2f)));
        var sb = new System.Text.StringBuilder();
        int onPage = 0;
        foreach (var (start, length) in _lines)
        {
            if (onPage == 0 && length == 0) continue;
            if (onPage == perPage) { _pages.Add(sb.ToString().TrimEnd()); sb.Clear(); onPage = 0; if (length == 0) continue; }
            // A space where a line wraps is not drawn.
            sb.Append(text.AsSpan(start, length).TrimEnd(' ')).Append('\n');
            onPage++;
        }
        if (sb.Length > 0 || _pages.Count == 0) _pages.Add(sb.ToString().TrimEnd());
    }

    public void ShowPage(int index)
    {
        page = Math.Clamp(index, 0, Math.Max(0, _pages.Count - 1));
        if (bodyText != null) bodyText.text = _pages.Count > 0 ? _pages[page] : "";
        if (pageText != null) pageText.text = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", page + 1, Math.Max(1, _pages.Count));
        if (previousButton != null) previousButton.interactable = page > 0;
        if (nextButton != null) nextButton.interactable = page < _pages.Count - 1;
    }

    public void OpenInBrowser()
    {
        var url = ConsentDialog.privacyPolicyUrl.Value;
        if (UrlOpener.open(url)) { SetNotice(null); return; }
        SetNotice(string.Format(CultureInfo.InvariantCulture, browserFailed.Translate(), url));
        copyButton?.gameObject.SetActive(true);
    }

    public void CopyAddress()
    {
        if (Clipboard.SetText(ConsentDialog.privacyPolicyUrl.Value)) SetNotice(copied.Translate());
    }

    void SetNotice(string? text)
    {
        if (noticeText == null) return;
        noticeText.gameObject.SetActive(text != null);
        noticeText.text = text ?? "";
    }
}
