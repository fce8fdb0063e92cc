/*
 * Fills in the feedback form with scripted pointer and key input, then checks what reached a
 * loopback HTTP server and what lies in the feedback folders on disk. The constructor points
 * FeedbackOutbox at the test's scratch folder and plugs the scripted input into the event system,
 * which has to happen before a scene starts. OpenAndType then brings the form to the point where
 * Send can be pressed, Sent waits for a delivery to finish and Fields decodes the posted body. The
 * address is a static setting, so a test can change servers while the same form stays open.
 */
using System.Web;
using ParcelDrop.Engine;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// The rating prompt's feedback form in the shipped scene, posting to a server on 127.0.0.1:
/// nothing goes before Send, a 2xx answer means sent, anything else waits on disk for the next
/// try, and with no address the text is kept and said to be.
public class FeedbackTests : ShippedSceneTest
{
    readonly ScriptedPointer _pointer = new();
    readonly ScriptedButtons _keys = new();
    readonly string _folder;

    public FeedbackTests()
    {
        ReviewDialog.promptsEnabled.Value = true;
        // The outbox writes under the scratch folder, so the tests never touch a player's own
        // feedback.
        _folder = Path.Combine(scratch, "state", "feedback");
        FeedbackOutbox.folder = _folder;
        var events = EventSystem.Of(rt);
        events.source = _pointer;
        events.buttons = _keys;
    }

    /// <summary>
    /// Valid only after the game has started and a dialog exists; before that the null-forgiving
    /// access throws.
    /// </summary>
    FeedbackForm Form => ReviewDialog.current!.feedbackForm!;

    /// The dialog at its prize moment, stars picked, the form open and the text typed into it.
    FeedbackForm OpenAndType(int stars, string text)
    {
        // The order follows the player's path: the dialog has to be up before a star or the
        // feedback button can be pressed, and the form has to be up before its field can be.
        StartGame();
        Assert.True(ReviewDialog.RequestAfterFirstPrizeVehicle());
        Frames(30);
        var dialog = ReviewDialog.current!;
        // Stars count from one and the array from zero, so 4 presses stars[3]; 0 leaves the rating
        // unpicked.
        if (stars > 0) PressOn(_pointer, dialog.stars[stars - 1]);
        PressOn(_pointer, dialog.feedbackButton);
        Frames(30);
        Assert.True(Form.isShown);
        // Pressing the field gives it the focus, so the typed characters land in it.
        PressOn(_pointer, Form.field);
        _keys.Type(text);
        Frames(2);
        Assert.Equal(text, Form.field!.text);
        return Form;
    }

    static Dictionary<string, string> Fields(string body)
    {
        // Parsing undoes the form encoding, so accented, Cyrillic and Chinese text can be compared
        // as typed. A field posted twice would come back as one comma-joined value and fail the
        // comparison.
        var q = HttpUtility.ParseQueryString(body);
        return q.AllKeys.ToDictionary(k => k!, k => q[k]!);
    }

