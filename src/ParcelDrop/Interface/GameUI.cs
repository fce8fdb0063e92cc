using System.Numerics;
using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The HUD: containers for the title and gameplay phases, and the panes that slide with each
/// phase (title, gameplay, finish).
public sealed class GameHUD : Component
{
    /// The title phase: "hold to start" and the menu row.
    public GameObject? preparingPane;
    /// From the first press on: gas pedal, boost bar, speedometer, distance.
    public GameObject? gameplayPane;
    public PanesState title = new(), gameplay = new(), finish = new();
    public Scoring.TricksUI? tricks;
    public Transform? collectedContainer;
    /// Pop-up labels by kind: 0 money, 1 trees.
    public CollectedUI[] collected = Array.Empty<CollectedUI>();
    public GameObject? distanceContent, boostContent, menuButtonsContent;
    /// Throws the driver out, on models that have one; hidden otherwise.
    public Button? deployButton;
    /// Sends the sky's plane across; a developer tool, hidden unless switched on.
    public Button? sendPlaneButton;
    public static bool enableSendPlaneButton;
    /// The two developer buttons that try a rewarded video and switch the ad ids.
    public GameObject? adTestButtons;
    public static bool enableAdTestButtons;
    [NotSerialized] public Camera? worldCamera;
    [NotSerialized] public Canvas? canvas;

    /// Bottom inset that keeps the HUD clear of the banner (canvas units).
    public float androidBottomOffset = 100f;

    protected override void Start()
    {
        UpdatePlaneButton();
        adTestButtons?.SetActive(enableAdTestButtons);
        worldCamera = Game.current?.cameraController?.cam ?? worldCamera;
        canvas = GetComponentInParent<Canvas>();
        title.Apply();
        var rt = GetComponent<RectTransform>();
        if (Ads.AdvertisingUtil.PlatformShowsBanner && !Ads.AdvertisingUtil.AreAdsRemoved && rt != null) rt.offsetMin = rt.offsetMin with { Y = androidBottomOffset };
    }

    public void UpdatePlaneButton() => sendPlaneButton?.gameObject.SetActive(enableSendPlaneButton);

    /// A money label where something paid, kept within the middle half of the screen.
    public CollectedUI? ShowCollected(Vector3 worldPos, int value, int templateIndex = 0)
    {
        var cam = worldCamera ?? Game.current?.cameraController?.cam;
        canvas ??= GetComponentInParent<Canvas>();
        if (cam == null || canvas == null || collectedContainer == null || templateIndex < 0 || templateIndex >= collected.Length) return null;
        var sp = cam.WorldToScreenPoint(worldPos);
        float w = Screen.width, h = Screen.height;
        var screen = new Vector2(Math.Clamp(sp.X, 0.25f * w, 0.75f * w), Math.Clamp(sp.Y, 0.25f * h, 0.75f * h));
        var point = canvas.ScreenToCanvas(screen);
        var box = collectedContainer.gameObject.GetComponent<RectTransform>();
        if (box != null)
        {
            Span<Vector2> c = stackalloc Vector2[4];
            box.GetCanvasCorners(c);
            point -= Vector2.Min(c[0], c[2]);
        }
        var label = Instantiate(collected[templateIndex], collectedContainer);
        label.SetValue(value);
        var rt = label.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = point;
        }
        label.transform.localEulerAngles = Vector3.Zero;
        return label;
    }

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
        gameplay.Apply();
    }

    public void Hide()
    {
        finish.Apply();
        gameplayPane?.SetActive(false);
    }
}

/// The row of menu buttons in the title phase. Their screens come with their own parts; a
/// button whose screen is not in the scene stays hidden.
public sealed class MenuButtons : Component
{
    public Button? levelsButton, carsButton, facebookButton, prestigeButton;
    public TimerButton? halloweenButton, newYearButton;
    public ScaleBounce? newYearBounce;
    public GameObject? newYearHighlight;
    public static bool ShowShareScreen = true;

