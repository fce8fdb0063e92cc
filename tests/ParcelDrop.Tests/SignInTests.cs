/*
 * Drives the sign-in from the menu button to the saved result, then its offers and the start-up
 * flag in isolation. SignInTests starts the real scene through StartTitle, opens the popup through
 * OpenSignIn and presses buttons with a scripted pointer. SignInOfferTests needs no scene: it sets
 * the static switch and status, then raises the events by hand. SignInFlagTests runs the program
 * itself and asks the social service for a result. Much of the state involved is static, so the
 * order of setting a value, creating an object and raising an event matters throughout.
 */
using ParcelDrop.Desktop;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Save;
using ParcelDrop.Services;

namespace ParcelDrop.Tests;

/// The social sign-in in the shipped game scene: the menu's social button, the popup, the reward
/// vehicle on success, nothing on failure, and the offers that hide once the player is signed in.
/// Buttons are pressed through the real pointer routing.
public class SignInTests : ShippedSceneTest
{
    /// <summary>
    /// A save seed written as key=value pairs joined by semicolons. StartTitle adds a semicolon and
    /// the test's own pairs, so with none given the seed ends in a bare semicolon.
    /// </summary>
    const string Progress = "level_best_distance_0=10;money=40;is_gdpr_accepted=1";
    /// <summary>
    /// Has to stay equal to the id of the item the popup offers; the first sign-in test checks that
    /// before it relies on it.
    /// </summary>
    const string Reward = "mailtruck";

    readonly ScriptedPointer pointer = new();

    public SignInTests()
    {
        // Presses made by Tap reach the buttons only because the event system reads this pointer
        // instead of its own source.
        EventSystem.Of(rt).source = pointer;
        FirebaseHelper.isInitialized = true;
    }

    /// <summary>
    /// The switch and the seed are set before StartGame, so the scene starts with them in place.
    /// The 60 frames afterwards give the title time to settle before anything is pressed.
    /// </summary>
    Game StartTitle(bool shareScreen = false, string save = "")
    {
        MenuButtons.ShowShareScreen.Value = shareScreen;
        Seed(Progress + ";" + save);
        var game = StartGame();
        Frames(60);
        return game;
    }

    void Tap(Button? b) => PressOn(pointer, b);

    static Button SocialButton(Game game) => game.ui!.menuButtons!.facebookButton!;

