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
    public TimedEvents.TimedEventMoneyUI? timedEventMoney;
    public Transform? collectedContainer;
    /// Pop-up labels by kind: 0 money, 1 trees.
    public CollectedUI[] collected = Array.Empty<CollectedUI>();
    // Finished labels per template, ready for the next value.
    Stack<CollectedUI>?[]? _pools;
    public GameObject? distanceContent, boostContent, menuButtonsContent;
    /// The title's line with the level number and its target; its authored text is the format:
    /// {0} the level, {1} the metres that complete it.
    public Text? levelText;
    /// Throws the driver out, on models that have one; hidden otherwise.
    public Button? deployButton;
    /// Sends the sky's plane across; a developer tool, hidden unless switched on.
    public Button? sendPlaneButton;
    public static readonly Setting<bool> enableSendPlaneButton = new("GameHUD.enableSendPlaneButton", false, "show the HUD button that sends the plane across the sky");
    /// The two developer buttons that try a rewarded video and switch the ad ids.
    public GameObject? adTestButtons;
    public static readonly Setting<bool> enableAdTestButtons = new("GameHUD.enableAdTestButtons", false, "show the developer buttons that try a rewarded video and switch the ad ids");
    [NotSerialized] public Camera? worldCamera;
    [NotSerialized] public Canvas? canvas;

    /// What only drives the vehicle, and the gauges beside it: hidden while a replay plays, where
    /// the player's presses drive nothing and the replay bar takes the bottom edge they sit on.
    public GameObject[] drivingControls = Array.Empty<GameObject>();

    /// Bottom inset that keeps the HUD clear of the banner (canvas units).
    public float androidBottomOffset = 100f;

    protected override void Start()
    {
        UpdatePlaneButton();
        adTestButtons?.SetActive(enableAdTestButtons);
        worldCamera = Game.current?.cameraController?.cam ?? worldCamera;
        canvas = GetComponentInParent<Canvas>();
        title.Apply();
        ShowLevel();
        WarmLabels();
        var rt = GetComponent<RectTransform>();
        if (Ads.AdvertisingUtil.PlatformShowsBanner && !Ads.AdvertisingUtil.AreAdsRemoved && rt != null) rt.offsetMin = rt.offsetMin with { Y = androidBottomOffset };
    }

    // Each frame, after whatever showed them (a pane sliding in, the driver's eject button): the
    // replay's recorded presses still reach them, only the picture goes.
    protected override void LateUpdate()
    {
        if (!Replays.Playback.isActive) return;
        foreach (var control in drivingControls)
            if (control != null && control.activeSelf) control.SetActive(false);
    }

    public void UpdatePlaneButton() => sendPlaneButton?.gameObject.SetActive(enableSendPlaneButton);

    /// Labels a burst of hits (a line of pick-ups) shows at once, made with the HUD so the run's hits build none.
    const int WarmLabelCount = 16;

    void WarmLabels()
    {
        if (collectedContainer == null) return;
        for (int i = 0; i < collected.Length; i++)
        {
            if (collected[i] == null) continue;
            var pool = Pool(i);
            while (pool.Count < WarmLabelCount)
            {
                var label = Instantiate(collected[i], collectedContainer);
                label.pool = pool;
                label.gameObject.SetActive(false);
                pool.Push(label);
            }
        }
    }

    Stack<CollectedUI> Pool(int templateIndex)
    {
        _pools ??= new Stack<CollectedUI>[collected.Length];
        return _pools[templateIndex] ??= new Stack<CollectedUI>();
    }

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
        var pool = Pool(templateIndex);
        CollectedUI? label = null;
        while (pool.Count > 0 && label == null) label = pool.Pop();
        label ??= Instantiate(collected[templateIndex], collectedContainer);
        label.pool = pool;
        label.SetValue(value);
        var rt = label.GetComponent<RectTransform>();
        if (rt != null)
        {
            rt.anchorMin = rt.anchorMax = Vector2.Zero;
            rt.anchoredPosition = point;
        }
        label.transform.localEulerAngles = Vector3.Zero;
        label.Play();
        return label;
    }

    public void ShowPreparing()
    {
        gameObject.SetActive(true);
        preparingPane?.SetActive(true);
        gameplayPane?.SetActive(false);
        ShowLevel();
    }

    /// Fills the level line from the live level; hidden while there is none.
    public void ShowLevel()
    {
        if (levelText == null) return;
        var game = Game.current;
        var level = game?.level;
        levelText.gameObject.SetActive(level != null);
        if (game == null || level == null) return;
        levelText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, levelText.format.Translate(), game.currentLevelIndex + 1, level.distanceToNext);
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