    protected override void Start()
    {
        var game = Game.current;
        var ui = game?.ui;
        Wire(levelsButton, ui?.levels);
        Wire(carsButton, ui?.garage);
        Wire(prestigeButton, ui?.prestige);
        Wire(facebookButton, ShowShareScreen ? ui?.shareScreen : ui?.facebookLogin);
        UpdatePrestigeButton();
        halloweenButton?.Hide();
        newYearButton?.Hide();
        if (game?.IsFirst() ?? false) gameObject.SetActive(false);
    }

    static void Wire(Button? button, object? screen)
    {
        if (button == null) return;
        if (screen is not IMenuScreen s) { button.gameObject.SetActive(false); return; }
        button.onClick.Add(s.Show);
    }

    public void UpdatePrestigeButton()
    {
        bool available = Game.current?.IsPrestigeAvailable() ?? false;
        prestigeButton?.gameObject.SetActive(available && Game.current?.ui?.prestige is IMenuScreen);
    }

    public void HighlightNewYear()
    {
        newYearBounce?.StartScale();
        newYearHighlight?.SetActive(true);
    }

    public void StopHighlightNewYear()
    {
        newYearBounce?.StopScale();
        newYearHighlight?.SetActive(false);
    }
}

/// A screen a menu button opens.
public interface IMenuScreen
{
    void Show();
}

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
    /// Full-screen waiting indicator while an advertisement or a scene load is pending.
    public GameObject? loader;
    public LoaderScene? sceneLoader;
    public GameObject? traveledAd;
    // Screens of later parts; null until they exist.
    [NotSerialized] public object? levels, garage, vehicleUnlock, facebookLogin, shareScreen, lootboxLevel, prestige, eventRewardScreen;

    public static bool tricksEnabled = true, moneyEnabled = true, collectedEnabled = true, upgradesEnabled = true;
    public static bool controlHintsEnabled = true, traveledAdEnabled, completedSlotEnabled;
    public static bool distanceEnabled = true, boostEnabled = true, menuButtonsEnabled = true;

    protected override void Start() => StartRoutine(UpdateMarketingNextFrame());

    System.Collections.IEnumerator UpdateMarketingNextFrame()
    {
        yield return null;
        if (!(Game.current?.IsFirst() ?? false)) UpdateMarketing();
    }

    public void UpdateMarketing()
    {
        hud?.tricks?.gameObject.SetActive(tricksEnabled);
        moneyUI?.gameObject.SetActive(moneyEnabled);
        hud?.collectedContainer?.gameObject.SetActive(collectedEnabled);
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
        BuildStartupQueue().Execute();
    }

    public static UiTaskQueue BuildStartupQueue() => new UiTaskQueue()
        .AddTask(new ShowGarageIfNeededUiTask())
        .AddTask(new ShowEventRewardIfNeededUiTask())
        .AddTask(new ShowLootboxIfNeededUiTask())
        .AddTask(new ShowPrestigeIfNeededUiTask())
        .AddTask(new ShowEventOfferIfNeededUiTask());

    public void HandleStart()
    {
        hud?.ShowGameplay();
        boost?.HandleStart();
        upgrades?.HandleStart();
        gasPedal?.ShowIn();
        boost?.thisPane?.ShowOn();
    }

    public float GetCompletedDelay() => completedSlotEnabled ? 0f : 1.5f;

    public void ShowCompleted()
    {
        if (completedSlotEnabled && completedSlot != null) completedSlot.Show();
        else completed?.Show();
    }

    /// Pops a button in.
    public static void ShowButton(Transform trn, float delay = 0f, Action? callback = null)
    {
        trn.localScale = Vector3.Zero;
        trn.gameObject.SetActive(true);
        var t = trn.TweenScale(1f, 0.35f).SetDelay(delay);
        if (callback != null) t.OnComplete(callback);
    }
}

/// The in-game loader panel shown until a level is ready.
public sealed class LoaderScene : Component
{
    ILevelManager? _levelManager;
    public void SetLoading(ILevelManager levelManager) => _levelManager = levelManager;
    public ILevelManager? levelManager => _levelManager;
}