    /// <summary>
    /// Needs a title started with the share screen off, since the same button opens the share
    /// screen otherwise. It waits up to 60 frames for the popup and then 30 more, so callers can
    /// press its buttons straight away.
    /// </summary>
    FacebookLoginScreen OpenSignIn(Game game)
    {
        var screen = game.ui!.facebookLogin!;
        Tap(SocialButton(game));
        Until(() => screen.isShown, 60, "the menu's social button did not open the sign-in");
        Frames(30);
        return screen;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_social_button_opens_the_share_screen_or_with_sharing_off_the_sign_in(bool shareScreen)
    {
        var game = StartTitle(shareScreen);
        Tap(SocialButton(game));
        Frames(30);
        Assert.Equal(shareScreen, game.ui!.shareScreen!.isShown);
        Assert.Equal(!shareScreen, game.ui.facebookLogin!.isShown);
    }

    [Fact]
    public void Signing_in_gives_the_vehicle_once_marks_the_player_and_reveals_it()
    {
        var game = StartTitle();
        int raised = 0;
        // Subscribed before the tap, so the count covers the whole sign-in; the later check for
        // exactly 1 would catch a second raise as well as a missing one.
        FacebookLoginScreen.OnFbLoggedIn.Add(() => raised++);
        var screen = OpenSignIn(game);
        Assert.Equal(Reward, screen.item!.id);
        Assert.False(game.Save.IsCustomizationItemUnlocked(Reward));

        Tap(screen.facebookLoginButton);
        Frames(30);

        Assert.False(screen.isShown);
        Assert.True(SaveManager.GetFbLogInStatus());
        Reopen();
        Assert.True(SaveManager.GetFbLogInStatus()); // on disk, not only in memory
        Assert.True(game.Save.IsCustomizationItemUnlocked(Reward));
        Assert.Same(screen.item, game.ui!.vehicleUnlock!.data);
        Assert.True(game.ui.vehicleUnlock.isShown);
        Assert.Equal(1, raised);
        Assert.Equal(1, Analytics.Count("Facebook_login_success"));
        Assert.Contains(AttributionServices.Sent, c => c.call == "login" && c.detail.StartsWith("public_profile"));

        // Opened again, it offers nothing more: the sign-in button has gone and the note says why.
        foreach (var p in game.ui.vehicleUnlock.gameObject.GetComponentsInChildren<PopupScreen>(true)) p.Close();
        Frames(40);
        // Cleared so that the null check at the end proves the second success assigned no vehicle;
        // otherwise the item from the first sign-in would still be here.
        game.ui.vehicleUnlock.data = null;
        OpenSignIn(game);
        Assert.False(screen.facebookLoginButton!.gameObject.activeInHierarchy);
        Assert.True(screen.signedInNote!.activeInHierarchy);
        // Called directly because the button is hidden by now and cannot be pressed. It stands for
        // a success arriving for a player who already has the reward.
        screen.HandleLoginSuccess();
        Frames(30);
        Assert.Null(game.ui.vehicleUnlock.data);
    }

    [Fact]
    public void A_failed_sign_in_changes_nothing_and_says_so_on_the_popup()
    {
        LocalSocialSdk.signInFails.Value = true;
        var game = StartTitle();
        int raised = 0;
        FacebookLoginScreen.OnFbLoggedIn.Add(() => raised++);
        var screen = OpenSignIn(game);

        Tap(screen.facebookLoginButton);
        Frames(30);

        Assert.True(screen.isShown);
        Assert.True(screen.failureShown);
        Assert.Equal("Sign-in failed. Please try again.", screen.failedNote!.GetComponent<Text>()!.text);
        Assert.False(SaveManager.GetFbLogInStatus());
        Assert.False(game.Save.IsCustomizationItemUnlocked(Reward));
        Assert.False(game.ui!.vehicleUnlock!.isShown);
        Assert.Equal(0, raised);
        Assert.Equal(0, Analytics.Count("Facebook_login_success"));

        // The service works again: the next try goes through and the message goes away.
        LocalSocialSdk.signInFails.Value = false;
        // The popup stayed open after the failure, so the same button is pressed again without
        // reopening it.
        Tap(screen.facebookLoginButton);
        Frames(30);
        Assert.False(screen.failureShown);
        Assert.True(SaveManager.GetFbLogInStatus());
    }

    [Fact]
    public void The_shipped_scenes_start_the_attribution_services_with_consent()
    {
        StartTitle();
        Assert.NotNull(OtherSDKApi.instance);
        Assert.True(OtherSDKApi.instance!.servicesStarted);
        Assert.Contains(AttributionServices.Sent, c => c.service == "attribution" && c.call == "connect");
    }

    [Fact]
    public void Cancel_closes_the_popup_and_changes_nothing()
    {
        var game = StartTitle();
        var screen = OpenSignIn(game);
        Tap(screen.closeButton);
        Until(() => !screen.isShown, 60, "Cancel did not close the sign-in");
        Assert.False(SaveManager.GetFbLogInStatus());
        Assert.False(game.Save.IsCustomizationItemUnlocked(Reward));
    }

    [Fact]
    public void A_vehicle_already_owned_is_not_revealed_again_but_the_sign_in_still_counts()
    {
        var game = StartTitle();
        // Unlocked before the sign-in, so the reward step meets an owned vehicle: the status is
        // still saved, but the reveal stays closed.
        game.Save.UnlockCustomizationItem(Reward);
        var screen = OpenSignIn(game);
        Tap(screen.facebookLoginButton);
        Frames(30);
        Assert.True(SaveManager.GetFbLogInStatus());
        Assert.False(game.ui!.vehicleUnlock!.isShown);
    }

    [Fact]
    public void The_share_reward_counts_as_signed_in_and_hides_the_offers()
    {
        var game = StartTitle();
        // Created while the player is still signed out, so it starts visible and has to be hidden
        // by the event that the last share sets off.
        var offer = new GameObject("Offer").AddComponent<DisableIfLoggedInFB>();
        // Reports exactly as many successful shares as the reward asks for, straight to the
        // handler, without opening the share screen.
        for (int i = 0; i < ShareScreen.SHARE_TO_REWARD; i++) game.ui!.shareScreen!.HandleShareResult(ShareResult.Shared);
        Assert.True(SaveManager.GetFbLogInStatus());
        Assert.False(offer.gameObject.activeSelf);
    }
}

/// A sign-in offer on its own: when it hides, and that it leaves the process-wide lists.
public class SignInOfferTests : GameTest
{
    /// <summary>
    /// No frame runs between adding the component and the callers' checks, so an offer has to
    /// decide on its visibility while it is being added.
    /// </summary>
    static GameObject Offer() => new GameObject("Offer").AddComponent<DisableIfLoggedInFB>().gameObject;

