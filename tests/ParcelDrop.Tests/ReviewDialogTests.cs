/*
 * Drives the rating dialog of the loaded game scene by its buttons and static entry points, then
 * checks what is shown, which preference keys are stored and which addresses reach UrlOpener. The
 * constructor replaces the opener with a recorder, and Dispose puts the static hooks back, because
 * they outlive a single test. Where a save matters, Seed comes before StartGame, since starting
 * the game is what decides on a level prompt. ReviewDialogHostTests goes through Program.Run
 * instead, with its own data folder, and reads the result from the save on disk.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Save;

namespace ParcelDrop.Tests;

/// The rating prompt in the shipped game scene: when it asks, that it asks once, and that only the
/// player's press opens anything.
public class ReviewDialogTests : ShippedSceneTest
{
    /// <summary>
    /// Addresses passed to the opener, in order. While it is empty, no press has sent anything out
    /// of the game.
    /// </summary>
    readonly List<string> opened = new();

    public ReviewDialogTests()
    {
        ReviewDialog.promptsEnabled.Value = true;
        // Returning true tells the caller that the address was opened, so no browser starts during
        // a test.
        UrlOpener.open = url => { opened.Add(url); return true; };
    }

    public override void Dispose()
    {
        ReviewDialog.promptsEnabled.Value = true;
        UrlOpener.open = url => UrlOpener.Open(url);
        // Only the language test swaps the provider, but resetting it here also covers a test that
        // stops half way.
        I18n.SetLanguageProvider(new EditorLanguageProvider());
        base.Dispose();
    }

    sealed class Fixed(string code) : IPlatformLanguageProvider
    {
        public string GetSystemLanguage() => code;
    }

    /// <summary>
    /// Looked up on each use, so a test that starts or reloads the scene does not hold on to an
    /// earlier dialog.
    /// </summary>
    ReviewDialog Dialog => ReviewDialog.current!;

    /// <summary>
    /// Presses a button and waits up to 120 frames for the popup object to go inactive, because
    /// closing may take some frames after the press.
    /// </summary>
    void CloseWith(Button? button)
    {
        button!.onClick.Invoke();
        Until(() => !Dialog.popupScreen!.gameObject.activeSelf, 120, "the dialog never closed");
    }

    /// <summary>
    /// Level numbers in the save start at 0, so current_level=1 is the second level. With no
    /// attempt_on_level_1 stored this is its first try: the dialog shows and review_asked_level_1
    /// becomes 1. A stored attempt or a stored asked key each keeps it away.
    /// </summary>
    [Theory]
    [InlineData("", false, null)]                                                              // the first level
    [InlineData("current_level=1;level_unlocked_1=1;level_best_distance_0=300", true, "review_asked_level_1")]
    [InlineData("current_level=2;level_unlocked_2=1", true, "review_asked_level_2")]
    [InlineData("current_level=1;level_unlocked_1=1;attempt_on_level_1=1", false, null)]       // a second try
    [InlineData("current_level=1;level_unlocked_1=1;review_asked_level_1=1", false, null)]     // asked before
    public void It_asks_on_the_first_try_of_each_level_after_the_first(string seed, bool asks, string? key)
    {
        Seed(seed);
        StartGame();
        // Thirty more frames give a late dialog time to appear, which the rows expecting none
        // depend on.
        Frames(30);
        Assert.Equal(asks, Dialog.isShown);
        Assert.Empty(opened);
        if (key == null) return;
        // Stored before the dialog is answered, and on disk at once.
        Reopen();
        Assert.Equal(1, Prefs.GetInt(key));
    }

    [Fact]
    public void A_level_asks_once_even_when_its_first_try_comes_round_again()
    {
        Seed("current_level=1;level_unlocked_1=1");
        var game = StartGame();
        Assert.True(Dialog.isShown);
        CloseWith(Dialog.notNowButton);

        // A reload before the run ends is no attempt: still the first try, but asked already.
        game.ReloadScene(false);
        // The reload takes several frames, so wait for a different Game object that also has its
        // level before reading any state from it.
        Until(() => Game.current != game && Game.current?.level != null, 300, "no reload");
        Frames(30);
        // The index is still 1, so it is not the attempt count that keeps the dialog closed after
        // the reload.
        Assert.Equal(1, Game.current!.attemptIndexOnLevel);
        Assert.False(Dialog.isShown);
    }

    [Fact]
    public void The_prize_moment_asks_once_and_not_while_prompts_are_off()
    {
        StartGame();
        Assert.False(Dialog.isShown);

        // A request made while prompts are off returns false and stores nothing, so the same
        // moment can still be asked for after they are turned on.
        ReviewDialog.promptsEnabled.Value = false;
        Assert.False(ReviewDialog.RequestAfterFirstPrizeVehicle());
        Assert.False(Dialog.isShown);
        // HasKey rather than GetInt, because a stored 0 means asked while a missing key means
        // still open.
        Assert.False(Prefs.HasKey(SaveManager.IS_UNLOCKED_FIRST_CAR)); // nothing used up

        ReviewDialog.promptsEnabled.Value = true;
        Assert.True(ReviewDialog.RequestAfterFirstPrizeVehicle());
        Assert.True(Dialog.isShown);
        Assert.False(ReviewDialog.RequestAfterFirstPrizeVehicle()); // used up, though still on screen
        Assert.True(Dialog.isShown);
        CloseWith(Dialog.notNowButton);
        Assert.False(ReviewDialog.RequestAfterFirstPrizeVehicle());
        Frames(30);
        Assert.False(Dialog.isShown);
        Reopen();
        // The moment is the save's first-car flag, cleared to 0 once asked.
        Assert.Equal(0, Prefs.GetInt(SaveManager.IS_UNLOCKED_FIRST_CAR));
    }

    /// <summary>
    /// Either key alone is enough to refuse the request. Both saves stay on level 0, where no level
    /// prompt could show the dialog instead.
    /// </summary>
    [Theory]
    [InlineData("is_unlocked_first_car=0")] // asked, in the save's own flag
    [InlineData("review_asked_prize=1")]    // asked, in a save written before the flag was read
    public void The_prize_moment_asked_in_either_stored_form_is_not_asked_again(string save)
    {
        Seed(save);
        StartGame();
        Assert.False(ReviewDialog.RequestAfterFirstPrizeVehicle());
        Frames(30);
        Assert.False(Dialog.isShown);
    }

    [Fact]
    public void A_second_moment_while_the_dialog_is_up_shares_it_and_hears_when_it_closes()
    {
        Seed("current_level=1;level_unlocked_1=1");
        StartGame();
        Assert.True(Dialog.isShown);
        int after = 0;
        // The level prompt is already up, so AskOnce returns true without a second dialog and
        // holds the callback until the close: after stays 0 here and becomes 1 once Not now has
        // closed it.
        Assert.True(Dialog.AskOnce(ReviewDialog.PrizeKey, () => after++));
        Assert.Equal(0, after);
        CloseWith(Dialog.notNowButton);
        Assert.Equal(1, after);
    }

    [Fact]
    public void Like_a_platform_prompt_it_shows_once_per_start_and_a_later_moment_is_used_up()
    {
        Seed("current_level=1;level_unlocked_1=1");
        StartGame();
        Assert.True(Dialog.isShown);
        CloseWith(Dialog.notNowButton);
        // The prize moment in the same start: asked, not shown, and not asked again later.
        Assert.False(ReviewDialog.RequestAfterFirstPrizeVehicle());
        Frames(30);
        Assert.False(Dialog.isShown);
        Assert.True(ReviewDialog.WasAsked(ReviewDialog.PrizeKey));
        // The next start shows the next moment.
        ReviewDialog.ResetForNewStart();
        Seed("current_level=2;level_unlocked_2=1");
        StartGame();
        Assert.True(Dialog.isShown);
    }

    /// A new player's first run always passes level 0's first ticket mark, so the next start
    /// opens the prize draw: the prompt that follows a first run is the first prize vehicle's.
    [Fact]
    public void A_new_players_first_runs_ask_once_after_the_first_prize_vehicle_and_never_for_level_0()
    {
        var game = StartGame();
        int shown = 0;
        for (int run = 0; run < 3; run++)
        {
            Frames(30);
            var vehicle = Launch(game);
            // Moves the vehicle far down the track instead of waiting for a real flight, then ends
            // the run with a direct finish impact.
            vehicle.body!.MovePosition(new System.Numerics.Vector3(120f, 3f, 0f));
            Frames(2);
            vehicle.HandleFinishImpact();
            var results = game.ui!.completed!;
            Until(() => results.gameObject.activeInHierarchy && results.areShowAnimationsFinished, 900, "no results");
            // The results screen offers either the prize game or a restart, so take whichever
            // button is active in this run.
            var exit = results.prizeGameButton!.gameObject.activeInHierarchy ? results.prizeGameButton : results.restartButton!;
            // The button grows into place. Waiting for nearly full scale avoids pressing it during
            // the animation, and 0.99 leaves room for rounding.
            Until(() => exit.transform.localScale.X > 0.99f, 600, "no way out");
            exit.onClick.Invoke();
            Until(() => Game.current != game && Game.current?.level != null, 600, "no next run");
            game = Game.current!;
            // Staying on level 0 means that a prompt seen in this loop cannot come from a later
            // level.
            Assert.Equal(0, game.currentLevelIndex);
            // Through the start-up screens as a player: draw, say later to the reveal, close.
            bool wasShown = false;
            // 900 frames at 60 per second are 15 seconds. The dialog is sampled on all of them,
            // but a button is pressed only on every 30th, half a second apart, so screens can
            // react in between.
            for (int i = 0; i < 900; i++)
            {
                rt.Frame(1.0 / 60);
                wasShown |= Dialog.isShown;
                var garage = game.ui!.garage!;
                if (i % 30 != 0) continue;
                // The vehicle reveal is answered first, then the garage, and the rating dialog
                // only when neither takes the press.
                if (game.ui.vehicleUnlock!.isShown) game.ui.vehicleUnlock.decideNoButton!.onClick.Invoke();
                else if (garage.isShown && !garage.isDrawing)
                {
                    if (garage.prizeGameButton!.gameObject.activeInHierarchy && garage.prizeGameButton.IsInteractable()) garage.prizeGameButton.onClick.Invoke();
                    else garage.closeButton!.onClick.Invoke();
                }
                else if (Dialog.isShown) Dialog.notNowButton!.onClick.Invoke();
            }
            if (wasShown) shown++;
            Assert.False(Dialog.isShown);
        }
        Assert.Equal(1, shown);
        Assert.True(ReviewDialog.WasAsked(ReviewDialog.PrizeKey));
        Assert.False(ReviewDialog.WasAsked(ReviewDialog.LevelKey(0)));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(4)]
    public void Send_feedback_opens_the_form_with_the_stars_picked_and_nothing_leaves_by_itself(int stars)
    {
        StartGame();
        ReviewDialog.RequestAfterFirstPrizeVehicle();
        var starTexts = Dialog.stars.Select(s => s.GetComponent<Text>()!).ToArray();
        Assert.Equal(5, starTexts.Length);
        // Star buttons count from 0 and ratings from 1: a rating of 4 presses index 3, which
        // lights indexes 0 to 3 and leaves index 4 off. With 0 no star is pressed and the label
        // stays "Not now".
        if (stars > 0) Dialog.stars[stars - 1].onClick.Invoke();
        Assert.Equal(stars, Dialog.rating);
        for (int i = 0; i < 5; i++) Assert.Equal(i < stars ? Dialog.starOnColor : Dialog.starOffColor, starTexts[i].color);
        Assert.Equal(stars > 0 ? "Done" : "Not now", Dialog.notNowLabel!.text);
        Dialog.feedbackButton!.onClick.Invoke();
        Frames(60);
        Assert.True(Dialog.feedbackForm!.isShown);
        Assert.True(Dialog.isShown, "the dialog waits under the form");
        Assert.Empty(opened); // nothing leaves by itself
    }

    [Fact]
    public void Escape_answers_not_now_and_a_new_showing_starts_without_stars()
    {
        var pointer = new ScriptedPointer();
        // The scripted pointer replaces the scene's input source, so Back reaches the dialog
        // through the event system and not by a direct call.
        EventSystem.Of(rt).source = pointer;
        StartGame();
        ReviewDialog.RequestAfterFirstPrizeVehicle();
        Dialog.stars[2].onClick.Invoke();
        pointer.Back();
        Until(() => !Dialog.popupScreen!.gameObject.activeSelf, 120, "Escape did not close the dialog");
        ReviewDialog.ResetForNewStart(); // a later start: the dialog may show again
        // This key is not in the save, so the dialog can show again. The three stars picked before
        // must be gone, and a null callback is accepted.
        Dialog.AskOnce("review_asked_level_7", null);
        Assert.Equal(0, Dialog.rating);
        Assert.Equal("Tap a star to rate ParcelDrop.", Dialog.hintText!.text);
        Assert.Empty(opened);
    }

    [Theory]
    [InlineData("de")]
    [InlineData("ru")]
    [InlineData("zh")]
    public void Every_text_of_the_dialog_is_in_the_device_language(string language)
    {
        I18n.SetLanguageProvider(new Fixed(language));
        // Maps each English text to its translation, so the expected words come from the language
        // data and are not repeated here.
        var table = LocalizationScriptableObject.Load(language)!.localeData.ToDictionary(r => r.Key, r => r.Translation);
        Seed("current_level=1;level_unlocked_1=1");
        StartGame();
        var panel = Dialog.popupScreen!.popup!.transform;
        string Shown(string path) => panel.Find(path)!.gameObject.GetComponent<Text>()!.text;
        void Translated(string english, string shown)
        {
            Assert.True(table.TryGetValue(english, out var t), $"no {language} record for '{english}'");
            // A record that merely repeats the English text would pass the comparison with the
            // screen, so it is ruled out first.
            Assert.NotEqual(english, t);
            Assert.Equal(t, shown);
        }
        Translated("Enjoying ParcelDrop?", Shown("Title"));
        Translated("Tap a star to rate ParcelDrop.", Shown("Hint"));
        Translated("Send feedback", Shown("Feedback/Label"));
        Translated("Not now", Shown("NotNow/Label"));
        // Picking a star changes the hint and the closing label, which brings two more texts on
        // screen to check.
        Dialog.stars[4].onClick.Invoke();
        Translated("Thank you!", Shown("Hint"));
        Translated("Done", Shown("NotNow/Label"));
    }

    public static TheoryData<string> ShellTricks => new()
    {
        "https://parceldrop.example/feedback?stars=5",
        "https://parceldrop.example/f?a=1&b=$(touch /tmp/pd-pwned);echo `id` | sh",
        "https://parceldrop.example/f?x=' \"--help",
    };

    [Theory]
    [MemberData(nameof(ShellTricks))]
    public void On_linux_the_address_goes_to_xdg_open_as_one_argument_without_a_shell(string url)
    {
        // StartInfo only describes the process, so nothing is launched. The whole address must be
        // the single ArgumentList entry, with spaces, quotes and $( ) unchanged, and Arguments
        // must stay empty.
        var linux = UrlOpener.StartInfo(url, linux: true);
        Assert.Equal("xdg-open", linux.FileName);
        Assert.False(linux.UseShellExecute);
        Assert.Equal(new[] { url }, linux.ArgumentList);
        Assert.Equal("", linux.Arguments);
        var other = UrlOpener.StartInfo(url, linux: false);
        Assert.True(other.UseShellExecute);
        Assert.Equal(url, other.FileName);
    }

    [Theory]
    [InlineData("")]
    [InlineData("--help")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("parceldrop.example/feedback")]
    public void Only_web_addresses_are_opened(string url)
    {
        // Calls the real Open, not the recorder. An address without a web scheme, including an
        // empty one, gives false and a log line.
        Assert.False(UrlOpener.Open(url));
        Assert.Contains(log, l => l.Contains("not a web address"));
    }
}

/// The executable with the bot at the wheel: the prompt neither blocks it nor uses up a moment.
public class ReviewDialogHostTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test its own folder, so saves from an earlier run cannot be read.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-review-host", Guid.NewGuid().ToString("N"));

    public ReviewDialogHostTests()
    {
        Directory.CreateDirectory(_dir);
        Log.ToConsole = false;
        // Static game state left by a scene test in the same process would otherwise carry over
        // into this run.
        LevelManagerV2.instance = null;
    }

    public void Dispose()
    {
        ReviewDialog.promptsEnabled.Value = true;
        LevelManagerV2.instance = null;
        Game.current = null;
        // A folder that cannot be deleted is left behind rather than failing the test.
        try { Directory.Delete(_dir, true); } catch { }
    }

    string? Env(string key) => Fixtures.Environment(_dir)(key);

    [Fact]
    public void A_bot_played_first_try_of_level_two_runs_through_and_leaves_the_moment_for_the_player()
    {
        var data = Path.Combine(_dir, "saves");
        var oldOut = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        int code;
        // Level 1 is the second level, and the empty folder makes this its first try. The finally
        // block restores the console even if Run throws.
        try { code = Program.Run(new[] { "--headless", "--autoplay", "1", "--level", "1", "--seed", "5", "--data-dir", data }, Env); }
        finally { Console.SetOut(oldOut); }
        Assert.Equal(0, code);
        Assert.Contains("run 1: level 1, attempt 1,", output.ToString());
        var store = new PreferenceStore(data);
        // The attempt is counted, but the asked key must be missing, since storing it would use up
        // the prompt on a bot's run.
        Assert.False(store.HasKey("review_asked_level_1"));
        Assert.Equal(1, store.GetInt("attempt_on_level_1"));
    }
}
