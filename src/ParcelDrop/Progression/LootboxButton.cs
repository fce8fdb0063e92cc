using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;

namespace ParcelDrop.Progression;

/// A held lootbox: counts down to the moment it can be opened, then bounces until pressed.
/// Every lootbox button of the scene shows the same count and wait.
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
    /// Raised after a press opened a lootbox.
    public readonly EventList onOpened = new();

    bool _set;

    public bool isReady => button != null && button.interactable;

    protected override void Awake()
    {
        button?.onClick.Add(Open);
        if (timer?.timerText != null) readyText = timer.timerText.text;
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
        if (button != null) button.interactable = false;
        bouncer?.StopScale();
        flare?.StopMove();
        if (timer != null) timer.SetEndDate(openTime, Ready);
        else Ready();
    }

    void Ready()
    {
        bouncer?.StartScale();
        flare?.StartMove(1f);
        if (button != null) button.interactable = true;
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