    /// <summary>
    /// The condition is checked again after the wait, so a timeout fails with the given words
    /// instead of passing silently.
    /// </summary>
    void Sent(Func<bool> cond, string what) { Pump(cond, 10_000); Assert.True(cond(), what); }

    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    public void Send_posts_the_form_once_and_a_2xx_answer_means_sent(int status)
    {
        using var server = new LoopbackServer("/feedback") { status = status };
        FeedbackOutbox.feedbackUrl.Value = server.Url;
        var form = OpenAndType(4, "Schöner Crash! Привет 你好");
        Assert.Contains("127.0.0.1", form.destinationText!.text);
        // Two seconds' worth of frames at 60 a second pass with the form filled in, to show that
        // typing alone posts nothing.
        Frames(120);
        Assert.Empty(server.Requests);

        PressOn(_pointer, form.sendButton);
        // Both conditions are needed: the server records the request before the form has handled
        // the answer and changed its status text.
        Sent(() => server.Requests.Count == 1 && form.statusText!.text == "Sent. Thank you!", "the message never arrived");
        var request = server.Requests[0];
        Assert.Equal("POST", request.method);
        Assert.StartsWith("application/x-www-form-urlencoded", request.contentType);
        // The whole dictionary is compared, so an extra field fails the test just as a missing one
        // does.
        Assert.Equal(new Dictionary<string, string>
        {
            ["stars"] = "4", ["text"] = "Schöner Crash! Привет 你好", ["version"] = SettingsScreen.AppVersion, ["language"] = I18n.GetLanguage(),
        }, Fields(request.body));
        Assert.Empty(FeedbackOutbox.Waiting());
        Until(() => !form.isShown && !ReviewDialog.current!.isShown, 300, "the form and the dialog stayed up after sending");
        // Checked again after both windows have closed, so a repeat sent on closing would be
        // caught.
        Assert.Single(server.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_could_not_go_waits_on_disk_and_goes_later_by_itself_only_with_consent(bool accepted)
    {
        // A short retry interval lets the automatic retry fall due within the frames run below.
        FeedbackForm.retrySeconds.Value = 5f;
        // Not a using declaration, because this server is disposed halfway to go from answering
        // 503 to not answering.
        var offline = new LoopbackServer("/f") { status = 503 };
        FeedbackOutbox.feedbackUrl.Value = offline.Url;
        var form = OpenAndType(2, "first");
        PressOn(_pointer, form.sendButton);
        Sent(() => form.statusText!.text.Contains("waits in"), "no word that it waits");
        Assert.Contains(FeedbackOutbox.OutboxPath, form.statusText!.text);
        Assert.Single(FeedbackOutbox.Waiting());
        offline.Dispose(); // and now nobody answers at all

        using var server = new LoopbackServer("/f");
        FeedbackOutbox.feedbackUrl.Value = server.Url;
        if (!accepted) Consent.Decline();
        // 360 frames are six seconds at 60 a second, longer than the five-second retry interval.
        Frames(6 * 60);
        // With consent this ends as soon as the retry arrives. After a decline the condition
        // should stay false, so the wait runs out and the checks below show that nothing went.
        Pump(() => server.Requests.Count > 0, 1500);
        if (!accepted)
        {
            // After a decline nothing goes by itself; the player's next Send takes what waits along.
            Assert.Empty(server.Requests);
            Assert.Single(FeedbackOutbox.Waiting());
            form.Show(5, null);
            form.field!.text = "second";
            form.Send();
        }
        Sent(() => FeedbackOutbox.Waiting().Length == 0, "the waiting message never went");
        // The order matters: the message that was waiting goes before the new one. With consent,
        // "first" goes alone because no second text is written.
        Assert.Equal(accepted ? new[] { "first" } : new[] { "first", "second" }, server.Requests.Select(r => Fields(r.body)["text"]));
    }

    [Fact]
    public void Waiting_messages_survive_a_restart_and_go_on_the_first_frame()
    {
        // The files are laid down before StartGame, as a previous session would have left them.
        Directory.CreateDirectory(Path.Combine(_folder, FeedbackOutbox.OutboxFolder));
        File.WriteAllText(Path.Combine(_folder, FeedbackOutbox.OutboxFolder, "20260101-000000-001.json"),
            """{"stars": 3, "text": "from last time", "version": "1.0.0", "language": "de"}""");
        // This name sorts ahead of the good message, so the test also shows that an unreadable
        // file does not hold up the ones behind it.
        File.WriteAllText(Path.Combine(_folder, FeedbackOutbox.OutboxFolder, "20260101-000000-000.json"), "{ not json");
        using var server = new LoopbackServer("/f");
        FeedbackOutbox.feedbackUrl.Value = server.Url;
        StartGame();
        // An empty waiting list also requires the broken file to have left the queue; the check
        // below finds it renamed with .bad.
        Sent(() => server.Requests.Count == 1 && FeedbackOutbox.Waiting().Length == 0, "the message from the last session never went");
        Assert.Equal("from last time", Fields(server.Requests[0].body)["text"]);
        Assert.True(File.Exists(Path.Combine(_folder, FeedbackOutbox.OutboxFolder, "20260101-000000-000.json.bad")));
        Assert.Contains(log, l => l.Contains("is not a feedback message"));
    }

    [Fact]
    public void With_no_address_the_text_is_kept_where_the_form_says_and_never_sent_later()
    {
        // No star is picked, which shows that text alone is enough to use the form.
        var form = OpenAndType(0, "kept here");
        Assert.Equal("No feedback address is set: your text will be saved on this computer.", form.destinationText!.text);
        PressOn(_pointer, form.sendButton);
        // Kept texts have a folder apart from the outbox, which is why Waiting stays empty below.
        var kept = Directory.GetFiles(FeedbackOutbox.KeptPath);
        var file = Assert.Single(kept);
        Assert.Contains(FeedbackOutbox.KeptPath, form.statusText!.text);
        Assert.Contains("\"kept here\"", File.ReadAllText(file));
        Assert.Equal("Close", form.cancelLabel!.text);
        Assert.Empty(FeedbackOutbox.Waiting());

        using var server = new LoopbackServer("/f");
        FeedbackOutbox.feedbackUrl.Value = server.Url;
        // An address is now set and the retry state cleared, so a kept text that counted as
        // waiting would get its chance to go here.
        FeedbackForm.ResetRetries();
        Frames(120);
        Pump(() => server.Requests.Count > 0, 500);
        Assert.Empty(server.Requests);
    }

    [Theory]
    [InlineData("https://feedback.example/f", true)]
    [InlineData("http://127.0.0.1:8080/f", true)]
    [InlineData("http://[::1]:8080/f", true)]
    [InlineData("http://feedback.example/f", false)]
    [InlineData("http://localhost:8080/f", false)]
    [InlineData("http://10.0.0.1/f", false)]
    [InlineData("ftp://feedback.example/f", false)]
    [InlineData("feedback.example/f", false)]
    [InlineData("", false)]
    public void Only_https_addresses_and_this_computer_over_http_are_posted_to(string url, bool used)
    {
        FeedbackOutbox.feedbackUrl.Value = url;
        // A null endpoint means the address is refused, and the out value must then carry a reason
        // to show.
        Assert.Equal(used, FeedbackOutbox.Endpoint(out var why) != null);
        if (!used) Assert.NotEqual("", why);
    }
}