    [Theory]
    // signed in before, login switched on, stays visible
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void An_offer_is_hidden_from_the_start_when_signed_in_or_switched_off(bool signedIn, bool enabled, bool visible)
    {
        // Status and switch are both set before the offer exists, because this test covers the
        // decision made at creation and raises no event.
        SaveManager.SetFbLogInStatus(signedIn);
        DisableIfLoggedInFB.IS_FB_LOGIN_ENABLED.Value = enabled;
        Assert.Equal(visible, Offer().activeSelf);
    }

    [Fact]
    public void Every_offer_hides_at_once_on_a_sign_in_or_when_login_is_switched_off()
    {
        var a = Offer();
        var b = Offer();
        FacebookLoginScreen.OnFbLoggedIn.Invoke();
        Assert.False(a.activeSelf);
        Assert.False(b.activeSelf);

        // Raising the event above did not save a signed-in status, so a new offer still starts
        // visible and can be used for the switch checks.
        var c = Offer();
        DisableIfLoggedInFB.OnValueUpdate.Invoke();
        FirebaseHelper.OnInitComplete.Invoke();
        Assert.True(c.activeSelf); // still switched on
        DisableIfLoggedInFB.IS_FB_LOGIN_ENABLED.Value = false;
        DisableIfLoggedInFB.OnValueUpdate.Invoke();
        Assert.False(c.activeSelf);

        // The remote values applied after the scene started switch it off too.
        DisableIfLoggedInFB.IS_FB_LOGIN_ENABLED.Value = true;
        // Created while the switch is on, so it starts visible; only the init event raised after
        // the switch goes off can hide it.
        var d = Offer();
        DisableIfLoggedInFB.IS_FB_LOGIN_ENABLED.Value = false;
        FirebaseHelper.OnInitComplete.Invoke();
        Assert.False(d.activeSelf);
    }

    [Fact]
    public void A_destroyed_offer_leaves_both_lists()
    {
        // Taken as a baseline because this list may already hold other handlers. The other two
        // lists are expected to be empty once the offer has gone.
        int before = FacebookLoginScreen.OnFbLoggedIn.Count;
        var a = Offer();
        Assert.Equal(before + 1, FacebookLoginScreen.OnFbLoggedIn.Count);
        // Destroyed at once rather than at the end of a frame, so the counts can be read on the
        // next line.
        EngineObject.DestroyImmediate(a);
        Assert.Equal(before, FacebookLoginScreen.OnFbLoggedIn.Count);
        Assert.Equal(0, DisableIfLoggedInFB.OnValueUpdate.Count);
        Assert.Equal(0, FirebaseHelper.OnInitComplete.Count);
    }
}

/// --signin-fail, through the executable's own start-up.
public class SignInFlagTests : IDisposable
{
    /// <summary>
    /// A fresh directory for each instance, and xUnit makes one instance per case, so the two flag
    /// cases do not share a save.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "pd-signin-tests", Guid.NewGuid().ToString("N"));
    readonly StringWriter _err = new();
    readonly TextWriter _oldErr = Console.Error;

    public SignInFlagTests()
    {
        Directory.CreateDirectory(_dir);
        Console.SetError(_err);
        Log.ToConsole = false;
        // These statics outlive a test, so they are cleared before the program starts and again in
        // Dispose.
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        OtherSDKApi.ResetStatics();
    }

    public void Dispose()
    {
        // Puts back what the constructor and the flag changed for the whole process; a failing
        // sign-in left switched on would reach later tests.
        Console.SetError(_oldErr);
        LocalSocialSdk.signInFails.Reset();
        OtherSDKApi.ResetStatics();
        ParcelDrop.Flow.LevelManagerV2.instance = null;
        try { Directory.Delete(_dir, true); } catch { }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_flag_makes_the_sign_in_fail(bool flag)
    {
        // Headless with five frames, so Run returns by itself and the result can be checked
        // afterwards.
        var args = new List<string> { "--headless", "--frames", "5", "--data-dir", Path.Combine(_dir, "save") };
        if (flag) args.Add("--signin-fail");
        Assert.Equal(0, Program.Run(args.ToArray(), key => Fixtures.Environment(_dir)(key)));
        SignInResult? result = null;
        // The callback has to come before this call returns, as the result is read on the next
        // line. It starts as null, so a callback that never came fails both cases.
        AttributionServices.social.LogInWithReadPermissions(FacebookLoginScreen.ReadPermissions, r => result = r);
        Assert.Equal(flag ? SignInResult.Failed : SignInResult.SignedIn, result);
        Assert.Contains("--signin-fail", CommandLine.HelpText());
    }
}
