using ParcelDrop.Engine;
using ParcelDrop.Flow;

namespace ParcelDrop.Interface;

/// The row of menu buttons in the title phase. A button whose screen is not in the scene
/// stays hidden.
public sealed class MenuButtons : Component
{
    public Button? levelsButton, carsButton, facebookButton, prestigeButton;
    public TimerButton? halloweenButton, newYearButton;
    public ScaleBounce? newYearBounce;
    public GameObject? newYearHighlight;
    public static readonly Setting<bool> ShowShareScreen = new("MenuButtons.ShowShareScreen", true, "show the share button in the menu");

    protected override void Start()
    {
        var game = Game.current;
        var ui = game?.ui;
        Wire(levelsButton, ui?.levels);
        Wire(carsButton, ui?.garage);
        Wire(facebookButton, ShowShareScreen ? ui?.shareScreen : ui?.facebookLogin);
        // The prestige button's own PrestigeItem opens the screen; here it is only shown or hidden.
        UpdatePrestigeButton();
        // The timed events show their own buttons when the scene starts.
        if (game?.timedEvents == null) { halloweenButton?.Hide(); newYearButton?.Hide(); }
        halloweenButton?.button?.onClick.Add(() => { Services.Analytics.EventAnalytics.OnClickedBanner("halloween"); ui?.halloween?.Show(); });
        newYearButton?.button?.onClick.Add(() => { Services.Analytics.EventAnalytics.OnClickedBanner("new_year"); ui?.newYear?.Show(); });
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
