using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// A held lootbox: counts down to the moment it can be opened, then bounces until pressed.
/// Every lootbox button of the scene shows the same count and wait. A press while it counts
/// down says when it opens.
public sealed class LootboxButton : Component
{
    /// Eight hours between two openings.
    public const double WaitSeconds = 28800;

    public Button? button;
    public GameObject? multipleContainer;
    public Text? multipleText;
    public CountdownTimer? timer;
    public ScaleBounce? bouncer;
    public FlareUI? flare;
    [NotSerialized] public string readyText = "";
    /// Shown for a few seconds after a press while the box still counts down; optional.
    public Text? waitNote;
    /// What shows and hides with the note (its panel); the note's own object by default.
    public GameObject? waitNotePanel;
    public string waitFormat = "Opens in {0}";
    public float waitNoteSeconds = 2.5f;
    /// Raised after a press opened a lootbox.
    public readonly EventList onOpened = new();

    bool _set, _ready;
    double _noteUntil;

    public bool isReady => button != null && _ready;
    public bool isWaitNoteShown => NotePanel != null && NotePanel.activeSelf;
    GameObject? NotePanel => waitNotePanel ?? waitNote?.gameObject;

    protected override void Awake()
    {
        button?.onClick.Add(Press);
        if (timer?.timerText != null) readyText = timer.timerText.text;
        NotePanel?.SetActive(false);
    }

    void Press()
    {
        if (_ready) Open();
        else ShowWait();
    }

    /// "Opens in 07:59:58"
    void ShowWait()
    {
        var game = Game.current;
        if (waitNote == null || game == null) return;
        double left = (game.Save.GetLootboxOpenTime() - WallClock.Now).TotalSeconds;
        var days = (timer?.daysHoursFormat ?? CountdownTimer.DaysHours).Translate();
        waitNote.text = string.Format(CultureInfo.InvariantCulture, waitFormat.Translate(), CountdownTimer.Format(left, -1, days));
        NotePanel!.SetActive(true);
        _noteUntil = Time.realtimeSinceStartup + waitNoteSeconds;
    }

    protected override void Update()
    {
        if (isWaitNoteShown && (_ready || Time.realtimeSinceStartup >= _noteUntil)) NotePanel!.SetActive(false);
    }

    // The box takes presses while it waits (to say how long), but keeps its grey waiting look.
    protected override void LateUpdate()
    {
        if (!_ready && button?.targetGraphic != null) button.targetGraphic.grayscale = true;
    }

    protected override void Start() => SetUp();

    /// Shows the button while lootboxes are held and some vehicle is still in them.
    public void SetUp()
    {
        _set = true;
        var game = Game.current;
        int hidden = game?.customization?.GetHiddenLockedCount() ?? 0;
        int held = game?.Save.GetLootboxes() ?? 0;
        if (!(hidden >= 1 && held >= 1)) { gameObject.SetActive(false); return; }
        gameObject.SetActive(true);
        ShowCount(held, held > 1);
        SetTime(game!.Save.GetLootboxOpenTime());
    }

    void ShowCount(int held, bool show)
    {
        multipleContainer?.SetActive(show);
        if (multipleText != null) multipleText.text = held.ToString(CultureInfo.InvariantCulture);
    }

    public static void ResetOpenTime() => Game.current?.Save.SetLootboxOpenTime(WallClock.Now.AddSeconds(WaitSeconds));

    void SetTime(DateTime openTime)
    {
        _ready = false;
        bouncer?.StopScale();
        flare?.StopMove();
        if (timer != null) timer.SetEndDate(openTime, Ready);
        else Ready();
    }

    void Ready()
    {
        bouncer?.StartScale();
        flare?.StartMove(1f);
        _ready = true;
        if (timer?.timerText != null) timer.timerText.text = readyText.Translate();
    }

    public void Open()
    {
        var game = Game.current;
        if (game == null || !isReady) return;
        int left = game.Save.GetLootboxes() - 1;
        using (Save.SaveManager.Defer())
        {
            game.Save.SetLootboxes(Math.Max(0, left));
            if (left > 0) ResetOpenTime();
        }
        game.ui?.garage?.UnlockLootbox();
        foreach (var b in FindObjectsOfType<LootboxButton>(true)) b.ResetWith(left);
        onOpened.Invoke();
    }

    void ResetWith(int left)
    {
        bouncer?.StopScale();
        flare?.StopMove();
        if (!_set) return;   // a button not set up yet reads the store when it starts
        if (left <= 0) { gameObject.SetActive(false); return; }
        ShowCount(left, left != 1);
        SetTime(Game.current!.Save.GetLootboxOpenTime());
    }
}
