using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Save;

namespace ParcelDrop.Interface;

/// The rating prompt: five stars, a button that opens the in-game feedback form, and "Not now".
/// It asks at two moments, each once per save: the first try of every level after the first, and
/// after the first prize vehicle. Like a platform's review prompt it shows at most once per start
/// of the game: a later moment in the same start is used up without a dialog. Nothing leaves the
/// computer unless the player presses the form's Send.
public sealed class ReviewDialog : Component
{
    public const string LevelKeyPrefix = "review_asked_level_";
    public const string PrizeKey = "review_asked_prize";

    public static ReviewDialog? current;
    /// Off where nobody is there to answer (headless runs, the autoplay bot): no moment is used up.
    public static readonly Setting<bool> promptsEnabled = new("ReviewDialog.promptsEnabled", true, "ask for a rating at its moments");

    public PopupScreen? popupScreen;
    /// Left to right; each star's own Text is its picture.
    public Button[] stars = Array.Empty<Button>();
    public Button? feedbackButton, notNowButton;
    public Text? hintText, notNowLabel;
    public string hint = "Tap a star to rate ParcelDrop.", thanks = "Thank you!";
    public string notNow = "Not now", done = "Done";
    /// Opened by "Send feedback" with the stars picked.
    public FeedbackForm? feedbackForm;
    public Color starOnColor = Color.FromHex("#ffca28"), starOffColor = Color.FromHex("#546e7a");

    readonly List<Action> _waiting = new();
    static bool s_shownThisStart;

    /// A new start of the game: the dialog may show once more.
    public static void ResetForNewStart() => s_shownThisStart = false;

    /// Stars picked in the open dialog; 0 before a pick.
    public int rating { get; private set; }
    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake()
    {
        current = this;
        for (int i = 0; i < stars.Length; i++)
        {
            int n = i + 1;
            stars[i]?.onClick.Add(() => Rate(n));
        }
        feedbackButton?.onClick.Add(SendFeedback);
        notNowButton?.onClick.Add(Close);
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    /// The dialog of the scene, also before its Awake (a kept level arrives during the scene's creation).
    public static ReviewDialog? Find() => current != null ? current : FindObjectOfType<ReviewDialog>(true);

    public static string LevelKey(int levelIndex) => LevelKeyPrefix + levelIndex.ToString(CultureInfo.InvariantCulture);

    /// The prize moment is the save's first-car flag (1 while the prompt is due); saves from
    /// before it was read also kept their own "asked" flag, which still counts.
    public static bool WasAsked(string key) => key == PrizeKey
        ? !SaveManager.isFirstCarUnlocked() || SaveManager.GetSavedBool(PrizeKey)
        : SaveManager.GetSavedBool(key);

    static void MarkAsked(string key)
    {
        if (key == PrizeKey) SaveManager.SetFirstCarUnlocked();
        else SaveManager.SaveBool(key, true);
    }

    /// The first try of a level after the first one, not asked about before.
    public static bool IsDueOnLevel(int levelIndex, int attemptOnLevel)
        => promptsEnabled && levelIndex >= 1 && attemptOnLevel == 1 && !WasAsked(LevelKey(levelIndex));

    /// For the garage, once the first prize vehicle is won. Shows the dialog the first time only;
    /// false when it was asked before, prompts are off or the scene has no dialog.
    public static bool RequestAfterFirstPrizeVehicle()
    {
        if (!promptsEnabled) return false;
        var dialog = Find();
        return dialog != null && dialog.AskOnce(PrizeKey, null);
    }

    /// Shows the dialog unless the moment under key was used; callback runs when it closes, or at
    /// once when nothing is shown. The moment is stored first, so quitting with the dialog open
    /// does not bring it back.
    public bool AskOnce(string key, Action? callback)
    {
        if (WasAsked(key))
        {
            callback?.Invoke();
            return false;
        }
        MarkAsked(key);
        // A replay plays its run's moments as they came, whatever this start has shown.
        if (!isShown && s_shownThisStart && !Replays.Playback.isActive)
        {
            Log.Info($"[Review] {key}: the dialog has shown once this start; not again");
            callback?.Invoke();
            return false;
        }
        if (callback != null) _waiting.Add(callback);
        // A second moment while the dialog is up shares it.
        if (!isShown) Open();
        return true;
    }

    void Open()
    {
        if (!Replays.Playback.isActive) s_shownThisStart = true;
        rating = 0;
        Refresh();
        if (popupScreen == null) { Closed(); return; }
        popupScreen.Show(Closed);
    }

    public void Rate(int count)
    {
        rating = Math.Clamp(count, 0, stars.Length);
        Refresh();
    }

    /// The form over the dialog; once the message is handed over, the dialog closes beneath it.
    public void SendFeedback()
    {
        if (feedbackForm == null) { Close(); return; }
        feedbackForm.Show(rating, Close);
    }

    public void Close() => popupScreen?.Close();

    void Refresh()
    {
        for (int i = 0; i < stars.Length; i++)
        {
            var glyph = stars[i]?.GetComponent<Text>();
            if (glyph != null) glyph.color = i < rating ? starOnColor : starOffColor;
        }
        if (hintText != null) hintText.text = (rating > 0 ? thanks : hint).Translate();
        if (notNowLabel != null) notNowLabel.text = (rating > 0 ? done : notNow).Translate();
    }

    void Closed()
    {
        var waiting = _waiting.ToArray();
        _waiting.Clear();
        foreach (var w in waiting) w();
    }
}
