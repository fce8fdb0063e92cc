using ParcelDrop.Engine;
using ParcelDrop.Progression;
using ParcelDrop.Save;
using ParcelDrop.Vehicles;

namespace ParcelDrop.Flow;

/// The controller of the game scene, reachable as Game.current, and the single entry point for
/// money and upgrade levels, which live per environment.
public sealed partial class Game : Component
{
    public static Game? current;

    /// "" for the default game, an event key while a timed event runs.
    public string environment = "";
    public string Enviroment => environment;
    /// Metres per scene unit: every shown or scored distance and speed is units × unitToMeter.
    public float unitToMeter = 1f;

    public Vehicle? vehicle;
    public StartGroup? startGroup;
    public CameraController? cameraController;
    public SaveManager? save;
    public Progression.CustomizationManager? customization;
    public Audio.AudioManager? sound;
    public Audio.VibrationManager? vibro;
    public Progression.EconomicsManager? economics;
    public TimedEvents.TimedEventsManager? timedEvents;
    /// The live level instance.
    public GameLevel? level;

    public readonly EventList onMoneyUpdated = new();
    /// Raised after any upgrade level is stored, whoever changed it (a card, a prize, the dev pane).
    public readonly EventList onUpgradesUpdated = new();

    protected override void Awake()
    {
        current = this;
        save ??= GetComponent<SaveManager>() ?? gameObject.AddComponent<SaveManager>();
        Replays.ReplaySession.Attach(this);
        CreationStep();
    }

    protected override void OnDestroy()
    {
        if (current == this) current = null;
    }

    protected override void OnApplicationQuit() => Services.Analytics.OnApplicationQuit();

    /// The scene's save store; a scene without one still reads and writes the same keys.
    public SaveManager Save => save ??= GetComponent<SaveManager>() ?? gameObject.AddComponent<SaveManager>();

    public int GetMoney(bool defaultEnvironment = false) => Save.GetMoney(defaultEnvironment ? "" : environment);

    internal void SetMoney(int value, string env)
    {
        Save.SetMoney(value, env);
        ui?.moneyUI?.SetCurrentValue();
        onMoneyUpdated.Invoke();
    }

    /// Money never goes below 0.
    public void ChangeMoney(int diffValue, bool defaultEnvironment = false)
        => SetMoney(Math.Max(0, GetMoney(defaultEnvironment) + diffValue), defaultEnvironment ? "" : environment);

    public int GetUpgradeLevel(UpgradeUI.UpgradeType type, bool defaultEnvironment = false)
        => Save.GetUpgradeLevel((int)type, defaultEnvironment ? "" : environment);

    public void SetUpgradeLevel(UpgradeUI.UpgradeType type, int lvl)
    {
        Save.SetUpgradeLevel((int)type, lvl, environment);
        onUpgradesUpdated.Invoke();
    }

    /// A level never goes below 1.
    public void ChangeUpgradeLevel(UpgradeUI.UpgradeType type, int diffLevel)
        => SetUpgradeLevel(type, Math.Max(1, GetUpgradeLevel(type) + diffLevel));

    /// Vehicles a prize draw can still give: the locked ones of the first two collections that are
    /// neither rewarded nor lootbox-only, so no ticket is granted for a draw with nothing to give.
    public int GetPrizeGameAvailableCount() => customization?.GetDrawableLockedCount(2) ?? 0;

    /// An event's currency picture while one runs; none without events.
    public Sprite? GetCustomMoneyIcon() => timedEvents?.GetCustomMonetIcon();

    /// Switches the economy to an event's environment; a special level index also loads that level.
    public void ApplyEnvironment(string envKey, int loadSpecialLevel = -1)
    {
        environment = envKey ?? "";
        if (loadSpecialLevel < 0) return;
        isSpecialLevel = true;
        currentLevelIndex = loadSpecialLevel;
    }

    /// A run of an event: a special level, or any level played in an event's environment.
    public bool IsEventLevel() => isSpecialLevel || !string.IsNullOrEmpty(environment);

    /// The level that takes effect on the current level: never below 1.
    public int GetLevelHandicapedUpgradeLevel(UpgradeUI.UpgradeType type)
        => Math.Max(1, GetUpgradeLevel(type) + (level != null ? level.GetUpgradeHandicap(type) : 0));
}
