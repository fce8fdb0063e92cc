/*
 * Holds the game scene's references to its screens and HUD parts and switches them as a level
 * moves from loaded to started to completed. One frame after Start, UpdateMarketing turns parts on
 * or off from the static settings, except in a first game. HandleLevelLoaded takes the loader away
 * and runs the start-up screens, HandleStart brings up the driving controls, and ShowCompleted
 * opens one of two results views. The references may be null, and a step whose part is missing is
 * skipped.
 */
using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The user-interface root of the game scene: every screen, the HUD and the shared widgets.
public sealed class GameUI : Component
{
    public GameHUD? hud;
    public MenuButtons? menuButtons;
    public Results.CompletedScreen? completed;
    public Results.CompletedSlot? completedSlot;
    public SettingsScreen? settings;
    public MoneyUI? moneyUI;
    public GameObject? controlHintsContainer;
    public Vehicles.GasPedalUI? gasPedal;
    public Vehicles.BoostUI? boost;
    public Progression.UpgradesUI? upgrades;
    /// The level select the menu's Levels button opens.
    public Progression.LevelsScreen? levels;
    /// Full-screen waiting indicator while an advertisement or a scene load is pending.
    public GameObject? loader;
    public LoaderScene? sceneLoader;
    public GameObject? traveledAd;
    // Screens the menu buttons and start-up steps open; null when the scene has none, which
    // hides their buttons and skips their steps.
    public Progression.GarageScreen? garage;
    public Progression.VehicleUnlockScreen? vehicleUnlock;
    public Progression.PrestigeScreen? prestige;
    public Progression.LootboxLevelScreen? lootboxLevel;
    public Progression.PrestigeCounterUI? prestigeCounter;
    public ShareScreen? shareScreen;
    public FacebookLoginScreen? facebookLogin;
    public TimedEvents.EventRewardScreen? eventRewardScreen;
    public TimedEvents.HalloweenScreen? halloween;
    public TimedEvents.NewYearScreen? newYear;
    public PopupScreen? newYearFinished;

    /// <summary>
    /// This class applies the switch only inside UpdateMarketing, so a value changed later needs
    /// another call to reach the screen.
    /// </summary>
    public static readonly Setting<bool> tricksEnabled = new("GameUI.tricksEnabled", true, "show the trick banners");
    public static readonly Setting<bool> moneyEnabled = new("GameUI.moneyEnabled", true, "show the money counter");
    public static readonly Setting<bool> collectedEnabled = new("GameUI.collectedEnabled", true, "show the collected-money labels");
    public static readonly Setting<bool> upgradesEnabled = new("GameUI.upgradesEnabled", true, "show the upgrade cards on the title");
    public static readonly Setting<bool> controlHintsEnabled = new("GameUI.controlHintsEnabled", true, "show the control hints on the HUD");
    public static readonly Setting<bool> traveledAdEnabled = new("GameUI.traveledAdEnabled", false, "show the advertisement strip with the distance");
    public static readonly Setting<bool> completedSlotEnabled = new("GameUI.completedSlotEnabled", false, "show the compact results banner instead of the results popup");
    public static readonly Setting<bool> distanceEnabled = new("GameUI.distanceEnabled", true, "show the distance counter");
    public static readonly Setting<bool> boostEnabled = new("GameUI.boostEnabled", true, "show the boost bar");
    public static readonly Setting<bool> menuButtonsEnabled = new("GameUI.menuButtonsEnabled", true, "show the menu buttons on the title");

    protected override void Start() => StartRoutine(UpdateMarketingNextFrame());

    System.Collections.IEnumerator UpdateMarketingNextFrame()
    {
        // Waits a frame before touching the parts, so this does not run in the middle of the
        // scene's Start calls.
        yield return null;
        // With no current game the test counts as not first, so the settings are still applied. In
        // a first game the parts keep the state they already have.
        if (!(Game.current?.IsFirst() ?? false)) UpdateMarketing();
    }

    public void UpdateMarketing()
    {
        hud?.tricks?.gameObject.SetActive(tricksEnabled);
        moneyUI?.gameObject.SetActive(moneyEnabled);
        hud?.collectedContainer?.gameObject.SetActive(collectedEnabled);
        // The cards need the setting on and the gameplay pane inactive, so calling this during a
        // run hides them. Without a HUD the pane counts as inactive and the setting alone decides.
        upgrades?.gameObject.SetActive(upgradesEnabled && !(hud?.gameplayPane?.activeSelf ?? false));
        controlHintsContainer?.SetActive(controlHintsEnabled);
        traveledAd?.SetActive(traveledAdEnabled);
        hud?.distanceContent?.SetActive(distanceEnabled);
        hud?.boostContent?.SetActive(boostEnabled);
        hud?.menuButtonsContent?.SetActive(menuButtonsEnabled);
    }

    public void HandleLevelLoaded()
    {
        sceneLoader?.gameObject.SetActive(false);
        hud?.ShowPreparing();
        // Before the start-up screens: a ticket for the level's last package goes to the garage's draw.
        prestigeCounter?.HandleLevelLoaded();
        if (garage != null) StartRoutine(garage.PreparePictures());
        BuildStartupQueue().Execute();
        if (SettingsScreen.reopenAfterLoad)
        {
            // Cleared before the screen opens, so one request reopens the settings for one load
            // only; the flag is static and would otherwise carry over to the next.
            SettingsScreen.reopenAfterLoad = false;
            settings?.Show();
        }
    }

    /// <summary>
    /// Builds a fresh queue on each call. The order added here is the order of the steps, with
    /// consent first and the review request last.
    /// </summary>
    public static UiTaskQueue BuildStartupQueue() => new UiTaskQueue()
        .AddTask(new ShowConsentIfNeededUiTask())
        .AddTask(new ShowGarageIfNeededUiTask())
        .AddTask(new ShowEventRewardIfNeededUiTask())
        .AddTask(new ShowLootboxIfNeededUiTask())
        .AddTask(new ShowPrestigeIfNeededUiTask())
        .AddTask(new ShowEventOfferIfNeededUiTask())
        .AddTask(new ShowReviewIfNeededUiTask());

    public void HandleStart()
    {
        hud?.ShowGameplay();
        boost?.HandleStart();
        upgrades?.HandleStart();
        gasPedal?.ShowIn();
        boost?.thisPane?.ShowOn();
    }

    /// <summary>
    /// Gives 0 for the compact banner and 1.5 for the popup, following the setting alone.
    /// </summary>
    public float GetCompletedDelay() => completedSlotEnabled ? 0f : 1.5f;

    public void ShowCompleted()
    {
        // The popup is also the fallback when the banner is enabled but the scene has no slot for
        // it.
        if (completedSlotEnabled && completedSlot != null) completedSlot.Show();
        else completed?.Show();
    }

    /// Pops a button in.
    public static void ShowButton(Transform trn, float delay = 0f, Action? callback = null)
    {
        // Shrunk before it is activated, so the button does not flash at full size. It stays
        // active at zero scale through the delay: with a delay of 0.5 it reaches full size, and
        // the callback runs, at about 0.85.
        trn.localScale = Vector3.Zero;
        trn.gameObject.SetActive(true);
        var t = trn.TweenScale(1f, 0.35f).SetDelay(delay);
        if (callback != null) t.OnComplete(callback);
    }
}
