using ParcelDrop.Engine;

namespace ParcelDrop.Interface;

/// The HUD root the run uses: the panes that come and go with the run.
public sealed class GameHUD : Component
{
    /// Shown while waiting for the first press ("hold to drive").
    public GameObject? preparingPane;
    /// Shown from the first press on: gas pedal, boost bar, speedometer, distance.
    public GameObject? gameplayPane;
    public Scoring.TricksUI? tricks;
    /// Throws the driver out, on models that have one; hidden otherwise.
    public Button? deployButton;
    /// Sends the sky's plane across; a developer tool, hidden unless switched on.
    public Button? sendPlaneButton;
    public static bool enableSendPlaneButton;
    /// The two developer buttons that try a rewarded video and switch the ad ids.
    public GameObject? adTestButtons;
    public static bool enableAdTestButtons;

    /// Bottom inset that keeps the HUD clear of the banner (canvas units).
    public float androidBottomOffset = 100f;

    protected override void Start()
    {
        UpdatePlaneButton();
        adTestButtons?.SetActive(enableAdTestButtons);
        // The desktop shows the banner as Android does; iOS only with its remote switch.
        bool banner = !OperatingSystem.IsIOS() || Remote.FirebaseHelper.iOSBannerEnabled;
        bool adsOff = Ads.AdvertisingUtil.Instance?.IsAdsDisabled() ?? Ads.AdvertisingUtil.GetAdsState();
        var rt = GetComponent<RectTransform>();
        if (banner && !adsOff && rt != null) rt.offsetMin = rt.offsetMin with { Y = androidBottomOffset };
    }

    public void UpdatePlaneButton() => sendPlaneButton?.gameObject.SetActive(enableSendPlaneButton);

    public void ShowPreparing()
    {
        gameObject.SetActive(true);
        preparingPane?.SetActive(true);
        gameplayPane?.SetActive(false);
    }

    public void ShowGameplay()
    {
        preparingPane?.SetActive(false);
        gameplayPane?.SetActive(true);
    }

    public void Hide() => gameObject.SetActive(false);
}

/// The user-interface root of the game scene, as far as the run needs it.
public sealed class GameUI : Component
{
    public GameHUD? hud;
    public Vehicles.GasPedalUI? gasPedal;
    public Vehicles.BoostUI? boost;
    /// Seconds from completion to the results (the compact results slot would make it 0).
    public float completedDelay = 1.5f;

    public void HandleLevelLoaded() => hud?.ShowPreparing();
    public void HandleStart()
    {
        hud?.ShowGameplay();
        boost?.HandleStart();
        gasPedal?.ShowIn();
        boost?.thisPane?.ShowOn();
    }
    public float GetCompletedDelay() => completedDelay;
}
