/*
 * Starts the shipped game for several window sizes and languages, opens the consent notice, the
 * policy and the feedback form in turn, and checks the layout of each. Every popup is checked
 * twice: its parts against its panel, then the panel against the whole canvas. Findings collect in
 * one list that is asserted at the end. Text measuring, window size and language are static state,
 * set up before the game starts and put back in Dispose.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// The privacy notice, the policy's pages and the feedback form in every language, on landscape
/// and portrait windows: nothing overlaps, leaves its panel, or lacks room for its text.
public class PrivacyAndFeedbackLayoutTests : ShippedSceneTest
{
    /// <summary>
    /// Reports one chosen code as the system language, so the result doesn't depend on the machine
    /// running the test.
    /// </summary>
    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the measuring function
    /// that was in place before it is swapped.
    /// </summary>
    readonly Func<string, float, Vector2> _measure = TextMetrics.Measure;

    public PrivacyAndFeedbackLayoutTests()
    {
        TextMetrics.Measure = Fixtures.ApproximateTextSize;
        ReviewDialog.promptsEnabled.Value = true;
    }

    /// <summary>
    /// Static settings outlive the test object, so they are put back here before the base class
    /// cleans up.
    /// </summary>
    public override void Dispose()
    {
        TextMetrics.Measure = _measure;
        Screen.SetSize(1280, 720);
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    /// <summary>
    /// Paths start at the game's UI root. A part added to a popup is checked only once its path is
    /// listed here.
    /// </summary>
    static readonly string[] Notice = { "Consent/Popup/Panel/Title", "Consent/Popup/Panel/Body", "Consent/Popup/Panel/Choice", "Consent/Popup/Panel/Policy", "Consent/Popup/Panel/Accept", "Consent/Popup/Panel/Decline" };
    static readonly string[] Policy = { "Consent/PolicyPopup/Panel/Title", "Consent/PolicyPopup/Panel/Body", "Consent/PolicyPopup/Panel/Previous", "Consent/PolicyPopup/Panel/Page", "Consent/PolicyPopup/Panel/Next", "Consent/PolicyPopup/Panel/Notice", "Consent/PolicyPopup/Panel/Copy", "Consent/PolicyPopup/Panel/Browser", "Consent/PolicyPopup/Panel/Close" };
    static readonly string[] Form = { "Review/FeedbackPopup/Panel/Title", "Review/FeedbackPopup/Panel/Destination", "Review/FeedbackPopup/Panel/Field", "Review/FeedbackPopup/Panel/Counter", "Review/FeedbackPopup/Panel/Status", "Review/FeedbackPopup/Panel/Send", "Review/FeedbackPopup/Panel/Cancel" };

    /// <summary>
    /// Lays the canvas out first so the corners reflect the current text and window. Corners 0 and
    /// 2 are opposite, and taking their minimum and maximum gives a proper rectangle whichever of
    /// them is lower.
    /// </summary>
    Rect Panel(Game game, string path)
    {
        var canvas = game.ui!.GetComponent<Canvas>()!;
        canvas.Layout();
        var rt = game.ui.transform.Find(path)!.gameObject.GetComponent<RectTransform>()!;
        Span<Vector2> c = stackalloc Vector2[4];
        rt.GetCanvasCorners(c);
        return Rect.MinMax(Vector2.Min(c[0], c[2]), Vector2.Max(c[0], c[2]));
    }

    [Theory]
    [InlineData(1280, 720, "en")]
    [InlineData(1280, 720, "de")]
    [InlineData(1024, 768, "ru")]
    [InlineData(1024, 768, "zh")]
    [InlineData(720, 1280, "de")]
    [InlineData(720, 1280, "ru")]
    public void Every_popup_lays_out_in_every_language(int width, int height, string lang)
    {
        // Size, language, stored consent and folders are all set before StartGame, so the scene is
        // built with them.
        Screen.SetSize(width, height);
        I18n.SetLanguageProvider(new Fixed(lang));
        Prefs.SetInt(Consent.DeclinedKey, 1);
        Prefs.DeleteKey(Consent.Key);
        PrivacyPolicyScreen.dataFolder = "/home/player/.local/share/parceldrop";
        PrivacyPolicyScreen.stateFolder = "/home/player/.local/state/parceldrop";
        // Sending below stores the message, so the outbox points into the test's scratch folder.
        FeedbackOutbox.folder = Path.Combine(scratch, "state", "parceldrop", "feedback");
        var game = StartGame();
        var problems = new List<string>();
        var canvas = game.ui!.GetComponent<Canvas>()!;
        canvas.Layout();
        // Measured in canvas units rather than window pixels, to match the corners the panels
        // report.
        var whole = new Rect(0, 0, canvas.size.X, canvas.size.Y);

        var consent = ConsentDialog.Find()!;
        consent.ShowChoice();
        Frames(30);
        TextAndLayoutTests.AssertLaidOut(game, "notice", Panel(game, "Consent/Popup/Panel"), Notice, problems);
        TextAndLayoutTests.AssertLaidOut(game, "notice", whole, new[] { "Consent/Popup/Panel" }, problems);

        var policy = consent.policyScreen!;
        // An opener that reports failure makes the policy screen fall back to its notice and copy
        // button, the fullest state of that panel, without launching a browser.
        UrlOpener.open = _ => false;
        try
        {
            policy.Show();
            Frames(30);
            policy.OpenInBrowser(); // the notice and the copy button shown too
            // Each page has its own text, so one that fits says nothing about the others. Pages
            // count from 0, the label from 1.
            for (int page = 0; page < policy.pageCount; page++)
            {
                policy.ShowPage(page);
                TextAndLayoutTests.AssertLaidOut(game, $"policy page {page + 1}", Panel(game, "Consent/PolicyPopup/Panel"), Policy, problems);
            }
            TextAndLayoutTests.AssertLaidOut(game, "policy", whole, new[] { "Consent/PolicyPopup/Panel" }, problems);
        }
        finally { UrlOpener.open = UrlOpener.Open; }
        // Both consent popups are closed, and given frames to go, before the form opens.
        policy.Close();
        consent.popupScreen!.Close();
        Frames(30);

        var form = ReviewDialog.Find()!.feedbackForm!;
        ReviewDialog.RequestAfterFirstPrizeVehicle();
        form.Show(3, null);
        Frames(30);
        // Gives the form a message to keep, so Send reaches the status text that names the folder.
        form.field!.text = "Tolles Spiel";
        form.Send(); // no address: kept, with the folder named
        TextAndLayoutTests.AssertLaidOut(game, "feedback", Panel(game, "Review/FeedbackPopup/Panel"), Form, problems);
        TextAndLayoutTests.AssertLaidOut(game, "feedback", whole, new[] { "Review/FeedbackPopup/Panel" }, problems);
        // Asserting once at the end lists the problems of all three popups together instead of
        // stopping at the first.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
