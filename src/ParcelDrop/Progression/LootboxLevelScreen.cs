using System.Globalization;
using ParcelDrop.Engine;
using ParcelDrop.Flow;
using ParcelDrop.Interface;
using ParcelDrop.Services;

namespace ParcelDrop.Progression;

/// The level-complete popup at the next start: the completed level, the next one, and the
/// lootbox the completion earned. Leaving with a lootbox still closed asks for a notification
/// when it is ready.
public sealed class LootboxLevelScreen : Component, IStartupScreen
{
    public PopupScreen? popupScreen;
    public Button? continueButton;
    public LootboxButton? lootbox;
    public LevelItemUI? nextLevelItem;
    public GameObject? lastLevelCompleted, nextLevelUnlocked, lootboxContainer;
    /// "Level {0} complete!"
    public Text? titleText;
    /// Notifications closer than this are not worth sending.
    public const double MinNotifySeconds = 30;

    string _titleFormat = "";
    bool _wired;
    [NotSerialized] public int completedLevelIndex = -1;

    public bool isShown => popupScreen != null && popupScreen.isShown;

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        continueButton?.onClick.Add(() => Close(true));
        lootbox?.onOpened.Add(() => Close(false));
        nextLevelItem?.onBeforeReload.Add(() => Close(true));
        if (titleText != null) _titleFormat = titleText.text.Translate();
    }

    void IStartupScreen.Show(Action callback) => Show(Game.current?.Save.GetNewLootboxLevel() ?? 0, callback);

    public void Show(int completedLevelIndex, Action? callback = null)
    {
        Wire();
        this.completedLevelIndex = completedLevelIndex;
        var game = Game.current;
        int count = game?.levelManager?.GetLevelCount() ?? 0;
        bool more = completedLevelIndex < count - 1;
        if (more) nextLevelItem?.SetLevel(completedLevelIndex + 1);
        nextLevelItem?.gameObject.SetActive(more);
        // An old save may announce a completion that granted nothing.
        lootboxContainer?.SetActive((game?.Save.GetLootboxes() ?? 0) > 0 && (game?.customization?.GetHiddenLockedCount() ?? 0) > 0);
        nextLevelUnlocked?.SetActive(more);
        lastLevelCompleted?.SetActive(!more);
        if (titleText != null) titleText.text = string.Format(CultureInfo.InvariantCulture, _titleFormat, completedLevelIndex + 1);
        popupScreen?.Show(callback);
        lootbox?.SetUp();
    }

    public void Close(bool notify)
    {
        var game = Game.current;
        if (game == null) return;
        game.Save.SetNewLootboxLevel(-1);
        popupScreen?.Close();
        if (notify && game.Save.GetLootboxes() > 0) ScheduleReady(game.Save.GetLootboxOpenTime());
    }

    /// The ready notification, unless the lootbox is ready within half a minute anyway.
    public static void ScheduleReady(DateTime openTime)
    {
        double seconds = (openTime - WallClock.Now).TotalSeconds;
        if (seconds <= MinNotifySeconds) return;
        var text = ("DELIVERY".Translate() + " " + "COMPLETED!".Translate()).Replace("\r", "").Replace("\n", "");
        var after = TimeSpan.FromSeconds(Math.Floor(seconds));
        if (PushManager.IsNotificationEnabled()) { PushManager.RegisterNotification(after, 0, text); return; }
        PushManager.RegisterForNotification(enabled =>
        {
            Log.Info("TryPushNotification > Register Done: " + enabled);
            if (enabled) PushManager.RegisterNotification(after, 0, text);
        });
    }
}
